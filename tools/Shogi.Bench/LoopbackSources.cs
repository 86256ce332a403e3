using System.Net;
using System.Net.Sockets;

namespace Shogi.Bench;

/// <summary>
/// Spreads the bench's connections over several addresses of loopback. Crowds that come and go leave tens of
/// thousands of closed connections waiting out their time on this side, and each holds its port for that address:
/// one address has fewer ports than the crowds use, unless the system lets such ports be taken again, which is its
/// setting and not the bench's. Elsewhere than on Linux only 127.0.0.1 is sure to answer, and the bench connects
/// from it alone.
/// </summary>
internal static class LoopbackSources
{
    public const int Count = 8;

    // Linux's own numbers: the level of IP and the option that leaves the port to be chosen at connect.
    private const int IpLevel = 0, BindAddressNoPort = 24;

    private static readonly IPAddress[] Sources =
        [.. Enumerable.Range(2, Count).Select(host => new IPAddress([127, 0, 0, (byte)host]))];

    private static int next;

    /// <summary>Whether the system lets a closed connection's port be taken again at once, as it tells.</summary>
    public static string PortReuse => File.Exists(ReuseSetting) ? File.ReadAllText(ReuseSetting).Trim() : "unknown";

    private const string ReuseSetting = "/proc/sys/net/ipv4/tcp_tw_reuse";

    public static string Describe => OperatingSystem.IsLinux() ? $"{Sources[0]} to {Sources[^1]}" : "127.0.0.1";

    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var server = context.DnsEndPoint;
        return new NetworkStream(await ConnectAsync(server.Host, server.Port, cancel), ownsSocket: true);
    }

    /// <summary>A connection to the services at <paramref name="host"/>, from the next of the addresses in turn.</summary>
    public static async Task<Socket> ConnectAsync(string host, int port, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Bound to an address only, the port is chosen at connect for the pair of addresses, where a port that
            // another address pair holds is free.
            if (OperatingSystem.IsLinux())
            {
                socket.SetRawSocketOption(IpLevel, BindAddressNoPort, BitConverter.GetBytes(1));
                socket.Bind(new IPEndPoint(Sources[(uint)Interlocked.Increment(ref next) % Count], 0));
            }
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(host), port), cancel);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
