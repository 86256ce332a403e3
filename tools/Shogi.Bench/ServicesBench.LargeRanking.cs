using System.Diagnostics;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    private const int LargeRanking = 100_000, SilentFollowers = 40, Newcomers = 3, Readers = 8;
    private static readonly TimeSpan NewcomerPatience = TimeSpan.FromSeconds(30);

    private async Task MeasureLargeRankingAsync(ServicesProcess services)
    {
        await MeasureNewcomersBehindSilentAsync(services);
        await MeasureWritesBesideReadersAsync(services);
    }

    /// <summary>
    /// Followers that ask for the stream and never read, and then a newcomer, timed from its request to the whole
    /// ranking. Each newcomer comes behind silent followers of its own, which are closed after it.
    /// </summary>
    private async Task MeasureNewcomersBehindSilentAsync(ServicesProcess services)
    {
        var (times, wholeBytes) = (new List<double>(), 0L);
        for (var newcomer = 0; newcomer < Newcomers; newcomer++)
        {
            var silent = await Task.WhenAll(Enumerable.Range(0, SilentFollowers)
                .Select(_ => SilentFollower.ConnectAsync(services.Address, end.Token)));
            try
            {
                // The services have taken their requests before the newcomer arrives.
                await Task.Delay(200, end.Token);
                var clock = Stopwatch.StartNew();
                using var waiting = CancellationTokenSource.CreateLinkedTokenSource(end.Token);
                waiting.CancelAfter(NewcomerPatience);
                using var follower = await Follower.StartAsync(services.Address, waiting.Token, end.Token);
                times.Add(follower is null ? double.PositiveInfinity : clock.Elapsed.TotalSeconds);
                wholeBytes = Math.Max(wholeBytes, follower?.Bytes ?? 0);
            }
            finally
            {
                foreach (var socket in silent) socket.Dispose();
            }
        }
        Console.WriteLine($"{SilentFollowers} followers that never read, on {LargeRanking:N0} records "
            + $"({wholeBytes / 1e6:F1} MB): a newcomer had the whole in {string.Join(", ", times.Select(Seconds))} "
            + $"(target: within 2 s)");

        string Seconds(double time) => double.IsInfinity(time)
            ? $"more than {NewcomerPatience.TotalSeconds:F0} s"
            : $"{time:F2} s";
    }

    /// <summary>Writers at once, first alone and then while readers take the whole ranking one after another.</summary>
    private async Task MeasureWritesBesideReadersAsync(ServicesProcess services)
    {
        // The first writes to a new process pay for compiling their way there and for opening their connections, and
        // the writes beside the readers come after them: this round, not counted, puts both on the same footing.
        await WriteAtOnceAsync(services, "first", rounds: 1);
        var (alone, refusedAlone) = await WriteAtOnceAsync(services, "alone", WriterRounds);
        Report($"A write of {Writers} at once on {LargeRanking:N0} records, alone ({refusedAlone} refused)", alone,
            target: 50);

        var (reads, failedReads) = (new List<double>(), 0);
        var reading = true;
        var readers = Enumerable.Range(0, Readers).Select(_ => Task.Run(async () =>
        {
            while (Volatile.Read(ref reading) && !end.IsCancellationRequested)
            {
                var clock = Stopwatch.StartNew();
                try
                {
                    using var answer = await services.Http.GetAsync(
                        "/db/ranking", HttpCompletionOption.ResponseHeadersRead, end.Token);
                    await (await answer.Content.ReadAsStreamAsync(end.Token)).CopyToAsync(Stream.Null, end.Token);
                    lock (reads) reads.Add(clock.Elapsed.TotalMilliseconds);
                }
                catch (Exception failure) when (failure is HttpRequestException or IOException)
                {
                    Interlocked.Increment(ref failedReads);
                }
            }
        })).ToList();
        try
        {
            // Every reader is under way before the first write.
            await Task.Delay(TimeSpan.FromSeconds(1), end.Token);
            var (beside, refused) = await WriteAtOnceAsync(services, "beside", WriterRounds);
            Console.WriteLine($"{Writers} writers at once beside {Readers} readers of the whole of "
                + $"{LargeRanking:N0} records in a loop, {WriterRounds} times: {refused} refused (target: none)");
            Report($"A write of {Writers} at once beside the readers", beside, target: 50);
        }
        finally
        {
            Volatile.Write(ref reading, false);
            await Task.WhenAll(readers);
        }
        List<double> times;
        lock (reads) times = [.. reads];
        Report($"  a read of the whole meanwhile ({failedReads} failed)", times, target: null);
    }
}
