namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    private const int CrowdsInTurn = 3;

    // Far longer than a follower at the crowd's pace waits between two reads, with records always on their way to it.
    private static readonly TimeSpan SilentTooLong = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Crowds of slow followers one after another on the same services, each as the slow crowd is, and each joining
    /// as soon as the memory that the last left has been looked at: what a crowd leaves behind must be given back
    /// before the next, however soon it comes, and not pile up crowd after crowd. Each crowd's records are new, so
    /// that the ranking grows as it would: from the second crowd on, its whole is megabytes, which a reader at this
    /// pace takes for longer than the crowd lasts, and so a follower counts as joined once its answer has begun.
    /// Problem reads go on all the while, and those after each crowd has left show what giving its memory back cost.
    /// </summary>
    private async Task MeasureCrowdsAsync(ServicesProcess services)
    {
        await Task.Delay(TimeSpan.FromSeconds(2), end.Token);
        var atRest = services.Memory;
        Console.WriteLine($"The services' memory at rest before the first crowd: {atRest:N0} MB");
        for (var crowd = 1; crowd <= CrowdsInTurn; crowd++)
        {
            var (followers, failed) = await JoinAsync(services, SlowCrowd, SlowCrowdRate, wholeFirst: false);
            long peak, aborted = TimedOutConnections();
            (long Stored, long Refused) written;
            List<Follower> cut;
            int silent;
            try
            {
                using var memory = services.WatchMemory();
                written = await WriteSteadilyAsync(services, $"c{crowd}-");
                peak = memory.Peak;
                cut = [.. followers.Where(follower => follower.CutOff)];
                silent = followers.Count(follower => !follower.CutOff && follower.Silent >= SilentTooLong);
            }
            finally
            {
                foreach (var follower in followers) follower.Dispose();
            }
            aborted = TimedOutConnections() - aborted;
            var quiet = cut.Select(follower => follower.SilentBeforeItEnded.TotalSeconds).DefaultIfEmpty(0).ToList();
            Console.WriteLine($"Crowd {crowd}: {followers.Count:N0} followers at {SlowCrowdRate / 1000} KB/s "
                + $"({failed:N0} failed to follow, {followers.Count(f => f.HadWhole):N0} had the whole) while "
                + $"{SlowCrowdWrites:N0} records a second were stored for {SlowCrowdWriting.TotalSeconds:F0} s "
                + $"({written.Stored:N0} stored, {written.Refused:N0} refused or failed): the services' memory at "
                + $"most {peak:N0} MB (target: under {SlowCrowdMemory} MB); {cut.Count:N0} cut off "
                + $"({cut.Count(f => f.HadWhole):N0} of them after the whole), silent for {quiet.Min():F1} to "
                + $"{quiet.Max():F1} s before; {silent:N0} silent for the last {SilentTooLong.TotalSeconds:F0} s, "
                + $"though never told of an end; {aborted:N0} connections ended by the system for want of "
                + $"acknowledgement; load {Load()}");
            var from = services.ProblemReads.Count;
            await ReportGivenBackAsync(services, atRest, GivenBackBy);
            var reads = services.ProblemReads[from..];
            reads.Sort();
            if (reads.Count > 0)
            {
                Console.WriteLine($"  a problem read meanwhile: {reads[reads.Count * 99 / 100]:F1} ms at the 99th "
                    + $"percentile, the longest {reads[^1]:F1} ms, of {reads.Count:N0}");
            }
        }
    }

    /// <summary>
    /// The connections that the system has ended since it started because what it sent went unacknowledged too long,
    /// or a window stayed shut: such a connection is ended without a word to its peer, which never learns of it.
    /// </summary>
    private static long TimedOutConnections()
    {
        if (!File.Exists("/proc/net/netstat")) return 0;
        var lines = File.ReadAllLines("/proc/net/netstat");
        for (var i = 0; i + 1 < lines.Length; i += 2)
        {
            var (names, values) = (lines[i].Split(' '), lines[i + 1].Split(' '));
            if (names[0] != "TcpExt:") continue;
            var at = Array.IndexOf(names, "TCPAbortOnTimeout");
            return at < 0 ? 0 : long.Parse(values[at], System.Globalization.CultureInfo.InvariantCulture);
        }
        return 0;
    }
}
