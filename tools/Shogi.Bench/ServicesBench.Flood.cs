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

    /// <summary>
    /// The writer processes store records as fast as they are answered, first with nobody following and then while
    /// thousands follow. Then one record more: the time from its answer to its arrival at each follower is what the
    /// flood left waiting in the feed. The memory is watched from before the flood until that record has reached
    /// everyone, or the patience runs out.
    /// </summary>
    /// <remarks>
    /// Every record reaches every follower, so this side reads gigabytes as well; an arrival is timed as soon as its
    /// read returns, and the bench's own lateness is part of the figure.
    /// </remarks>
    private async Task RunFloodsAsync()
    {
        foreach (var (crowd, mostMemory) in Floods)
        {
            await OnServicesAsync($"in the flood to {crowd:N0}", new(Records),
                services => MeasureFloodAsync(services, crowd, mostMemory));
        }
    }

    private async Task MeasureFloodAsync(ServicesProcess services, int crowd, int mostMemory)
    {
        using var writers = await RecordWriters.StartAsync(services.Address, $"f{crowd}-", end.Token);
        await writers.WriteAsync(PaceWarming, end.Token);
        var (alone, _) = await writers.WriteAsync(FloodTime, end.Token);
        var (followers, failed) = await JoinAsync(services, crowd);
        try
        {
            var before = services.Memory;
            using var memory = services.WatchMemory();
            var (stored, refused) = await writers.WriteAsync(FloodTime, end.Token);
            Console.WriteLine($"{followers.Count:N0} followers ({failed:N0} failed to follow) while "
                + $"{RecordWriters.Processes} writer processes of {RecordWriters.Connections} connections stored "
                + $"records flat out for {FloodTime.TotalSeconds:F0} s: {stored / FloodTime.TotalSeconds:N0} stored a "
                + $"second, {alone / FloodTime.TotalSeconds:N0} with nobody following just before "
                + $"({(double)stored / Math.Max(alone, 1):P0}, target: at least 50 %); {refused:N0} refused or failed");
            await MeasureLastRecordAsync(services, followers);
            Console.WriteLine($"The services' memory during the flood to {crowd:N0}: at most {memory.Peak:N0} MB, "
                + $"{before:N0} MB before it (target: under {mostMemory} MB)");
        }
        finally
        {
            foreach (var follower in followers) follower.Dispose();
        }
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
