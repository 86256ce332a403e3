using System.Diagnostics;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    // The crowd of the last tuning, and the most followers that the services take by default, with the most
    // memory that each may take.
    private static readonly (int Crowd, int MostMemory)[] Floods = [(5000, 400), (10_000, 600)];
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(10);

    // Long enough to tell how late a feed that falls far behind is, rather than only that it is.
    private static readonly TimeSpan LastRecordPatience = TimeSpan.FromSeconds(120);

    // Far more records than the writers store in a flood on any machine, so that what they meet is the feed and not
    // the bound: a flood that met the bound would measure refusals.
    private const int FloodRecordBound = 10_000_000;

    /// <summary>
    /// The writer processes store records as fast as they are answered with nobody following, on services of their
    /// own; then, on others, while thousands follow. Then one record more: the time from its answer to its arrival at
    /// each follower is what the flood left waiting in the feed. The memory is watched from before the flood until
    /// that record has reached everyone, or the patience runs out. Last, a plain sender sends to as many followers for
    /// as long, as fast as the machine lets it: the limit of which the services' flood takes a share. Each flood runs
    /// on these services, then on each other build that <see cref="BaselineVariable"/> names, in turns.
    /// </summary>
    /// <remarks>
    /// Every record reaches every follower, so this side reads gigabytes as well; an arrival is timed as soon as its
    /// read returns, and the bench's own lateness is part of the figure. The crowd joins before anything is written,
    /// so that each follower's whole is small, however fast the writers are.
    /// </remarks>
    private async Task RunFloodsAsync()
    {
        foreach (var (crowd, mostMemory) in Floods)
        {
            foreach (var (name, program) in Builds())
            {
                Console.WriteLine($"The flood to {crowd:N0}, {name}:");
                double alone = 0;
                await OnServicesAsync($"writing alone before the flood to {crowd:N0}, {name}",
                    new(Records) { Program = program },
                    async services => alone = await MeasureWriteRateAsync(services, $"a{crowd}-"));
                var read = 0.0;
                var setup = new ServicesSetup(Records)
                {
                    Program = program,
                    Environment = new Dictionary<string, string> { ["SHOGI_MAX_RECORDS"] = $"{FloodRecordBound}" },
                };
                await OnServicesAsync($"in the flood to {crowd:N0}, {name}", setup,
                    async services => read = await MeasureFloodAsync(services, crowd, mostMemory, alone));
                if (read > 0) await MeasurePlainSenderAsync(crowd, read);
            }
        }
    }

    /// <returns>The bytes that reached the followers a second during the flood.</returns>
    private async Task<double> MeasureFloodAsync(ServicesProcess services, int crowd, int mostMemory, double alone)
    {
        var (followers, failed) = await JoinAsync(services, crowd);
        try
        {
            var before = services.Memory;
            using var memory = services.WatchMemory();
            using var writers = await RecordWriters.StartAsync(services.Address, $"f{crowd}-", end.Token);
            await writers.WriteAsync(PaceWarming, end.Token);
            var read = followers.Sum(follower => follower.Bytes);
            var (stored, refused) = await writers.WriteAsync(FloodTime, end.Token);
            read = followers.Sum(follower => follower.Bytes) - read;
            var rate = stored / FloodTime.TotalSeconds;
            Console.WriteLine($"{followers.Count:N0} followers ({failed:N0} failed to follow) while "
                + $"{RecordWriters.Processes} writer processes of {RecordWriters.Connections} connections stored "
                + $"records flat out for {FloodTime.TotalSeconds:F0} s: {rate:N0} stored a second, {alone:N0} with "
                + $"nobody following just before ({rate / Math.Max(alone, 1):P0}, target: at least 50 %); {refused:N0} "
                + $"refused or failed (target: none); the followers read {read / FloodTime.TotalSeconds / 1e9:F2} GB a "
                + $"second, {read / 1e9:F1} GB in all; load {Load()}");
            await MeasureLastRecordAsync(services, followers);
            Console.WriteLine($"The services' memory during the flood to {crowd:N0}: at most {memory.Peak:N0} MB, "
                + $"{before:N0} MB before it (target: under {mostMemory} MB)");
            return read / FloodTime.TotalSeconds;
        }
        finally
        {
            foreach (var follower in followers) follower.Dispose();
        }
    }

    /// <summary>The flood's bytes a second to its followers, beside what a plain sender manages.</summary>
    private async Task MeasurePlainSenderAsync(int crowd, double floodRate)
    {
        var (limit, followed) = await PlainSender.MeasureAsync(
            (address, count) => JoinAsync(address, count), crowd, FloodTime, end.Token);
        Console.WriteLine($"A plain sender to {followed:N0} followers, flat out for {FloodTime.TotalSeconds:F0} s in "
            + $"pieces of 64 KB, sent {limit / 1e9:F2} GB a second: the flood to {crowd:N0} took "
            + $"{floodRate / Math.Max(limit, 1):P0} of this machine's limit; load {Load()}");
    }

    private async Task MeasureLastRecordAsync(ServicesProcess services, List<Follower> followers)
    {
        const string key = "last-of-the-flood";
        foreach (var follower in followers) follower.Watch(key);
        if (await TimeAsync(() => services.WriteAsync(key, "last", 1)) is null)
        {
            Console.WriteLine("The last record was not stored");
            return;
        }
        var stored = Stopwatch.GetTimestamp();
        await Task.WhenAny(
            Task.WhenAll(followers.Select(follower => Task.WhenAny(follower.Reached, follower.Ended))),
            Task.Delay(LastRecordPatience, end.Token));

        var reached = followers.Where(follower => follower.Reached.IsCompleted).ToList();
        var cutOff = followers.Count(follower => !follower.Reached.IsCompleted && follower.CutOff);
        var waiting = followers.Count - reached.Count - cutOff;
        var slowest = reached.Count == 0 ? "none"
            : $"{Stopwatch.GetElapsedTime(stored, Math.Max(stored, reached.Max(f => f.ReachedAt))).TotalSeconds:F2} s";
        Console.WriteLine($"The last record reached {reached.Count:N0} of {followers.Count:N0} followers, the slowest "
            + $"{slowest} after it was stored (target: all, within 1 s); {cutOff:N0} cut off, "
            + $"{waiting:N0} still waiting after {LastRecordPatience.TotalSeconds:F0} s");
    }
}
