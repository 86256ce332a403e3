using System.Collections;
using System.Diagnostics;
using System.Net;

namespace Shogi.Bench;

/// <summary>
/// Runs the services alone, as players would share them, and crowds them over HTTP on loopback: writers at once,
/// thousands of followers of the ranking at rest and coming and going, a record that reaches them all, a flood of
/// writes, followers that never read and readers of a large ranking, and problem reads all the while.
/// </summary>
/// <remarks>
/// Each follower is one connection at both ends, so the two processes need some 10,000 files open each; the runtime
/// raises its own limit to the system's hard limit, which must allow that. The flood and the large ranking run on
/// services of their own, so that what they leave behind changes no other figure. Every phase is bounded in time,
/// and a follower cut off or a write refused is counted, not fatal.
/// </remarks>
internal sealed partial class ServicesBench : IDisposable
{
    private const int Records = 3000, Writers = 50, WriterRounds = 10;
    private const int RestingCrowd = 10_000, ChurnCrowd = 5000, ChurnRounds = 15, SteadyTurnover = 250;
    private static readonly int[] Crowds = [1000, 5000];
    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(10);

    // The code that sends the first heartbeats is compiled twice more as it grows hot, first with counters and then
    // for good, and the two compilations cost the services more than the heartbeats themselves: the first crowd
    // waits for two of them before it is measured.
    private static readonly TimeSpan Warming = TimeSpan.FromSeconds(35);

    // Two whole periods of the services' heartbeat, so that two heartbeats fall in it wherever it starts.
    private static readonly TimeSpan RestWindow = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ChurnBudget = TimeSpan.FromMinutes(3), AfterChurn = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan SteadyChurn = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(20);
    private static readonly TimeSpan Patience = ServicesProcess.Patience;

    /// <summary>The phases in the order they run, each on services of its own; any of them may be run alone.</summary>
    private static readonly (string Name, Func<ServicesBench, Task> Run)[] Phases =
    [
        ("shared", bench => bench.OnServicesAsync("on the shared ranking", new(0), bench.MeasureSharedRankingAsync)),
        ("pace", bench => bench.MeasurePaceAsync()),
        ("flood", bench => bench.RunFloodsAsync()),
        ("large", bench => bench.OnServicesAsync(
            $"on {LargeRanking:N0} records", new(LargeRanking), bench.MeasureLargeRankingAsync)),
        ("slow", bench => bench.OnServicesAsync(
            $"for a slow follower of {SlowRanking:N0} records", new(SlowRanking), bench.MeasureSlowFollowerAsync)),
        ("seat", bench => bench.MeasureSeatsAsync()),
        ("slowcrowd", bench => bench.OnServicesAsync(
            $"for {SlowCrowd:N0} slow followers", new(Records), bench.MeasureSlowCrowdAsync)),
        ("crowds", bench => bench.OnServicesAsync(
            $"for {CrowdsInTurn} crowds of {SlowCrowd:N0} slow followers", new(Records), bench.MeasureCrowdsAsync)),
        ("slowreads", bench => bench.OnServicesAsync($"for slow plain reads of {SlowReadsRanking:N0} records",
            new(SlowReadsRanking) { KeyPrefix = SlowReadsPrefix }, bench.MeasureSlowReadsAsync)),
        ("rounds", bench => bench.OnServicesAsync("in the rounds of crowds",
            new(Records) { ProbeInterval = RoundsProbeInterval }, bench.MeasureRoundsAsync)),
        ("bound", bench => bench.MeasureBoundAsync()),
    ];

    private readonly CancellationTokenSource end = new(Deadline);
    private readonly List<(string Where, List<double> ProblemReads, long PeakMemory)> measured = [];

    /// <summary>Runs the phases named, or all of them; an unknown name is refused with the list of them.</summary>
    public static int Run(string[] chosen)
    {
        if (chosen.Except(Phases.Select(phase => phase.Name)).Any())
        {
            Console.Error.WriteLine($"The part services has the phases {string.Join(", ", Phases.Select(p => p.Name))}"
                + "; name any of them after it, or none to run them all. The phases pace and flood measure the "
                + $"services beside other builds of them: {BaselineVariable} names each one's program, separated by "
                + $"'{Path.PathSeparator}'.");
            return 2;
        }
        using var bench = new ServicesBench();
        bench.RunAsync([.. Phases.Where(phase => chosen.Length == 0 || chosen.Contains(phase.Name))])
            .GetAwaiter().GetResult();
        return 0;
    }

    public void Dispose() => end.Dispose();

    private async Task RunAsync(List<(string Name, Func<ServicesBench, Task> Run)> phases)
    {
        Console.WriteLine($"Services: {Environment.ProcessorCount} cores, load {Load()} (1, 5 and 15 minutes); "
            + $"collector settings from the environment: {CollectorSettings()}; clients on {LoopbackSources.Describe}"
            + $", tcp_tw_reuse {LoopbackSources.PortReuse}; phases {string.Join(", ", phases.Select(p => p.Name))}");
        var clock = Stopwatch.StartNew();
        try
        {
            foreach (var (name, run) in phases)
            {
                var phase = Stopwatch.StartNew();
                await run(this);
                Console.WriteLine($"(The phase {name} took {phase.Elapsed.TotalMinutes:F1} minutes)");
            }
        }
        catch (OperationCanceledException) when (end.IsCancellationRequested)
        {
            Console.WriteLine($"The part stopped at its limit of {Deadline.TotalMinutes:F0} minutes, before the end");
        }
        Report("A problem read during all that", [.. measured.SelectMany(m => m.ProblemReads)], target: 20);
        foreach (var (where, reads, _) in measured) Report($"  {where}", reads, target: 20);
        Console.WriteLine("The services' memory at the most: "
            + string.Join(", ", measured.Select(m => $"{m.PeakMemory:N0} MB {m.Where}")));
        using var bench = Process.GetCurrentProcess();
        Console.WriteLine($"The bench's own memory at the most: {bench.PeakWorkingSet64 >> 20:N0} MB; "
            + $"load at the end: {Load()}; {clock.Elapsed.TotalMinutes:F1} minutes in all");
    }

    /// <summary>Runs one part on services of its own, and keeps their problem reads and their largest memory.</summary>
    private async Task OnServicesAsync(string where, ServicesSetup setup, Func<ServicesProcess, Task> measure)
    {
        ServicesProcess services;
        try
        {
            services = await ServicesProcess.StartAsync(setup, end.Token);
        }
        catch (HttpRequestException failure)
        {
            Console.WriteLine($"The services {where} did not start: {failure.Message}");
            return;
        }
        using var running = services;
        try
        {
            await measure(services);
        }
        catch (Exception failure) when (failure is HttpRequestException or IOException)
        {
            Console.WriteLine($"The part {where} stopped: {failure.Message}");
        }
        finally
        {
            measured.Add((where, services.ProblemReads, services.PeakMemory));
            if (services.HasExited) Console.WriteLine($"The services {where} had stopped");
        }
    }

    private async Task MeasureSharedRankingAsync(ServicesProcess services)
    {
        Console.WriteLine($"The services run with {services.Collector}");
        await SeedAsync(services);
        var (times, refused) = await WriteAtOnceAsync(services, "w", WriterRounds);
        Console.WriteLine(
            $"{Writers} writers at once on {Records:N0} records, {WriterRounds} times: "
            + $"{refused} refused (target: none)");
        Report($"A write of {Writers} at once", times, target: 50);

        var followers = new List<Follower>();
        try
        {
            foreach (var crowd in Crowds)
            {
                await FollowAsync(services, followers, crowd - followers.Count);
                await MeasureRestAsync(services, followers, crowd == Crowds[0] ? Warming : Settling);
            }
            await MeasureReachAsync(services, followers);
            await FollowAsync(services, followers, RestingCrowd - followers.Count);
            await MeasureRestAsync(services, followers, Settling);
        }
        finally
        {
            foreach (var follower in followers) follower.Dispose();
        }
        await MeasureChurnAsync(services);
        await MeasureSteadyChurnAsync(services);
    }

    private async Task SeedAsync(ServicesProcess services)
    {
        var clock = Stopwatch.StartNew();
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) <= Records;)
                (await services.WriteAsync($"seed{i:D5}", $"seed{i % 97}", 20 + i % 300)).EnsureSuccessStatusCode();
        }));
        Console.WriteLine($"Services: {Records:N0} records written in {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// Rounds of writers that start at once, each with a record of its own. A write that fails counts as refused,
    /// and as taking the whole of the patience.
    /// </summary>
    private async Task<(List<double> Times, int Refused)> WriteAtOnceAsync(
        ServicesProcess services, string prefix, int rounds)
    {
        var (times, refused) = (new List<double>(), 0);
        for (var round = 0; round < rounds; round++)
        {
            var go = new TaskCompletionSource();
            var writes = Enumerable.Range(0, Writers).Select(i => Task.Run(async () =>
            {
                await go.Task;
                var clock = Stopwatch.StartNew();
                try
                {
                    using var answer = await services.WriteAsync($"{prefix}{round}x{i}", "writer", 50 + i);
                    return (clock.Elapsed.TotalMilliseconds, answer.StatusCode);
                }
                catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
                {
                    return (Patience.TotalMilliseconds, HttpStatusCode.ServiceUnavailable);
                }
            })).ToList();
            await Task.Delay(50, end.Token);
            go.SetResult();
            foreach (var (time, status) in await Task.WhenAll(writes))
            {
                times.Add(time);
                if (status != HttpStatusCode.OK) refused++;
            }
        }
        return (times, refused);
    }

    private async Task FollowAsync(ServicesProcess services, List<Follower> followers, int count)
    {
        var clock = Stopwatch.StartNew();
        var (added, failed) = await JoinAsync(services, Math.Max(0, count));
        followers.AddRange(added);
        Console.WriteLine(
            $"{followers.Count:N0} followers had the whole ranking after {clock.Elapsed.TotalSeconds:F1} s; "
            + $"{failed} refused or failed");
    }

    private Task<(List<Follower> Joined, int Failed)> JoinAsync(
        ServicesProcess services, int count, int bytesPerSecond = 0, bool wholeFirst = true) =>
        JoinAsync(services.Address, count, bytesPerSecond, wholeFirst);

    /// <summary>
    /// A crowd that arrives at once, a few hundred connecting at a time, each waiting for the whole, or only for its
    /// answer to begin.
    /// </summary>
    private async Task<(List<Follower> Joined, int Failed)> JoinAsync(
        Uri address, int count, int bytesPerSecond = 0, bool wholeFirst = true)
    {
        // Slow followers take the whole slowly: more of them connect at a time, so that the crowd is in in time.
        using var connecting = new SemaphoreSlim(bytesPerSecond > 0 ? 2000 : 200);
        using var phase = CancellationTokenSource.CreateLinkedTokenSource(end.Token);
        phase.CancelAfter(Patience);
        var added = await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            try
            {
                await connecting.WaitAsync(phase.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            try
            {
                return await Follower.StartAsync(address, phase.Token, end.Token, bytesPerSecond, wholeFirst);
            }
            finally
            {
                connecting.Release();
            }
        }));
        var joined = added.OfType<Follower>().ToList();
        return (joined, count - joined.Count);
    }

    /// <summary>
    /// The processor time of followers at rest, heartbeats included, in cores, and how many of them heard from the
    /// services meanwhile.
    /// </summary>
    /// <param name="settling">
    /// How long the runtime is given first to finish compiling what the crowd's arrival made hot, and to let the
    /// threads go that it brought.
    /// </param>
    private async Task MeasureRestAsync(ServicesProcess services, List<Follower> followers, TimeSpan settling)
    {
        services.Resting = true;
        await Task.Delay(settling, end.Token);
        var heardBefore = followers.Select(follower => follower.Bytes).ToList();
        var (cpu, clock) = (services.ProcessorTime, Stopwatch.StartNew());
        await Task.Delay(RestWindow, end.Token);
        var cores = (services.ProcessorTime - cpu) / clock.Elapsed;
        services.Resting = false;
        var heard = followers.Where((follower, i) => follower.Bytes > heardBefore[i]).Count();
        Console.WriteLine($"{followers.Count:N0} followers at rest for {RestWindow.TotalSeconds:F0} s, heartbeats "
            + $"included: {cores:F3} cores, {cores / (followers.Count / 1000.0):F4} for each thousand (target: at "
            + $"most 0.02); {heard:N0} heard from the services meanwhile (target: all, a heartbeat every 15 s), "
            + $"{followers.Count(follower => follower.CutOff):N0} cut off");
    }

    private async Task MeasureReachAsync(ServicesProcess services, List<Follower> followers)
    {
        const string key = "newcomer";
        if (followers.Count == 0) return;
        foreach (var follower in followers) follower.Watch(key);
        var clock = Stopwatch.StartNew();
        if (await TimeAsync(() => services.WriteAsync(key, "newcomer", 3)) is null)
        {
            Console.WriteLine("A new record was not stored");
            return;
        }
        var reached = followers.Select(follower => follower.Reached).ToList();
        await Task.WhenAny(Task.WhenAll(reached), Task.Delay(Patience, end.Token));
        var slowest = clock.Elapsed;
        var missed = reached.Count(arrival => !arrival.IsCompletedSuccessfully);
        var bytes = followers.Max(follower => follower.BytesSinceWatch);
        Console.WriteLine($"A new record reached {followers.Count - missed:N0} of {followers.Count:N0} followers in "
            + $"{slowest.TotalSeconds:F2} s (target: all, within 1 s), "
            + $"at most {bytes:N0} bytes each (target: under 1 KB)");
    }

    /// <summary>
    /// Crowds that come and go: each round joins, takes the whole and closes. The memory is read once the services
    /// have had a moment to see the connections close.
    /// </summary>
    private async Task MeasureChurnAsync(ServicesProcess services)
    {
        await Task.Delay(TimeSpan.FromSeconds(2), end.Token);
        var before = services.Memory;
        var (memory, roundTimes, joined, failed) = (new List<long>(), new List<double>(), 0, 0);
        var budget = Stopwatch.StartNew();
        while (memory.Count < ChurnRounds && budget.Elapsed < ChurnBudget)
        {
            var clock = Stopwatch.StartNew();
            var (crowd, refused) = await JoinAsync(services, ChurnCrowd);
            foreach (var follower in crowd) follower.Dispose();
            roundTimes.Add(clock.Elapsed.TotalSeconds);
            (joined, failed) = (joined + crowd.Count, failed + refused);
            await Task.Delay(TimeSpan.FromSeconds(1), end.Token);
            memory.Add(services.Memory);
        }
        await Task.Delay(AfterChurn, end.Token);
        var atRest = services.Memory;

        var rounds = memory.Count == ChurnRounds ? $"{ChurnRounds}" : $"{memory.Count} of {ChurnRounds} (out of time)";
        Console.WriteLine($"{rounds} rounds of {ChurnCrowd:N0} followers joining and leaving: {joined:N0} had the "
            + $"whole, {failed:N0} refused or failed, {roundTimes.Min():F1} to {roundTimes.Max():F1} s a round");
        Console.WriteLine($"The services' memory after round 1: {memory[0]:N0} MB, after round {memory.Count}: "
            + $"{memory[^1]:N0} MB (target: within 50 MB of after round 1); {before:N0} MB before the rounds, "
            + $"{atRest:N0} MB at rest {AfterChurn.TotalSeconds:F0} s after them");
        Console.WriteLine($"  after each round: {string.Join(", ", memory.Select(mb => $"{mb:N0}"))} MB");
    }

    /// <summary>
    /// Followers that come and go without a pause: a crowd that keeps its size while a few hundred at a time leave
    /// and as many join, so that the services never see a crowd leave at once nor a quiet moment.
    /// </summary>
    private async Task MeasureSteadyChurnAsync(ServicesProcess services)
    {
        var (crowd, failed) = await JoinAsync(services, ChurnCrowd);
        var following = new Queue<Follower>(crowd);
        var (joined, clock) = (0, Stopwatch.StartNew());
        using (var memory = services.WatchMemory())
        {
            while (clock.Elapsed < SteadyChurn)
            {
                for (var i = 0; i < SteadyTurnover && following.TryDequeue(out var oldest); i++) oldest.Dispose();
                var (newcomers, refused) = await JoinAsync(services, SteadyTurnover);
                foreach (var newcomer in newcomers) following.Enqueue(newcomer);
                (joined, failed) = (joined + newcomers.Count, failed + refused);
                await Task.Delay(100, end.Token);
            }
            Console.WriteLine($"{ChurnCrowd:N0} followers, {SteadyTurnover} of them replaced every "
                + $"{clock.Elapsed.TotalSeconds * SteadyTurnover / Math.Max(joined, 1):F2} s for "
                + $"{SteadyChurn.TotalSeconds:F0} s ({joined:N0} joined, {failed:N0} refused or failed): the services' "
                + $"memory at most {memory.Peak:N0} MB");
        }
        foreach (var follower in following) follower.Dispose();
        await Task.Delay(AfterChurn, end.Token);
        Console.WriteLine($"  and {services.Memory:N0} MB at rest {AfterChurn.TotalSeconds:F0} s after they had left");
    }

    private static async Task<double?> TimeAsync(Func<Task<HttpResponseMessage>> request)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            using var answer = await request();
            return answer.IsSuccessStatusCode ? clock.Elapsed.TotalMilliseconds : null;
        }
        catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
        {
            return null;
        }
    }

    private static void Report(string what, List<double> times, int? target)
    {
        times.Sort();
        var goal = target is { } most ? $" (target: at most {most} ms)" : "";
        Console.WriteLine(times.Count == 0 ? $"{what}: none measured" :
            $"{what}: {times[times.Count * 99 / 100]:F1} ms at the 99th percentile{goal}; "
            + $"median {times[times.Count / 2]:F1} ms, slowest {times[^1]:F1} ms, of {times.Count}");
    }

    internal static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown";

    /// <summary>The variables that set the collector, which the services inherit from the bench.</summary>
    private static string CollectorSettings()
    {
        var settings = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
            .Select(variable => $"{variable.Key}={variable.Value}")
            .Where(setting => setting.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)
                || setting.StartsWith("COMPlus_GC", StringComparison.OrdinalIgnoreCase))
            .Order().ToList();
        return settings.Count == 0 ? "none" : string.Join(" ", settings);
    }
}
