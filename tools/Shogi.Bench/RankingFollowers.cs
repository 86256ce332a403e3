using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Shogi.Bench;

/// <summary>
/// One live stream of the ranking, which counts the bytes that reach it and looks for a key in them without decoding
/// them, so that thousands of followers under a flood cost this side little. It speaks HTTP on its own socket and
/// takes what has arrived in large reads: through the runtime's client, which reads the stream a chunk of a few
/// kilobytes at a time, 10,000 followers of a flood took a third of the machine's processors.
/// </summary>
internal sealed class Follower : IDisposable
{
    // The bytes kept from one read to the next, so that a key or an event's end split between two reads is found.
    private const int Kept = 128, ReadSize = 64 << 10;

    private readonly Socket socket;
    private readonly TaskCompletionSource<bool> whole = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ChunkedBody body = new();
    private volatile byte[]? awaited;
    private volatile bool disposed;
    private long bytes, bytesSinceWatch, reachedAt, lastReadAt, endedAt;

    // A follower at a pace of its own reads through a receive buffer of this size, as one on a slow link has it.
    private const int PacedReceiveBuffer = 64 << 10;

    private readonly int bytesPerSecond;

    private Follower(Socket socket, int bytesPerSecond) =>
        (this.socket, this.bytesPerSecond) = (socket, bytesPerSecond);

    /// <summary>Completes when the watched key has arrived.</summary>
    public Task Reached => reached.Task;

    /// <summary>When the key arrived, as a timestamp of <see cref="Stopwatch"/>.</summary>
    public long ReachedAt => Interlocked.Read(ref reachedAt);

    /// <summary>Whether the services ended the stream, or it failed, before this side closed it.</summary>
    public bool CutOff => ended.Task.IsCompleted && !disposed;

    /// <summary>Whether the whole ranking, the stream's first event, has arrived.</summary>
    public bool HadWhole => whole.Task.IsCompletedSuccessfully && whole.Task.Result;

    /// <summary>How long the stream had been silent when it ended, or zero while it lasts.</summary>
    public TimeSpan SilentBeforeItEnded => Interlocked.Read(ref endedAt) is not 0 and var at
        ? Stopwatch.GetElapsedTime(Interlocked.Read(ref lastReadAt), at)
        : TimeSpan.Zero;

    /// <summary>How long nothing has arrived, while the stream lasts.</summary>
    public TimeSpan Silent => Stopwatch.GetElapsedTime(Interlocked.Read(ref lastReadAt));

    /// <summary>Completes when the stream ends, for whatever reason.</summary>
    public Task Ended => ended.Task;

    /// <summary>The bytes of the stream's events that have arrived, without the framing of the answer.</summary>
    public long Bytes => Interlocked.Read(ref bytes);

    public long BytesSinceWatch => Interlocked.Read(ref bytesSinceWatch);

    /// <summary>Follows the ranking, and waits for the whole of it: null if refused, or not had in time.</summary>
    /// <param name="connect">Gives up waiting for the whole ranking.</param>
    /// <param name="end">Ends the stream.</param>
    /// <param name="bytesPerSecond">The most that it reads a second, or 0 to read all that arrives.</param>
    /// <param name="wholeFirst">
    /// Whether to wait for the whole, or only for the answer to begin: at a slow pace, a large ranking's whole takes
    /// longer than the patience.
    /// </param>
    public static async Task<Follower?> StartAsync(
        Uri services, CancellationToken connect, CancellationToken end, int bytesPerSecond = 0, bool wholeFirst = true)
    {
        Follower? follower = null;
        try
        {
            var socket = await LoopbackSources.ConnectAsync(services.Host, services.Port, connect);
            if (bytesPerSecond > 0) socket.ReceiveBufferSize = PacedReceiveBuffer;
            follower = new Follower(socket, bytesPerSecond);
            await socket.SendAsync(Encoding.ASCII.GetBytes($"GET /db/ranking HTTP/1.1\r\nHost: {services.Authority}\r\n"
                + "Accept: text/event-stream\r\n\r\n"), connect);
            _ = follower.ReadAsync(end);
            if (await (wholeFirst ? follower.whole : follower.answered).Task.WaitAsync(connect)) return follower;
            follower.Dispose();
            return null;
        }
        catch (Exception failure) when (failure is SocketException or OperationCanceledException or IOException)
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
        socket.Dispose();
    }

    private async Task ReadAsync(CancellationToken cancel)
    {
        var seen = new byte[Kept + ReadSize];
        var kept = 0;

        // At a pace, each read takes at most half a second's worth, and the next waits until it is due.
        var (readSize, clock, paced) = (bytesPerSecond > 0 ? Math.Min(ReadSize, bytesPerSecond / 2) : ReadSize,
            Stopwatch.StartNew(), 0L);

        // Registered once, not with each read: thousands of followers each registering every read with the one token
        // contend for its lock.
        using var stop = cancel.UnsafeRegister(_ => socket.Dispose(), null);
        try
        {
            for (int read; (read = await socket.ReceiveAsync(seen.AsMemory(kept, readSize), SocketFlags.None)) > 0;)
            {
                Interlocked.Exchange(ref lastReadAt, Stopwatch.GetTimestamp());
                paced += read;
                if (bytesPerSecond > 0
                    && TimeSpan.FromSeconds(paced / (double)bytesPerSecond) - clock.Elapsed is { Ticks: > 0 } due)
                    await Task.Delay(due);

                // Only the events' bytes are looked through, with the answer's head and chunks' framing taken out.
                var length = body.Take(seen.AsSpan(kept, read), seen.AsSpan(kept));
                if (body.Refused) break;
                if (body.Answered) answered.TrySetResult(true);
                if (length == 0) continue;
                Interlocked.Add(ref bytes, length);
                var window = seen.AsSpan(0, kept + length);

                // An event ends with a blank line; the first one is the whole ranking.
                if (!whole.Task.IsCompleted && window.IndexOf("\n\n"u8) >= 0) whole.TrySetResult(true);
                if (awaited is { } key)
                {
                    Interlocked.Add(ref bytesSinceWatch, length);
                    if (!reached.Task.IsCompleted && window.IndexOf(key) >= 0)
                    {
                        Interlocked.Exchange(ref reachedAt, Stopwatch.GetTimestamp());
                        reached.TrySetResult();
                    }
                }
                kept = Math.Min(Kept, window.Length);
                window[^kept..].CopyTo(seen);
                if (body.Ended) break;
            }
        }
        catch (Exception failure)
            when (failure is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        whole.TrySetResult(false);
        answered.TrySetResult(false);
        Interlocked.Exchange(ref endedAt, Stopwatch.GetTimestamp());
        ended.TrySetResult();
    }
}

/// <summary>
/// The body of an answer in HTTP/1.1's chunked framing, taken out of the bytes as they arrive in pieces of any size:
/// the head is passed over once its status is known, and each chunk's size line and closing line are left out.
/// </summary>
internal sealed class ChunkedBody
{
    private const int MostHead = 16 << 10;

    private readonly List<byte> head = [];
    private Part part = Part.Head;
    private long size, dataLeft;
    private bool sizeRead;

    private enum Part { Head, Size, Data, DataEnd }

    /// <summary>Whether the answer was anything but a 200 in chunks.</summary>
    public bool Refused { get; private set; }

    /// <summary>Whether the answer's head has come, and it is a 200 in chunks.</summary>
    public bool Answered => part != Part.Head && !Refused;

    /// <summary>Whether the last chunk has come.</summary>
    public bool Ended { get; private set; }

    /// <summary>
    /// Copies the body's bytes in <paramref name="received"/> to <paramref name="into"/>, and counts them. The two may
    /// begin at the same place, since what is copied never lies ahead of what it is copied from.
    /// </summary>
    public int Take(ReadOnlySpan<byte> received, Span<byte> into)
    {
        var taken = 0;
        while (!received.IsEmpty && !Refused && !Ended)
        {
            switch (part)
            {
                case Part.Head:
                    received = TakeHead(received);
                    break;
                case Part.Size:
                    received = TakeSize(received);
                    break;
                case Part.Data:
                    var length = (int)Math.Min(dataLeft, received.Length);
                    received[..length].CopyTo(into[taken..]);
                    received = received[length..];
                    (taken, dataLeft) = (taken + length, dataLeft - length);
                    if (dataLeft == 0) part = Part.DataEnd;
                    break;
                default:
                    var newline = received.IndexOf((byte)'\n');
                    received = newline < 0 ? [] : received[(newline + 1)..];
                    if (newline >= 0) part = Part.Size;
                    break;
            }
        }
        return taken;
    }

    private ReadOnlySpan<byte> TakeHead(ReadOnlySpan<byte> received)
    {
        while (!received.IsEmpty)
        {
            head.Add(received[0]);
            received = received[1..];
            if (head.Count > MostHead) Refused = true;
            if (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
                continue;
            var text = Encoding.ASCII.GetString([.. head]);
            Refused = !text.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal)
                || !text.Contains("\r\nTransfer-Encoding: chunked\r\n", StringComparison.OrdinalIgnoreCase);
            part = Part.Size;
            break;
        }
        return received;
    }

    // A chunk's size in hexadecimal, and whatever follows it up to the line's end.
    private ReadOnlySpan<byte> TakeSize(ReadOnlySpan<byte> received)
    {
        var newline = received.IndexOf((byte)'\n');
        foreach (var b in newline < 0 ? received : received[..newline])
        {
            var digit = HexDigit(b);
            if (digit < 0) sizeRead = true;
            else if (!sizeRead) size = size * 16 + digit;
        }
        if (newline < 0) return [];
        (dataLeft, size, sizeRead) = (size, 0, false);
        Ended = dataLeft == 0;
        part = Part.Data;
        return received[(newline + 1)..];
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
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
