using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shogi.Harness;
using Shogi.Platform;

namespace Shogi.Bench;

internal sealed partial class RankingScreenBench
{
    private const int RefusedRecords = 1000;
    private const long HostileEvent = 300L << 20;
    private static readonly TimeSpan AfterRefusal = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A game on the ranking screen whose database sends a change event of <see cref="HostileEvent"/> bytes: the game's
    /// memory before, at its peak and <see cref="AfterRefusal"/> after it refuses the event, and its longest frame
    /// meanwhile. The database is the bench's own, on loopback, and sends the event from a small buffer, so that what
    /// the process holds is the game's.
    /// </summary>
    private static void MeasureRefused()
    {
        using var database = new HostileDatabase(RefusedRecords);
        var engine = new FakeEngine();
        var address = database.Address;
        var online = OnlineServices.OverHttp(new Hosts(address, address, address, address)) with { Http = engine };
        using var game = new GameDriver(online);
        Win(game, engine);
        game.Press("Button");
        if (!Frames(game, [], () => Rows().Count == RowsShown, Patience))
        {
            Console.WriteLine("Refused event: the list was never shown");
            return;
        }

        // The runtime finishes compiling and settles its heap, which would otherwise pass for what the event left.
        using var memory = new MemorySampler();
        Frames(game, [], () => false, Settling);
        memory.Reset();
        var before = MemorySampler.Now();
        var shownBefore = Rows();

        var clock = Stopwatch.StartNew();
        database.SendHostileEvent();
        List<double> gaps = [];
        TimeSpan? refused = null;
        (long WorkingSet, long Heap)? after = null;
        TimeSpan? backWithin = null;
        FrameGaps(game, gaps, () =>
        {
            if (refused is null && game.Errors.Any(error => error.Contains("an event of more than"))) refused = clock.Elapsed;
            if (refused is not { } at) return false;
            var now = MemorySampler.Now();
            if (now.WorkingSet - before.WorkingSet < 50 << 20) backWithin ??= clock.Elapsed - at;
            else backWithin = null;
            if (clock.Elapsed - at < AfterRefusal) return false;
            after = now;
            return true;
        }, Patience);
        var peak = (WorkingSet: memory.Largest, Heap: memory.LargestHeap);

        if (after is not { } held)
        {
            Console.WriteLine($"Refused event: the game did not refuse the event of {HostileEvent >> 20} MB within "
                + $"{Patience.TotalSeconds} s; errors: {string.Join(" | ", game.Errors)}");
            return;
        }
        static string Mb(long bytes) => $"{bytes >> 20:N0}";
        gaps.Sort();
        Console.WriteLine($"Refused event: {HostileEvent >> 20} MB, refused {refused!.Value.TotalSeconds:F1} s after "
            + $"it began (load {ServicesBench.Load()}): the game's working set {Mb(before.WorkingSet)} MB before, "
            + $"{Mb(peak.WorkingSet)} MB at its peak and {Mb(held.WorkingSet)} MB {AfterRefusal.TotalSeconds:0} s after "
            + $"(target: within 50 MB of before, within {AfterRefusal.TotalSeconds:0} s), "
            + (backWithin is { } back ? $"within 50 MB from {back.TotalSeconds:F1} s on" : "never within 50 MB")
            + $"; its managed heap {Mb(before.Heap)}, {Mb(peak.Heap)} and {Mb(held.Heap)} MB");
        Console.WriteLine($"Refused event: the longest frame meanwhile {gaps[^1]:F1} ms from its start to the next's "
            + $"(target: at most 50 ms), {gaps[gaps.Count * 99 / 100]:F1} ms at the 99th percentile, over "
            + $"{gaps.Count} frames; the list kept: {(Rows().SequenceEqual(shownBefore) ? "yes" : "no")}, "
            + $"followed {database.Followers} times; errors: {string.Join(" | ", game.Errors)}");
    }

    /// <summary>
    /// Runs frames in real time until the condition holds, and notes the time from each frame's start to the next's, in
    /// milliseconds, so that a pause of the whole process shows even when it falls between frames.
    /// </summary>
    private static void FrameGaps(GameDriver game, List<double> gaps, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (var next = FrameTime; clock.Elapsed < limit; next += FrameTime)
        {
            var start = clock.Elapsed;
            if (start > FrameTime) gaps.Add((start - last).TotalMilliseconds);
            last = start;
            game.Frame();
            if (condition()) return;
            if (next - clock.Elapsed is { Ticks: > 0 } wait) Thread.Sleep(wait);
            else next = clock.Elapsed;
        }
    }

    /// <summary>
    /// A database on a bare socket that stores nothing: it takes every write, sends each follower of the ranking the
    /// same whole of records, and the first of them, when told, a change event of <see cref="HostileEvent"/> bytes.
    /// </summary>
    private sealed class HostileDatabase : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly CancellationTokenSource end = new();
        private readonly TaskCompletionSource hostile = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly byte[] whole;
        private int followers;

        public HostileDatabase(int records)
        {
            var children = Enumerable.Range(0, records).Select(i => $"\"r{i}\":{{\"name\":\"r{i}\",\"time\":{100 + i}}}");
            whole = Encoding.UTF8.GetBytes($"event: whole\ndata: {{{string.Join(',', children)}}}\n\n");
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
            _ = Task.Run(ServeAsync);
        }

        public string Address => $"http://{socket.LocalEndPoint}";

        public int Followers => Volatile.Read(ref followers);

        public void SendHostileEvent() => hostile.TrySetResult();

        public void Dispose()
        {
            end.Cancel();
            socket.Dispose();
        }

        private async Task ServeAsync()
        {
            while (!end.IsCancellationRequested)
            {
                var connection = await socket.AcceptAsync(end.Token);
                _ = Task.Run(async () =>
                {
                    await using var stream = new NetworkStream(connection, ownsSocket: true);
                    try
                    {
                        await AnswerAsync(stream);
                    }
                    catch (Exception error) when (error is IOException or OperationCanceledException)
                    {
                        // The game has given the stream up, or the bench is over.
                    }
                });
            }
        }

        private async Task AnswerAsync(Stream stream)
        {
            var reader = new StreamReader(stream, Encoding.ASCII);
            var head = new List<string>();
            while (await reader.ReadLineAsync(end.Token) is { Length: > 0 } line) head.Add(line);
            Task Send(string text) => stream.WriteAsync(Encoding.UTF8.GetBytes(text), end.Token).AsTask();

            if (!head[0].StartsWith("GET /db/ranking "))
            {
                // A write: its body is taken in full, so that closing sends no reset before the answer is read.
                int length = head.Select(line => line.Split(':', 2))
                    .Where(field => field[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(field => int.Parse(field[1])).FirstOrDefault();
                await reader.ReadBlockAsync(new char[length], end.Token);
                await Send("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
                return;
            }

            bool first = Interlocked.Increment(ref followers) == 1;
            await Send("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(whole, end.Token);
            if (first)
            {
                await hostile.Task.WaitAsync(end.Token);
                await Send("event: change\ndata: {\"pad\":\"");
                var chunk = new byte[64 << 10];
                Array.Fill(chunk, (byte)'x');
                for (long sent = 0; sent < HostileEvent; sent += chunk.Length) await stream.WriteAsync(chunk, end.Token);
                await Send("\"}\n\n");
            }

            // The stream stays open and quiet: the game has to give the first up itself.
            await Task.Delay(Timeout.Infinite, end.Token);
        }
    }
}
