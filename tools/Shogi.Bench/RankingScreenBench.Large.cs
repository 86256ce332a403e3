using System.Diagnostics;
using System.Globalization;
using Shogi.Harness;
using Shogi.Platform;

namespace Shogi.Bench;

internal sealed partial class RankingScreenBench
{
    private const int Large = 100_000, TricklePerSecond = 10;
    private static readonly TimeSpan TrickleTime = TimeSpan.FromSeconds(10), RestTime = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A game that enters the ranking screen on a ranking of <see cref="Large"/> records, and then shows it at rest and
    /// while records arrive one at a time, each better than all before it, so that each is shown as soon as it comes.
    /// </summary>
    private static void MeasureLarge()
    {
        using var services = ServicesProcess.StartAsync(new(Large), CancellationToken.None).GetAwaiter().GetResult();
        services.Resting = true;
        using var log = new StreamLog(Stream.Null);
        var engine = new FakeEngine();
        string address = services.Address.ToString().TrimEnd('/');
        var online = OnlineServices.OverHttp(new Hosts(address, address, address, address)) with { Http = engine };
        using var game = new GameDriver(online, log);
        var self = Process.GetCurrentProcess();
        List<double> frames = [];

        // A reader before the game's own, so that the figure is the game's and not that of the services' first whole.
        services.Http.GetAsync("/db/ranking").GetAwaiter().GetResult().EnsureSuccessStatusCode();

        Win(game, engine);
        var clock = Stopwatch.StartNew();
        game.Press("Button");
        var seeded = Enumerable.Range(1, Large).Select(i => ($"seed{i % 97}", 20f + i % 300));
        var expected = seeded.Prepend((OwnName, OwnResult)).OrderBy(record => record.Item2).Take(RowsShown)
            .Select((record, index) => Row(index + 1, record.Item1, record.Item2)).ToList();
        bool entered = Frames(game, frames, () => Rows().SequenceEqual(expected), Patience);
        Console.WriteLine(entered
            ? $"Ranking screen: entered on {Large:N0} records, the list shown in {clock.Elapsed.TotalSeconds:F2} s "
                + $"(target: within 1 s), its slowest frame meanwhile {frames.Max():F1} ms (target: at most 50 ms)"
            : $"Ranking screen: entered on {Large:N0} records, the list was not shown within "
                + $"{Patience.TotalSeconds} s");
        if (!entered) return;

        // At rest and under the trickle alike, each frame looks for the new records among the rows, and a thread of
        // the bench's samples the memory, so that what the bench itself costs is the same in both.
        var trickle = Enumerable.Range(0, (int)(TricklePerSecond * TrickleTime.TotalSeconds)).ToList();
        var stored = new TimeSpan?[trickle.Count];
        var shownAfter = new TimeSpan?[trickle.Count];
        var start = Stopwatch.StartNew();
        Task? writing = null;
        bool AllShown()
        {
            var names = Rows().Select(row => row.Split(' ')[1]).ToHashSet();
            foreach (int i in trickle)
            {
                if (shownAfter[i] is null && stored[i] is { } at && names.Contains($"trickle{i}"))
                    shownAfter[i] = start.Elapsed - at;
            }
            return writing is { IsCompleted: true } && shownAfter.All(shown => shown is not null);
        }
        using var memory = new MemorySampler();
        Frames(game, [], AllShown, Settling);
        double restCores = CoresWhile(self, () => Frames(game, [], AllShown, RestTime));

        List<double> busy = [];
        long before = memory.Reset();
        start.Restart();
        writing = Task.Run(async () =>
        {
            foreach (int i in trickle)
            {
                var due = TimeSpan.FromSeconds((double)i / TricklePerSecond) - start.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due);
                string time = (6.99 - i / 100.0).ToString("0.##", CultureInfo.InvariantCulture);
                using var answer = await services.Http.PatchAsync(
                    $"/db/ranking/trickle{i}", new StringContent($$"""{"name":"trickle{{i}}","time":{{time}}}"""));
                answer.EnsureSuccessStatusCode();
                stored[i] = start.Elapsed;
            }
        });
        double cores = CoresWhile(self, () => Frames(game, busy, AllShown, TrickleTime + TimeSpan.FromSeconds(5)));
        writing.GetAwaiter().GetResult();
        long largest = memory.Largest;

        busy.Sort();
        int missed = shownAfter.Count(shown => shown is null);
        Console.WriteLine($"Ranking screen: {Large:N0} records shown, {TricklePerSecond} new a second for "
            + $"{TrickleTime.TotalSeconds:0} s: a frame's work on the main thread "
            + $"{busy[busy.Count * 99 / 100]:F2} ms at the 99th percentile (target: at most 4 ms), {busy[busy.Count / 2]:F2} ms at the median, "
            + $"{busy[^1]:F1} ms at the most, over {busy.Count} frames; the main thread busy "
            + $"{busy.Sum() / 1000 / start.Elapsed.TotalSeconds:F2} of a core");
        Console.WriteLine($"Ranking screen: the whole game took {cores:F2} cores, {cores - restCores:F2} above its "
            + $"{restCores:F2} at rest on the same screen (target: at most 0.25 above); its memory grew by "
            + $"{(largest - before) >> 20:N0} MB at the most, from {before >> 20:N0} MB (target: less than 50 MB)");
        Console.WriteLine(missed > 0
            ? $"Ranking screen: {missed} of the {trickle.Count} new records were never shown"
            : $"Ranking screen: each new record shown at most {shownAfter.Max()!.Value.TotalSeconds:F2} s after it was "
                + "stored (target: within 1 s)");
    }

    /// <summary>Samples the working set every 100 ms, on a thread of its own, until disposed.</summary>
    private sealed class MemorySampler : IDisposable
    {
        // A process object of its own, which no other thread refreshes.
        private readonly Process self = Process.GetCurrentProcess();
        private readonly Thread sampler;
        private volatile bool sampling = true;
        private long largest, largestHeap;

        public MemorySampler()
        {
            sampler = new Thread(Sample) { IsBackground = true };
            sampler.Start();
        }

        public long Largest => Interlocked.Read(ref largest);

        /// <summary>The most bytes that the managed heap held at once since the last reset, as far as sampled.</summary>
        public long LargestHeap => Interlocked.Read(ref largestHeap);

        /// <summary>The process's working set and the managed heap's bytes, as they are now.</summary>
        public static (long WorkingSet, long Heap) Now()
        {
            using var self = Process.GetCurrentProcess();
            return (self.WorkingSet64, GC.GetTotalMemory(forceFullCollection: false));
        }

        /// <summary>Starts again from the working set as it is now.</summary>
        /// <returns>That working set.</returns>
        public long Reset()
        {
            lock (self)
            {
                self.Refresh();
                Interlocked.Exchange(ref largest, self.WorkingSet64);
                Interlocked.Exchange(ref largestHeap, GC.GetTotalMemory(forceFullCollection: false));
                return self.WorkingSet64;
            }
        }

        public void Dispose()
        {
            sampling = false;
            sampler.Join();
        }

        private void Sample()
        {
            for (; sampling; Thread.Sleep(100))
            {
                lock (self)
                {
                    self.Refresh();
                    if (self.WorkingSet64 > Interlocked.Read(ref largest))
                        Interlocked.Exchange(ref largest, self.WorkingSet64);
                    if (GC.GetTotalMemory(forceFullCollection: false) is var heap && heap > largestHeap)
                        Interlocked.Exchange(ref largestHeap, heap);
                }
            }
        }
    }

    /// <summary>The processor time that the whole process took while it ran, in cores.</summary>
    private static double CoresWhile(Process self, Func<bool> run)
    {
        self.Refresh();
        var (processor, wall) = (self.TotalProcessorTime, Stopwatch.StartNew());
        run();
        self.Refresh();
        return (self.TotalProcessorTime - processor) / wall.Elapsed;
    }

    /// <summary>
    /// Runs frames in real time until the condition holds, and notes how long each frame's work took, in milliseconds.
    /// </summary>
    /// <returns>Whether the condition held in time.</returns>
    private static bool Frames(GameDriver game, List<double> works, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        for (var next = FrameTime; clock.Elapsed < limit; next += FrameTime)
        {
            var work = Stopwatch.StartNew();
            game.Frame();
            works.Add(work.Elapsed.TotalMilliseconds);
            if (condition()) return true;
            if (next - clock.Elapsed is { Ticks: > 0 } wait) Thread.Sleep(wait);
        }
        return false;
    }
}
