namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    private const int Rounds = 20, RoundCrowd = 1000, RoundsProbeInterval = 2;
    private const double LongestRead = 50, TypicalRead = 20;

    /// <summary>
    /// Crowds that any client could send: a thousand followers connect, take the whole and drop, again and again,
    /// while problems are read every couple of milliseconds. Whatever the services do for the crowds' sake, such
    /// as giving back their memory, must not hold up the reads.
    /// </summary>
    private async Task MeasureRoundsAsync(ServicesProcess services)
    {
        await Task.Delay(TimeSpan.FromSeconds(2), end.Token);
        var (before, from) = (services.Memory, services.ProblemReads.Count);
        var (memory, joined, failed) = (new List<long>(), 0, 0);
        for (var round = 0; round < Rounds; round++)
        {
            var (crowd, refused) = await JoinAsync(services, RoundCrowd);
            foreach (var follower in crowd) follower.Dispose();
            (joined, failed) = (joined + crowd.Count, failed + refused);
            await Task.Delay(TimeSpan.FromSeconds(1), end.Token);
            memory.Add(services.Memory);
        }
        var reads = services.ProblemReads[from..];
        await Task.Delay(AfterChurn, end.Token);

        reads.Sort();
        var (p99, longest) = reads.Count == 0 ? (double.NaN, double.NaN) : (reads[reads.Count * 99 / 100], reads[^1]);
        Console.WriteLine($"{Rounds} rounds of {RoundCrowd:N0} followers connecting and dropping ({joined:N0} had the "
            + $"whole, {failed:N0} refused or failed), beside a problem read every {RoundsProbeInterval} ms: the "
            + $"longest read {longest:F1} ms (target: under {LongestRead} ms), {p99:F1} ms at the 99th percentile "
            + $"(target: under {TypicalRead} ms), {reads.Count(time => time > TypicalRead):N0} over "
            + $"{TypicalRead} ms, of {reads.Count:N0}");
        Console.WriteLine($"  the services' memory at rest before the rounds {before:N0} MB, after the last "
            + $"{memory[^1]:N0} MB, at rest {AfterChurn.TotalSeconds:F0} s after {services.Memory:N0} MB; after each "
            + $"round: {string.Join(", ", memory.Select(mb => $"{mb:N0}"))} MB");
    }
}
