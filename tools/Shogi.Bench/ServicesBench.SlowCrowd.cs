using System.Diagnostics;
using System.Globalization;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    private const int SlowCrowd = 10_000, SlowCrowdRate = 20_000, SlowCrowdWrites = 1600;
    private const long SlowCrowdMemory = 600, GivenBackWithin = 100, UnsentTarget = 64 << 10;
    private static readonly TimeSpan SlowCrowdWriting = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan AfterSlowCrowd = TimeSpan.FromSeconds(60), GivenBackBy = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Ten thousand followers on slow links, each reading no faster than its rate, while records are stored at a steady
    /// pace faster than any of them can take: every follower always has a write on its way. The services' memory at
    /// rest before the crowd, at the most while it follows, and after it has left; and what the system holds unsent
    /// for each follower, as it tells, midway.
    /// </summary>
    private async Task MeasureSlowCrowdAsync(ServicesProcess services)
    {
        await Task.Delay(TimeSpan.FromSeconds(2), end.Token);
        var atRest = services.Memory;
        var (followers, failed) = await JoinAsync(services, SlowCrowd, SlowCrowdRate);
        var (stored, refused) = (0L, 0L);
        (int Sockets, long Mean, long Most) unsent = default;
        long peak;
        try
        {
            using (var memory = services.WatchMemory())
            {
                var writing = WriteSteadilyAsync(services, "sc");
                await Task.Delay(SlowCrowdWriting / 2, end.Token);
                unsent = Unsent(services.Address.Port);
                (stored, refused) = await writing;
                peak = memory.Peak;
            }
            var cut = followers.Count(follower => follower.CutOff);
            Console.WriteLine($"{followers.Count:N0} followers at {SlowCrowdRate / 1000} KB/s ({failed:N0} failed to "
                + $"follow) while {SlowCrowdWrites:N0} records a second were stored for "
                + $"{SlowCrowdWriting.TotalSeconds:F0} s ({stored:N0} stored, {refused:N0} refused or failed): the "
                + $"services' memory {atRest:N0} MB at rest before, at most {peak:N0} MB (target: under "
                + $"{SlowCrowdMemory} MB); {cut:N0} cut off; they read {followers.Sum(f => f.Bytes) / 1e9:F2} GB");
            Console.WriteLine($"  unsent in the system for each of {unsent.Sockets:N0} of the services' sockets "
                + $"midway: {unsent.Mean / 1024.0:F0} KB on average, {unsent.Most / 1024.0:F0} KB at the most "
                + $"(target: at most {UnsentTarget >> 10} KB)");
        }
        finally
        {
            foreach (var follower in followers) follower.Dispose();
        }
        await ReportGivenBackAsync(services, atRest, AfterSlowCrowd);
    }

    /// <summary>
    /// Records stored at the slow crowd's steady pace for as long as it follows, from many connections at once, each
    /// key <paramref name="prefix"/> and a number: how many were stored, and how many refused or failed.
    /// </summary>
    private async Task<(long Stored, long Refused)> WriteSteadilyAsync(ServicesProcess services, string prefix)
    {
        var (stored, refused) = (0L, 0L);
        var clock = Stopwatch.StartNew();
        var next = -1L;
        var total = (long)(SlowCrowdWriting.TotalSeconds * SlowCrowdWrites);
        await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
        {
            for (long n; (n = Interlocked.Increment(ref next)) < total && !end.IsCancellationRequested;)
            {
                var due = TimeSpan.FromSeconds(n / (double)SlowCrowdWrites) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, end.Token);
                var written = await TimeAsync(() => services.WriteAsync($"{prefix}{n}", "crowd", 1 + n % 300));
                Interlocked.Increment(ref written is null ? ref refused : ref stored);
            }
        }));
        return (stored, refused);
    }

    /// <summary>The services' memory every 5 s once a crowd has left, and whether it was given back in time.</summary>
    /// <returns>The memory when it should have been given back, in megabytes.</returns>
    private async Task<long> ReportGivenBackAsync(ServicesProcess services, long atRest, TimeSpan watching)
    {
        var left = Stopwatch.StartNew();
        var after = new List<long>();
        while (left.Elapsed < watching)
        {
            await Task.Delay(TimeSpan.FromSeconds(5) * (after.Count + 1) - left.Elapsed, end.Token);
            after.Add(services.Memory);
        }
        var byThen = after[(int)(GivenBackBy / TimeSpan.FromSeconds(5)) - 1];
        Console.WriteLine($"  the services' memory {GivenBackBy.TotalSeconds:F0} s after the last had left: "
            + $"{byThen:N0} MB (target: within {GivenBackWithin} MB of the rest before, "
            + $"{atRest + GivenBackWithin:N0} MB); every 5 s: {string.Join(", ", after.Select(mb => $"{mb:N0}"))} MB");
        return byThen;
    }

    /// <summary>
    /// What the system holds not yet sent on each established connection from <paramref name="port"/>, as its own
    /// tool tells it: the number of them, and the mean and the most in bytes. Nothing where the tool is missing.
    /// </summary>
    private static (int Sockets, long Mean, long Most) Unsent(int port)
    {
        try
        {
            string[] arguments = ["-tinH", "state", "established", "sport", "=", $":{port}"];
            using var ss = Process.Start(new ProcessStartInfo("ss", arguments) { RedirectStandardOutput = true })!;
            var values = new List<long>();
            var sockets = 0;
            for (string? line; (line = ss.StandardOutput.ReadLine()) is not null;)
            {
                // Each connection is a line of addresses and a line of figures, which names what is unsent if any.
                if (!line.StartsWith('\t') && !line.StartsWith(' ')) continue;
                sockets++;
                var at = line.IndexOf("notsent:", StringComparison.Ordinal);
                if (at < 0) continue;
                var figure = line[(at + "notsent:".Length)..].Split(' ')[0];
                values.Add(long.Parse(figure, CultureInfo.InvariantCulture));
            }
            ss.WaitForExit();
            return sockets == 0 ? default : (sockets, values.Sum() / sockets, values.DefaultIfEmpty(0).Max());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return default;
        }
    }
}
