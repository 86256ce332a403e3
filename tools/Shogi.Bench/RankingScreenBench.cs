using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Shogi.Harness;
using Shogi.Platform;

namespace Shogi.Bench;

/// <summary>
/// A game that shows the ranking of real services, run as a process of their own, while a burst of records arrives
/// at once: how soon the list shows the last of them, and how much the game's process grows meanwhile. Then a large
/// ranking: how soon entering the screen shows it, and what a steady trickle of records costs the game.
/// </summary>
/// <remarks>
/// The game runs here, sixty frames a second as in its window, so that the figures are those of its own process.
/// The burst is written best last, so the list is final only once the last records have reached it.
/// </remarks>
internal sealed partial class RankingScreenBench : IDisposable
{
    private const int Shown = 3000, Burst = 3000, Writers = 50, RowsShown = 20;
    private const float OwnResult = 7;
    private const string OwnName = "bench";
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly DirectoryInfo scratch = Directory.CreateTempSubdirectory("shogi-bench-");
    private readonly Process services;
    private readonly HttpClient http;
    private readonly StreamLog log = new(Stream.Null);
    private readonly FakeEngine engine = new();
    private readonly GameDriver game;
    private readonly Process self = Process.GetCurrentProcess();
    private readonly List<(string Name, float Time)> records = [(OwnName, OwnResult)];
    private long largestWorkingSet;

    private RankingScreenBench()
    {
        var address = $"http://127.0.0.1:{FreePort()}";
        services = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Shogi.Services"))
        {
            ArgumentList = { "--urls", address },
            Environment = { ["SHOGI_DATA_DIR"] = scratch.FullName },
            RedirectStandardOutput = true,
        })!;
        services.OutputDataReceived += (_, _) => { };
        services.BeginOutputReadLine();
        http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new(address) };
        game = GameOn(address);
    }

    /// <summary>The phases in the order they run, each on a database of its own; any of them may be run alone.</summary>
    private static readonly (string Name, Action Run)[] Phases =
    [
        ("burst", () =>
        {
            using var bench = new RankingScreenBench();
            bench.Measure();
        }),
        ("large", MeasureLarge),
        ("refused", MeasureRefused),
    ];

    /// <summary>Runs the phases named, or all of them; an unknown name is refused with the list of them.</summary>
    public static int Run(string[] chosen)
    {
        if (chosen.Except(Phases.Select(phase => phase.Name)).Any())
        {
            Console.Error.WriteLine($"The part ranking has the phases {string.Join(", ", Phases.Select(p => p.Name))}"
                + "; name any of them after it, or none to run them all.");
            return 2;
        }
        foreach (var (_, run) in Phases.Where(phase => chosen.Length == 0 || chosen.Contains(phase.Name))) run();
        return 0;
    }

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
        http.Dispose();
        if (!services.HasExited) services.Kill();
        services.WaitForExit();
        scratch.Delete(recursive: true);
    }

    private GameDriver GameOn(string address)
    {
        var online = OnlineServices.OverHttp(new Hosts(address, address, address, address)) with { Http = engine };
        return new GameDriver(online, log);
    }

    private void Measure()
    {
        WaitUntilUp();
        Write(Enumerable.Range(0, Shown).Select(i => ($"seed{i}", 100 + i / 100f)).ToList());
        WinAndSubmit();
        if (!FrameUntil(() => Rows().SequenceEqual(Expected()), Patience))
        {
            Console.WriteLine($"Ranking screen: the {Shown:N0} records first written were never shown");
            return;
        }

        // The runtime finishes compiling and settles its heap, which would otherwise pass for growth.
        FrameUntil(() => false, TimeSpan.FromSeconds(3));
        self.Refresh();
        long before = largestWorkingSet = self.WorkingSet64;

        var clock = Stopwatch.StartNew();
        var burst = Enumerable.Range(0, Burst).Select(i => ($"burst{i}", 40 - i / 100f)).ToList();
        var writing = Task.Run(() => Write(burst));
        TimeSpan? stored = null;
        bool shown = FrameUntil(() =>
        {
            if (writing.IsCompleted) stored ??= clock.Elapsed;
            return stored is not null && Rows().SequenceEqual(Expected());
        }, Patience);
        var showing = clock.Elapsed;
        writing.GetAwaiter().GetResult();

        // Whatever the game still has to take would show here as more growth.
        FrameUntil(() => false, TimeSpan.FromSeconds(2));
        Console.WriteLine(shown
            ? $"Ranking screen: {Burst:N0} more records at once, on {Shown:N0} shown, all shown "
                + $"{(showing - stored!.Value).TotalSeconds:F2} s after the last was stored (target: within 1 s); "
                + $"stored in {stored.Value.TotalSeconds:F2} s"
            : $"Ranking screen: {Burst:N0} more records were not all shown within {Patience.TotalSeconds} s");
        Console.WriteLine($"Ranking screen: the game's memory grew by {(largestWorkingSet - before) >> 20:N0} MB "
            + $"at the most, from {before >> 20:N0} MB (target: less than 100 MB)");
    }

    private void WaitUntilUp()
    {
        for (var clock = Stopwatch.StartNew(); ; Thread.Sleep(100))
        {
            try
            {
                http.GetAsync("/db/3mate/1").GetAwaiter().GetResult().EnsureSuccessStatusCode();
                return;
            }
            catch (HttpRequestException) when (clock.Elapsed < Patience && !services.HasExited)
            {
            }
        }
    }

    private void WinAndSubmit()
    {
        Win(game, engine);
        game.Press("Button");
    }

    /// <summary>Wins a game, and types the name, ready to submit it.</summary>
    private static void Win(GameDriver game, FakeEngine engine)
    {
        game.StartAgainstComputer(playerFirst: true);
        game.PlayWithEngine(Games.QuickMate, engine.Answer);
        game.Wait(1);
        game.Press("InputField");
        game.Stage.Input.Type(OwnName);
        game.Frame();
    }

    /// <summary>Writes the records through several writers at once, in the order given, and keeps them.</summary>
    private void Write(List<(string Key, float Time)> batch)
    {
        int next = -1;
        Task.WaitAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < batch.Count;)
            {
                var (key, time) = batch[i];
                string json = $$"""{"name":"{{key}}","time":{{time.ToString(CultureInfo.InvariantCulture)}}}""";
                using var answer = await http.PatchAsync($"/db/ranking/{key}", new StringContent(json));
                answer.EnsureSuccessStatusCode();
            }
        })));
        lock (records) records.AddRange(batch);
    }

    /// <summary>Runs frames in real time until the condition holds, and notes the game's largest working set.</summary>
    /// <returns>Whether the condition held in time.</returns>
    private bool FrameUntil(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        for (var next = FrameTime; clock.Elapsed < limit; next += FrameTime)
        {
            game.Frame();
            self.Refresh();
            largestWorkingSet = Math.Max(largestWorkingSet, self.WorkingSet64);
            if (condition()) return true;
            if (next - clock.Elapsed is { Ticks: > 0 } wait) Thread.Sleep(wait);
        }
        return false;
    }

    private List<string> Expected()
    {
        lock (records)
        {
            return
            [
                .. records.OrderBy(record => record.Time).Take(RowsShown)
                    .Select((record, index) => Row(index + 1, record.Name, record.Time)),
            ];
        }
    }

    private static string Row(int rank, string name, float time) =>
        $"{rank} {name} {time.ToString("0.##手", CultureInfo.InvariantCulture)}";

    private static List<string> Rows() =>
    [
        .. from row in Scene.Require("Rows").Children
           select string.Join(' ', row.Children.Select(cell => cell.Require<Label>().Text)),
    ];

    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
