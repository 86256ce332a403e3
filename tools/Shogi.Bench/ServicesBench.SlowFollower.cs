using System.Diagnostics;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    private const int SlowRanking = 300_000, SlowRate = 400_000, SlowWritesPerSecond = 10;
    private const string SlowPrefix = "slow";
    private static readonly TimeSpan SlowWriting = TimeSpan.FromMinutes(2), SlowDrain = TimeSpan.FromSeconds(45);

    /// <summary>
    /// A follower on a slow link, while records are written one after another at a steady pace: it should take the
    /// whole ranking once and every record after it, each once, and never be cut off. Afterwards it is given a
    /// while to catch up with the last record before it is counted.
    /// </summary>
    private async Task MeasureSlowFollowerAsync(ServicesProcess services)
    {
        using var follower = new PacedFollower(services.Address, SlowRate, SlowPrefix);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(end.Token);
        var following = follower.RunAsync(stop.Token);
        var (stored, refused, clock) = (new List<string>(), 0, Stopwatch.StartNew());
        try
        {
            for (var n = 0; n < SlowWriting.TotalSeconds * SlowWritesPerSecond; n++)
            {
                var due = TimeSpan.FromSeconds(n / (double)SlowWritesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, end.Token);
                var key = $"{SlowPrefix}{n}";
                if (await TimeAsync(() => services.WriteAsync(key, "slow", 1 + n % 300)) is null) refused++;
                else stored.Add(key);
            }
            var written = clock.Elapsed;
            while (clock.Elapsed - written < SlowDrain && !(stored.Count > 0 && follower.Has(stored[^1])))
                await Task.Delay(100, end.Token);
            var caughtUp = stored.Count > 0 && follower.Has(stored[^1])
                ? $"{(clock.Elapsed - written).TotalSeconds:F1} s after the writes"
                : $"not within {SlowDrain.TotalSeconds:F0} s after the writes";

            Console.WriteLine($"A follower reading {SlowRate / 1000:N0} KB/s, on {SlowRanking:N0} records, while "
                + $"{SlowWritesPerSecond} records a second were written for {SlowWriting.TotalSeconds:F0} s "
                + $"({stored.Count:N0} stored, {refused} refused): {follower.Wholes} wholes (target: 1), the last of "
                + $"{follower.WholeRecords:N0} records; {follower.Changes:N0} changes with {follower.ChangeRecords:N0} "
                + $"records; {follower.CutOffs} cut off, {follower.Refused} refused (target: none)");
            Console.WriteLine($"  of the records written, {follower.Missing(stored):N0} missing from its last stream "
                + $"and {follower.Doubled:N0} arrivals doubled within a stream (target: none of either); it had the "
                + $"last {caughtUp}; {follower.Bytes / 1e6:F1} MB read in all");
        }
        finally
        {
            await stop.CancelAsync();
            await following;
        }
    }
}
