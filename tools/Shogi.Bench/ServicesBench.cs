using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shogi.Bench;

/// <summary>
/// Runs the services alone, as players would share them, and crowds them over HTTP on loopback: writers at once,
/// thousands of followers of the ranking at rest, a record that reaches them all, and problem reads all the while.
/// </summary>
/// <remarks>
/// Each follower is one connection at both ends, so the two processes need some 6,000 files open each; the runtime
/// raises its own limit to the system's hard limit, which must allow that.
/// </remarks>
internal sealed class ServicesBench : IDisposable
{
    private const int Records = 3000, Writers = 50, WriterRounds = 10;
    private static readonly int[] Crowds = [1000, 5000];
    private static readonly TimeSpan RestWindow = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DirectoryInfo scratch = Directory.CreateTempSubdirectory("shogi-bench-");
    private readonly Process services;
    private readonly HttpClient http;
    private readonly List<double> problemReads = [];
    private readonly CancellationTokenSource end = new(TimeSpan.FromMinutes(5));
    private volatile bool probing = true, resting;

    private ServicesBench()
    {
        var address = $"http://127.0.0.1:{FreePort()}";
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Shogi.Services"))
        {
            ArgumentList = { "--urls", address },
            Environment = { ["SHOGI_DATA_DIR"] = scratch.FullName },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        services = Process.Start(start)!;
        services.OutputDataReceived += (_, _) => { };
        services.ErrorDataReceived += (_, line) => { if (line.Data is { } text) Console.Error.WriteLine(text); };
        services.BeginOutputReadLine();
        services.BeginErrorReadLine();

        // One connection for each follower, and no proxy: every request stays on this machine.
        var handler = new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = int.MaxValue };
        http = new HttpClient(handler) { BaseAddress = new(address), Timeout = Patience };
    }

    public static void Run()
    {
        using var bench = new ServicesBench();
        bench.RunAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        end.Cancel();
        http.Dispose();
        if (!services.HasExited) services.Kill();
        services.WaitForExit();
        scratch.Delete(recursive: true);
    }

    private async Task RunAsync()
    {
        await WaitUntilUp();
        var prober = ProbeProblemsAsync();
        await SeedAsync();
        await MeasureWritersAsync();

        var followers = new List<Follower>();
        foreach (var crowd in Crowds)
        {
            await FollowAsync(followers, crowd - followers.Count);
            MeasureRest(followers.Count);
        }
        await MeasureReachAsync(followers);

        probing = false;
        await prober;
        Report("A problem read during all that", problemReads, target: 20);
        services.Refresh();
        Console.WriteLine($"The services' memory at the most: {services.PeakWorkingSet64 >> 20:N0} MB");
        foreach (var follower in followers) follower.Dispose();
    }

    private async Task WaitUntilUp()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                (await http.GetAsync("/db/3mate/1", end.Token)).EnsureSuccessStatusCode();
                return;
            }
            catch (HttpRequestException) when (clock.Elapsed < Patience && !services.HasExited)
            {
                await Task.Delay(100, end.Token);
            }
        }
    }

    /// <summary>
    /// Reads a problem every 5 ms, but while the followers are measured at rest. A thread and a connection of its
    /// own keep the crowd's work on this side out of the figure.
    /// </summary>
    private Task ProbeProblemsAsync() => Task.Factory.StartNew(() =>
    {
        using var prober = new HttpClient(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = http.BaseAddress,
            Timeout = Patience,
        };
        for (var number = 1; probing && !end.IsCancellationRequested; number++)
        {
            Thread.Sleep(5);
            if (resting) continue;
            var clock = Stopwatch.StartNew();
            try
            {
                using var answer = prober.Send(new HttpRequestMessage(HttpMethod.Get, $"/db/3mate/{number}"));
                answer.Content.ReadAsStream().CopyTo(Stream.Null);
                var time = answer.IsSuccessStatusCode ? clock.Elapsed : Patience;
                problemReads.Add(time.TotalMilliseconds);
            }
            catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
            {
                problemReads.Add(Patience.TotalMilliseconds);
            }
        }
    }, TaskCreationOptions.LongRunning);

    private async Task SeedAsync()
    {
        var clock = Stopwatch.StartNew();
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) <= Records;)
                (await WriteAsync($"seed{i:D5}", $"seed{i % 97}", 20 + i % 300)).EnsureSuccessStatusCode();
        }));
        Console.WriteLine($"Services: {Records:N0} records written in {clock.Elapsed.TotalSeconds:F1} s");
    }

    private async Task MeasureWritersAsync()
    {
        var (times, refused) = (new List<double>(), 0);
        for (var round = 0; round < WriterRounds; round++)
        {
            var go = new TaskCompletionSource();
            var writes = Enumerable.Range(0, Writers).Select(i => Task.Run(async () =>
            {
                await go.Task;
                var clock = Stopwatch.StartNew();
                using var answer = await WriteAsync($"w{round}x{i}", "writer", 50 + i);
                return (clock.Elapsed.TotalMilliseconds, answer.StatusCode);
            })).ToList();
            await Task.Delay(50);
            go.SetResult();
            foreach (var (time, status) in await Task.WhenAll(writes))
            {
                times.Add(time);
                if (status != HttpStatusCode.OK) refused++;
            }
        }
        Console.WriteLine(
            $"{Writers} writers at once on {Records:N0} records, {WriterRounds} times: "
            + $"{refused} refused (target: none)");
        Report($"A write of {Writers} at once", times, target: 50);
    }

    private async Task FollowAsync(List<Follower> followers, int count)
    {
        var clock = Stopwatch.StartNew();
        using var connecting = new SemaphoreSlim(200);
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
                return await Follower.StartAsync(http, phase.Token, end.Token);
            }
            finally
            {
                connecting.Release();
            }
        }));
        followers.AddRange(added.OfType<Follower>());
        Console.WriteLine(
            $"{followers.Count:N0} followers had the whole ranking after {clock.Elapsed.TotalSeconds:F1} s; "
            + $"{count - added.Count(f => f is not null)} refused or failed");
    }

    private void MeasureRest(int count)
    {
        // The runtime finishes compiling what the crowd's arrival made hot, and lets the threads go that it brought.
        resting = true;
        Thread.Sleep(TimeSpan.FromSeconds(10));
        services.Refresh();
        var (cpu, clock) = (services.TotalProcessorTime, Stopwatch.StartNew());
        Thread.Sleep(RestWindow);
        services.Refresh();
        var cores = (services.TotalProcessorTime - cpu) / clock.Elapsed;
        resting = false;
        Console.WriteLine($"{count:N0} followers at rest: {cores:F3} cores, {cores / (count / 1000.0):F4} for each "
            + "thousand (target: at most 0.02)");
    }

    private async Task MeasureReachAsync(List<Follower> followers)
    {
        const string key = "newcomer";
        foreach (var follower in followers) follower.Watch(key);
        var clock = Stopwatch.StartNew();
        if (await TimeAsync(() => WriteAsync(key, "newcomer", 3)) is null)
        {
            Console.WriteLine("A new record was not stored");
            return;
        }
        var reached = followers.Select(follower => follower.Reached).ToList();
        await Task.WhenAny(Task.WhenAll(reached), Task.Delay(Patience));
        var slowest = clock.Elapsed;
        var missed = reached.Count(arrival => !arrival.IsCompletedSuccessfully);
        var bytes = followers.Max(follower => follower.BytesSinceWatch);
        Console.WriteLine($"A new record reached {followers.Count - missed:N0} of {followers.Count:N0} followers in "
            + $"{slowest.TotalSeconds:F2} s (target: all, within 1 s), "
            + $"at most {bytes:N0} bytes each (target: under 1 KB)");
    }

    private Task<HttpResponseMessage> WriteAsync(string key, string name, double time) =>
        http.PatchAsync(
            $"/db/ranking/{key}", new StringContent($$"""{"name":"{{name}}","time":{{time}}}"""), end.Token);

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

    private static void Report(string what, List<double> times, int target)
    {
        times.Sort();
        Console.WriteLine(times.Count == 0 ? $"{what}: none measured" :
            $"{what}: {times[times.Count * 99 / 100]:F1} ms at the 99th percentile (target: at most {target} ms); "
            + $"median {times[times.Count / 2]:F1} ms, slowest {times[^1]:F1} ms, of {times.Count}");
    }

    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>One live stream of the ranking, which counts the bytes that reach it without decoding them.</summary>
    private sealed class Follower : IDisposable
    {
        private readonly HttpResponseMessage response;
        private readonly Stream stream;
        private readonly TaskCompletionSource whole = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly MemoryStream sinceWatch = new();
        private byte[]? awaited;

        private Follower(HttpResponseMessage response, Stream stream) =>
            (this.response, this.stream) = (response, stream);

        public Task Reached => reached.Task;

        public long BytesSinceWatch => sinceWatch.Length;

        /// <param name="connect">Gives up waiting for the whole ranking.</param>
        /// <param name="end">Ends the stream.</param>
        public static async Task<Follower?> StartAsync(
            HttpClient http, CancellationToken connect, CancellationToken end)
        {
            try
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/db/ranking");
                request.Headers.Accept.ParseAdd("text/event-stream");
                var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect);
                if (!response.IsSuccessStatusCode) return null;
                var follower = new Follower(response, await response.Content.ReadAsStreamAsync(connect));
                _ = follower.ReadAsync(end);
                await follower.whole.Task.WaitAsync(connect);
                return follower;
            }
            catch (Exception failure)
                when (failure is HttpRequestException or OperationCanceledException or IOException)
            {
                return null;
            }
        }

        /// <summary>From now on, keeps what arrives, and waits for the key to be in it.</summary>
        public void Watch(string key) => awaited = Encoding.UTF8.GetBytes($"\"{key}\"");

        public void Dispose()
        {
            stream.Dispose();
            response.Dispose();
        }

        private async Task ReadAsync(CancellationToken cancel)
        {
            var buffer = new byte[16 << 10];
            var last = (byte)0;
            try
            {
                for (int read; (read = await stream.ReadAsync(buffer, cancel)) > 0;)
                {
                    var chunk = buffer.AsSpan(0, read);

                    // An event ends with a blank line; the first one is the whole ranking.
                    if (!whole.Task.IsCompleted && (chunk.IndexOf("\n\n"u8) >= 0 || (last == '\n' && chunk[0] == '\n')))
                        whole.TrySetResult();
                    last = chunk[^1];
                    if (awaited is { } key)
                    {
                        sinceWatch.Write(chunk);
                        if (sinceWatch.GetBuffer().AsSpan(0, (int)sinceWatch.Length).IndexOf(key) >= 0)
                            reached.TrySetResult();
                    }
                }
            }
            catch (Exception failure)
                when (failure is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
            whole.TrySetException(new IOException("The stream ended."));
        }
    }
}
