using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shogi.Bench;

/// <summary>
/// The machine's own limit for what a flood asks of the services: a process that does nothing but send bytes to as
/// many followers, in chunks of the size of the services' pieces, each socket as fast as it takes them and with as
/// little unsent as the services leave in the system. Its followers
/// are the bench's own, as the services' are, so that both sides of the two runs cost the same but for the services'
/// work.
/// </summary>
internal static class PlainSender
{
    public const string Argument = "--send-plainly";

    private const int Piece = 64 << 10;

    // Linux's own numbers: the services hold as little unsent for each reader, which keeps the kernel's memory of
    // thousands of sockets from growing until it slows them all. The system takes a write once it has sent all that it
    // held unsent, as the services have it do.
    private const int IpProtoTcp = 6, TcpNotSentLowWater = 25, TakesAWriteBelow = 1;
    private const string Go = "go";

    private static readonly byte[] Head = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nTransfer-Encoding: chunked\r\n\r\n"
        + Chunk("event: whole\ndata: null\n\n"));

    /// <summary>
    /// Sends to each of the <paramref name="followers"/> flat out, and tells the bytes that reached them a second
    /// over <paramref name="time"/>, once they have had a second to get going as the flood's writers have.
    /// </summary>
    public static async Task<(double BytesPerSecond, int Followed)> MeasureAsync(
        Func<Uri, int, Task<(List<Follower> Joined, int Failed)>> join, int followers, TimeSpan time,
        CancellationToken end)
    {
        using var sender = ServicesProcess.StartBench(Argument);
        List<Follower> joined = [];
        try
        {
            var port = await sender.StandardOutput.ReadLineAsync(end).AsTask().WaitAsync(ServicesProcess.Patience, end)
                ?? throw new IOException("The plain sender did not start.");
            (joined, _) = await join(new Uri($"http://127.0.0.1:{port}"), followers);
            sender.StandardInput.WriteLine(Go);
            await Task.Delay(TimeSpan.FromSeconds(1), end);
            var read = joined.Sum(follower => follower.Bytes);
            await Task.Delay(time, end);
            read = joined.Sum(follower => follower.Bytes) - read;
            return (read / time.TotalSeconds, joined.Count);
        }
        finally
        {
            foreach (var follower in joined) follower.Dispose();
            sender.StandardInput.Close();
            if (!sender.WaitForExit(TimeSpan.FromSeconds(5))) sender.Kill();
        }
    }

    /// <summary>
    /// The sender's process: tells its port, answers each follower that connects with the start of a stream, and
    /// once told to go sends to every follower that it has, each as fast as it takes what it is sent, until it
    /// leaves. The end of its input ends it.
    /// </summary>
    public static int Run()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4096);
        var followers = new List<Socket>();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                var socket = await listener.AcceptAsync();
                if (OperatingSystem.IsLinux())
                    socket.SetRawSocketOption(IpProtoTcp, TcpNotSentLowWater, BitConverter.GetBytes(TakesAWriteBelow));
                _ = Task.Run(async () =>
                {
                    await ReadHeadAsync(socket);
                    await socket.SendAsync(Head);
                    lock (followers) followers.Add(socket);
                });
            }
        });
        Console.WriteLine(((IPEndPoint)listener.LocalEndPoint!).Port);

        var data = new byte[Piece];
        data.AsSpan().Fill((byte)'x');
        byte[] piece = [.. Encoding.ASCII.GetBytes($"{Piece:x}\r\n"), .. data, .. "\r\n"u8];
        if (Console.ReadLine() != Go) return 0;
        lock (followers)
        {
            foreach (var socket in followers) _ = SendAsync(socket, piece);
        }

        // Until the end of its input.
        while (Console.ReadLine() is not null) { }
        return 0;
    }

    private static async Task SendAsync(Socket socket, byte[] piece)
    {
        try
        {
            while (true) await socket.SendAsync(piece);
        }
        catch (SocketException)
        {
        }
    }

    private static async Task ReadHeadAsync(Socket socket)
    {
        var head = new byte[4096];
        for (var length = 0; head.AsSpan(0, length).IndexOf("\r\n\r\n"u8) < 0;)
        {
            var read = await socket.ReceiveAsync(head.AsMemory(length));
            if (read == 0) throw new IOException("A follower left before it asked, or asked at length.");
            length += read;
        }
    }

    private static string Chunk(string data) => $"{data.Length:x}\r\n{data}\r\n";

}
