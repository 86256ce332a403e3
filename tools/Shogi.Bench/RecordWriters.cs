using System.Diagnostics;
using System.Globalization;

namespace Shogi.Bench;

/// <summary>
/// Writers of records in processes of their own, each with many connections that send the next write as soon as the
/// last is answered. In the bench's process, its own followers and its collector would slow the writers down, and
/// the rate measured would be the bench's rather than the services'.
/// </summary>
internal sealed class RecordWriters : IDisposable
{
    public const string Argument = "--write-records";
    public const int Processes = 4, Connections = 50;

    // Each process warms up before it says it is ready, so that compiling its way there is not measured.
    private const string Ready = "ready";
    private const int WarmingWrites = 20;

    private readonly List<Process> processes;

    private RecordWriters(List<Process> processes) => this.processes = processes;

    /// <summary>Starts the writers against the services at <paramref name="address"/>, and waits until each is ready.</summary>
    public static async Task<RecordWriters> StartAsync(Uri address, string prefix, CancellationToken end)
    {
        var processes = Enumerable.Range(0, Processes)
            .Select(n => ServicesProcess.StartBench(Argument, address.ToString(), $"{prefix}{n}")).ToList();
        var writers = new RecordWriters(processes);
        try
        {
            foreach (var process in processes)
            {
                var line = await process.StandardOutput.ReadLineAsync(end).AsTask()
                    .WaitAsync(ServicesProcess.Patience, end);
                if (line != Ready) throw new IOException($"A writer did not start: {line ?? "it ended"}.");
            }
            return writers;
        }
        catch
        {
            writers.Dispose();
            throw;
        }
    }

    /// <summary>Writes from every process at once for <paramref name="time"/>: the records stored, and the rest.</summary>
    public async Task<(long Stored, long Refused)> WriteAsync(TimeSpan time, CancellationToken end)
    {
        var milliseconds = ((int)time.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        foreach (var process in processes) process.StandardInput.WriteLine(milliseconds);
        var (stored, refused) = (0L, 0L);
        foreach (var process in processes)
        {
            var line = await process.StandardOutput.ReadLineAsync(end).AsTask()
                .WaitAsync(time + ServicesProcess.Patience, end);
            if (line?.Split(' ') is not [var done, var failed]) throw new IOException("A writer ended.");
            stored += long.Parse(done, CultureInfo.InvariantCulture);
            refused += long.Parse(failed, CultureInfo.InvariantCulture);
        }
        return (stored, refused);
    }

    public void Dispose()
    {
        foreach (var process in processes)
        {
            // The end of its input ends it.
            process.StandardInput.Close();
            if (!process.WaitForExit(TimeSpan.FromSeconds(5))) process.Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// One writer process: warms up, says it is ready, then for each number of milliseconds on a line of its input
    /// writes flat out for that long and answers with the records stored and the writes refused or failed. The end
    /// of its input ends it, so that it never outlives the bench.
    /// </summary>
    public static int Run(Uri address, string prefix)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = Connections })
        {
            BaseAddress = address,
            Timeout = ServicesProcess.Patience,
        };
        var round = 0;
        WriteFor(http, $"{prefix}w", TimeSpan.MaxValue, WarmingWrites);
        Console.WriteLine(Ready);
        for (string? line; (line = Console.ReadLine()) is not null; round++)
        {
            var time = TimeSpan.FromMilliseconds(int.Parse(line, CultureInfo.InvariantCulture));
            var (stored, refused) = WriteFor(http, $"{prefix}r{round}", time, int.MaxValue);
            Console.WriteLine($"{stored} {refused}");
        }
        return 0;
    }

    private static (long Stored, long Refused) WriteFor(HttpClient http, string prefix, TimeSpan time, int most)
    {
        var (stored, refused) = (0L, 0L);
        var clock = Stopwatch.StartNew();
        Task.WaitAll(Enumerable.Range(0, Connections).Select(connection => Task.Run(async () =>
        {
            for (var n = 0; n < most && clock.Elapsed < time; n++)
            {
                try
                {
                    using var answer = await http.PatchAsync($"/db/ranking/{prefix}-{connection}-{n}",
                        new StringContent($$"""{"name":"flood","time":{{1 + n % 300}}}"""));
                    Interlocked.Increment(ref answer.IsSuccessStatusCode ? ref stored : ref refused);
                }
                catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
                {
                    Interlocked.Increment(ref refused);

                    // Services that refuse connections are not asked again in a tight loop.
                    await Task.Delay(10);
                }
            }
        })));
        return (stored, refused);
    }
}
