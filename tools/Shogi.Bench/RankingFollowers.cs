using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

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
