using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Shogi.Bench;

/// <summary>
/// One live stream of the ranking, which counts the bytes that reach it and looks for a key in them without decoding
/// them, so that thousands of followers under a flood cost this side little.
/// </summary>
internal sealed class Follower : IDisposable
{
    // The bytes kept from one read to the next, so that a key or an event's end split between two reads is found.
    private const int Kept = 128;

    private readonly HttpResponseMessage response;
    private readonly Stream stream;
    private readonly TaskCompletionSource whole = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile byte[]? awaited;
    private volatile bool disposed;
    private long bytes, bytesSinceWatch, reachedAt;

    private Follower(HttpResponseMessage response, Stream stream) =>
        (this.response, this.stream) = (response, stream);

    /// <summary>Completes when the watched key has arrived.</summary>
    public Task Reached => reached.Task;

    /// <summary>When the key arrived, as a timestamp of <see cref="Stopwatch"/>.</summary>
    public long ReachedAt => Interlocked.Read(ref reachedAt);

    /// <summary>Whether the services ended the stream, or it failed, before this side closed it.</summary>
    public bool CutOff => ended.Task.IsCompleted && !disposed;

    /// <summary>Completes when the stream ends, for whatever reason.</summary>
    public Task Ended => ended.Task;

    public long Bytes => Interlocked.Read(ref bytes);

    public long BytesSinceWatch => Interlocked.Read(ref bytesSinceWatch);

    /// <summary>Follows the ranking, and waits for the whole of it: null if refused, or not had in time.</summary>
    /// <param name="connect">Gives up waiting for the whole ranking.</param>
    /// <param name="end">Ends the stream.</param>
    public static async Task<Follower?> StartAsync(HttpClient http, CancellationToken connect, CancellationToken end)
    {
        Follower? follower = null;
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/db/ranking");
            request.Headers.Accept.ParseAdd("text/event-stream");
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect);
            if (!response.IsSuccessStatusCode)
            {
                response.Dispose();
                return null;
            }
            follower = new Follower(response, await response.Content.ReadAsStreamAsync(connect));
            _ = follower.ReadAsync(end);
            await follower.whole.Task.WaitAsync(connect);
            return follower;
        }
        catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException or IOException)
        {
            follower?.Dispose();
            return null;
        }
    }

    /// <summary>From now on, counts what arrives, and waits for the key to be in it.</summary>
    public void Watch(string key)
    {
        Interlocked.Exchange(ref bytesSinceWatch, 0);
        awaited = Encoding.UTF8.GetBytes($"\"{key}\"");
    }

    public void Dispose()
    {
        disposed = true;
        stream.Dispose();
        response.Dispose();
    }

    private async Task ReadAsync(CancellationToken cancel)
    {
        var buffer = new byte[Kept + (16 << 10)];
        var kept = 0;
        try
        {
            for (int read; (read = await stream.ReadAsync(buffer.AsMemory(kept), cancel)) > 0;)
            {
                var seen = buffer.AsSpan(0, kept + read);
                Interlocked.Add(ref bytes, read);

                // An event ends with a blank line; the first one is the whole ranking.
                if (!whole.Task.IsCompleted && seen.IndexOf("\n\n"u8) >= 0) whole.TrySetResult();
                if (awaited is { } key)
                {
                    Interlocked.Add(ref bytesSinceWatch, read);
                    if (!reached.Task.IsCompleted && seen.IndexOf(key) >= 0)
                    {
                        Interlocked.Exchange(ref reachedAt, Stopwatch.GetTimestamp());
                        reached.TrySetResult();
                    }
                }
                kept = Math.Min(Kept, seen.Length);
                seen[^kept..].CopyTo(buffer);
            }
        }
        catch (Exception failure)
            when (failure is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        whole.TrySetException(new IOException("The stream ended."));
        ended.TrySetResult();
    }
}

/// <summary>
/// A follower that asks for the stream and then never reads. Its receive buffer is the smallest the system allows,
/// so that the services' writes to it soon have to wait.
/// </summary>
internal sealed class SilentFollower : IDisposable
{
    private readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 1024 };

    public static async Task<SilentFollower> ConnectAsync(Uri address, CancellationToken cancel)
    {
        var follower = new SilentFollower();
        try
        {
            await follower.socket.ConnectAsync(address.Host, address.Port, cancel);
            await follower.socket.SendAsync(Encoding.ASCII.GetBytes(
                $"GET /db/ranking HTTP/1.1\r\nHost: {address.Authority}\r\nAccept: text/event-stream\r\n\r\n"),
                cancel);
            return follower;
        }
        catch
        {
            follower.Dispose();
            throw;
        }
    }

    public void Dispose() => socket.Dispose();
}

/// <summary>
/// A follower on a slow link: it reads no faster than its rate, and through a small receive buffer, so that the link
/// and not the system's buffers sets the pace at which the services can send. It follows again a moment after its
/// stream ends, as the game does, and keeps count of what each stream brought: the whole ranking, each change, and
/// how often each key of the bench's own writes came.
/// </summary>
internal sealed class PacedFollower : IDisposable
{
    private const int ReceiveBuffer = 64 << 10, ReadSize = 16 << 10;
    private static readonly TimeSpan FollowAgainAfter = TimeSpan.FromSeconds(5);

    private readonly int bytesPerSecond;
    private readonly string prefix;
    private readonly HttpClient http;
    private readonly Lock counting = new();

    // How often each of the bench's keys came in the current stream, the whole included.
    private Dictionary<string, int> seen = [];
    private bool hasWhole;

    public PacedFollower(Uri address, int bytesPerSecond, string prefix)
    {
        (this.bytesPerSecond, this.prefix) = (bytesPerSecond, prefix);
        var handler = new SocketsHttpHandler { UseProxy = false, ConnectCallback = ConnectAsync };
        http = new HttpClient(handler) { BaseAddress = address, Timeout = ServicesProcess.Patience };
    }

    public int Wholes { get; private set; }

    /// <summary>Records in the last whole that arrived.</summary>
    public int WholeRecords { get; private set; }

    public int Changes { get; private set; }

    public int ChangeRecords { get; private set; }

    /// <summary>Streams that the services ended, or that failed, and requests that they refused.</summary>
    public int CutOffs { get; private set; }

    public int Refused { get; private set; }

    /// <summary>Arrivals of one of the bench's keys in a stream that had brought it already.</summary>
    public int Doubled { get; private set; }

    public long Bytes { get; private set; }

    /// <summary>Whether the current stream has brought the key, in its whole or in a change.</summary>
    public bool Has(string key)
    {
        lock (counting) return hasWhole && seen.ContainsKey(key);
    }

    /// <summary>How many of the keys given the current stream has not brought: all of them before its whole.</summary>
    public int Missing(IEnumerable<string> keys)
    {
        lock (counting) return keys.Count(key => !hasWhole || !seen.ContainsKey(key));
    }

    /// <summary>Follows until stopped, again and again.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var ended = await FollowOnceAsync(stop);
            if (stop.IsCancellationRequested) return;
            lock (counting)
            {
                if (ended) CutOffs++;
                else Refused++;
            }
            try
            {
                await Task.Delay(FollowAgainAfter, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Dispose() => http.Dispose();

    /// <summary>One stream, read to its end: false if it was refused or never began.</summary>
    private async Task<bool> FollowOnceAsync(CancellationToken stop)
    {
        lock (counting) (seen, hasWhole) = ([], false);
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/db/ranking");
            request.Headers.Accept.ParseAdd("text/event-stream");
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
            if (!response.IsSuccessStatusCode) return false;
            using var stream = await response.Content.ReadAsStreamAsync(stop);
            var (events, buffer, clock, read) = (new EventLines(OnEvent), new byte[ReadSize], Stopwatch.StartNew(), 0L);
            for (int count; (count = await stream.ReadAsync(buffer, stop)) > 0;)
            {
                read += count;
                lock (counting) Bytes += count;
                events.Add(buffer.AsSpan(0, count));
                var due = TimeSpan.FromSeconds(read / (double)bytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, stop);
            }
            return true;
        }
        catch (Exception failure) when (failure is HttpRequestException or IOException or OperationCanceledException)
        {
            return !stop.IsCancellationRequested;
        }
    }

    private void OnEvent(string name, ReadOnlySpan<byte> data)
    {
        var keys = EventLines.Keys(data);
        lock (counting)
        {
            if (name == "whole")
            {
                (Wholes, WholeRecords, hasWhole) = (Wholes + 1, keys.Count, true);
            }
            else
            {
                (Changes, ChangeRecords) = (Changes + 1, ChangeRecords + keys.Count);
            }
            foreach (var key in keys.Where(key => key.StartsWith(prefix, StringComparison.Ordinal)))
            {
                seen[key] = seen.GetValueOrDefault(key) + 1;
                if (seen[key] > 1) Doubled++;
            }
        }
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveBufferSize = ReceiveBuffer,
        };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/// <summary>
/// The lines of an event stream as they arrive in pieces: each event's name and data are passed on once its data
/// line is whole, however long; comment lines are passed over.
/// </summary>
internal sealed class EventLines(Action<string, ReadOnlySpan<byte>> onEvent)
{
    private byte[] pending = new byte[64 << 10];
    private int length, scanned;
    private string name = "message";

    public void Add(ReadOnlySpan<byte> piece)
    {
        if (length + piece.Length > pending.Length)
            Array.Resize(ref pending, Math.Max(length + piece.Length, pending.Length * 2));
        piece.CopyTo(pending.AsSpan(length));
        length += piece.Length;

        var start = 0;
        for (int newline; (newline = pending.AsSpan(scanned, length - scanned).IndexOf((byte)'\n')) >= 0;)
        {
            var line = pending.AsSpan(start, scanned + newline - start);
            if (line.StartsWith("event: "u8)) name = Encoding.UTF8.GetString(line["event: ".Length..]);
            else if (line.StartsWith("data: "u8)) onEvent(name, line["data: ".Length..]);
            else if (line.IsEmpty) name = "message";
            start = scanned = scanned + newline + 1;
        }

        // What is left holds no line's end, and is not looked through again.
        scanned = length;
        pending.AsSpan(start, length - start).CopyTo(pending);
        (length, scanned) = (length - start, scanned - start);
    }

    /// <summary>The names of a JSON object's members, in their order.</summary>
    public static List<string> Keys(ReadOnlySpan<byte> json)
    {
        var keys = new List<string>();
        var reader = new Utf8JsonReader(json);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            keys.Add(reader.GetString()!);
            reader.Read();
            reader.Skip();
        }
        return keys;
    }
}
