/*
 * Times the game's frames, painting included, while the ranking list shows names in many scripts
 * and new ones keep arriving. The main thread runs every frame through Frames, while a background
 * task writes the new records to a services process. The list must first show the starting names
 * and then settle, so that the timed frames cover only the steady arrival of records. Win, Frames,
 * Rows and the time limits are shared with the other benches of the class.
 */
using System.Diagnostics;
using Shogi.Desktop;
using Shogi.Harness;
using Shogi.Platform;

namespace Shogi.Bench;

internal sealed partial class RankingScreenBench
{
    private const int NamesPerSecond = 10;
    private static readonly TimeSpan NamesTime = TimeSpan.FromSeconds(20);

    // Joined, toned and flagged emoji, accents, and scripts that are joined or read from the right.
    private static readonly string[] MixedNames =
    [
        "👨\u200D👩\u200D👧", "👍🏽Zoë", "🇯🇵将棋", "1\uFE0F\u20E3😀", "Ångström", "Zoë Åá", "สวัสดี",
        "नमस्ते", "क्षत्रिय", "مرحبا", "محمد علي", "שלום", "דוד", "将棋の名人", "ひふみん", "Ñandú", "Δημήτρης",
        "Влади́мир", "😀🎉", "❤\uFE0F\u200D🔥",
    ];

    /// <summary>
    /// The ranking screen of real services, showing twenty names of mixed scripts and emoji while ten more arrive a
    /// second, each better than all before it. Each frame is painted as the window paints it, at a window's size.
    /// </summary>
    public static void MeasureNames()
    {
        using var services = ServicesProcess.StartAsync(new(0), CancellationToken.None).GetAwaiter().GetResult();
        services.Resting = true;
        // Times run from 20 to 39, all behind the game's own result of 7.
        for (int i = 0; i < MixedNames.Length; i++)
            services.WriteAsync($"mixed{i}", MixedNames[i], 20 + i).GetAwaiter().GetResult().EnsureSuccessStatusCode();

        using var log = new StreamLog(Stream.Null);
        var engine = new FakeEngine();
        string address = services.Address.ToString().TrimEnd('/');
        var online = OnlineServices.OverHttp(new Hosts(address, address, address, address)) with { Http = engine };
        using var game = new GameDriver(online, log);
        using var renderer = new Renderer(PixelGrid.Within(new(1920, 1080)));
        List<Visual> visuals = [];
        // Painting hangs on the end of the frame, so the time that Frames takes around
        // game.Frame() includes it.
        game.FrameEnded += () =>
        {
            game.Stage.CollectVisuals(visuals);
            renderer.Draw(visuals);
        };

        Win(game, engine);
        game.Press("Button");
        var names = MixedNames.ToHashSet();
        // The game's own record takes one of the twenty rows, so the slowest mixed name, at 39,
        // drops out and nineteen remain.
        if (!Frames(game, [], () => Rows().Count(row => names.Contains(Name(row))) == MixedNames.Length - 1, Patience))
        {
            Console.WriteLine($"Names: the mixed names were never shown, only {string.Join(" / ", Rows())}");
            return;
        }

        Frames(game, [], () => false, Settling);
        var count = (int)(NamesPerSecond * NamesTime.TotalSeconds);
        string NameOf(int i) => $"{MixedNames[i % MixedNames.Length]}{i}";
        var start = Stopwatch.StartNew();
        var writing = Task.Run(async () =>
        {
            for (int i = 0; i < count; i++)
            {
                // Due times count from the start, not from the previous write, so a slow write
                // delays none after it: record 25 is due at 2.5 s.
                var due = TimeSpan.FromSeconds((double)i / NamesPerSecond) - start.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due);
                using var answer = await services.WriteAsync($"new{i}", NameOf(i), 6.99 - i / 1000.0);
                answer.EnsureSuccessStatusCode();
            }
        });
        List<double> works = [];
        // The last write is due at 19.9 s, which leaves about three seconds for it to show.
        bool last = Frames(game, works,
            () => writing.IsCompleted && Rows().Any(row => Name(row) == NameOf(count - 1)), NamesTime + Settling);
        // Rethrows a failed write, which IsCompleted alone would hide.
        writing.GetAwaiter().GetResult();

        works.Sort();
        Console.WriteLine($"Names: 20 names of mixed scripts and emoji shown, {NamesPerSecond} new a second for "
            + $"{NamesTime.TotalSeconds:0} s{(last ? "" : " (the last never shown)")}: a frame's work on the main thread, "
            + $"painting included, {works[works.Count * 99 / 100]:F2} ms at the 99th percentile (target: at most 4 ms), "
            + $"{works[works.Count / 2]:F2} ms at the median, {works[^1]:F1} ms at the most, over {works.Count} frames");
    }

    /// <summary>The name in a row of the list, between its rank and its time.</summary>
    private static string Name(string row)
    {
        // Names may hold spaces, so only the first and last ones cut: "7 Zoë Åá 25手" gives "Zoë
        // Åá".
        string rest = row[(row.IndexOf(' ') + 1)..];
        return rest[..rest.LastIndexOf(' ')];
    }
}
