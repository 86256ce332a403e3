using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Shogi.Platform;

namespace Shogi.Tests;

/// <summary>
/// An engine on a bare socket: it shows each request as it came, and answers what the test tells it to.
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    private const int StallStatus = -1;

    private readonly Channel<(int Status, string Body)> answers = Channel.CreateUnbounded<(int, string)>();
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <param name="listening">If not, connections are refused until <see cref="Listen"/>.</param>
    public ScriptedServer(bool listening = true)
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        if (listening) Listen();
    }

    /// <summary>The request line and headers of each request.</summary>
    public ConcurrentQueue<string[]> Requests { get; } = [];

    public GameDriver NewGame()
    {
        string host = $"http://{socket.LocalEndPoint}";
        var database = new FakeDatabase();
        return new(new(new Hosts(host, host, host, host), new Http(), database, database));
    }

    public void Listen()
    {
        socket.Listen();
        _ = Task.Run(Serve);
    }

    public void Answer(int status, string body) => answers.Writer.TryWrite((status, body));

    public void Answer(string move) => Answer(200, $$"""{"info": [], "bestmove": "{{move}}", "ponder": "1a1b"}""");

    /// <summary>Takes the next request and never answers it.</summary>
    public void Stall() => Answer(StallStatus, "");

    public void Dispose() => socket.Dispose();

    private async Task Serve()
    {
        var stalled = new List<NetworkStream>();
        while (true)
        {
            var stream = new NetworkStream(await socket.AcceptAsync(), ownsSocket: true);
            var reader = new StreamReader(stream);
            var head = new List<string>();
            while (await reader.ReadLineAsync() is { Length: > 0 } line) head.Add(line);
            Requests.Enqueue([.. head]);

            var (status, body) = await answers.Reader.ReadAsync();
            if (status == StallStatus)
            {
                stalled.Add(stream);
                continue;
            }

            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {status} X\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
            await stream.DisposeAsync();
        }
    }
}
