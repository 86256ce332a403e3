using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    private const int SlowReadsRanking = 100_000, SlowReaders = 100, CrawlRate = 600, HonestRate = 100_000;
    private const long TcpMemoryTarget = 40;

    // A crowd of slow plain reads, far more than the services take at once, behind one honest reader that came first.
    private const int SlowReadCrowd = 5000, SlowReadCrowdRate = 2000;
    private const long CrowdTcpMemoryTarget = 150;
    private static readonly TimeSpan SlowReadCrowdWindow = TimeSpan.FromSeconds(60);

    // Keys short enough that the whole, at 3.7 MB, is less than the system would hold unsent for one connection.
    private const string SlowReadsPrefix = "r";
    private static readonly TimeSpan SlowReadsWindow = TimeSpan.FromSeconds(75);

    /// <summary>
    /// Plain reads of the whole ranking that take a few hundred bytes a second, beside one on an honest slow link:
    /// what the system's TCP holds for them all, read from outside as the kernel counts it, from before they come until
    /// well past the limit on a stuck write; and whether the honest one had the whole.
    /// </summary>
    private async Task MeasureSlowReadsAsync(ServicesProcess services)
    {
        // A read first, so that the whole is ready and every reader is sent it at once.
        using (var whole = await services.Http.GetAsync("/db/ranking", end.Token)) whole.EnsureSuccessStatusCode();
        await Task.Delay(TimeSpan.FromSeconds(2), end.Token);
        var atRest = TcpMemory();

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(end.Token);
        var clock = Stopwatch.StartNew();
        var readers = Enumerable.Range(0, SlowReaders).Select(_ => new PacedReader(CrawlRate))
            .Append(new PacedReader(HonestRate)).ToList();
        var reading = readers.Select(reader => reader.RunAsync(services.Address, clock, stop.Token)).ToList();
        var most = atRest;
        while (clock.Elapsed < SlowReadsWindow)
        {
            await Task.Delay(TimeSpan.FromSeconds(0.5), end.Token);
            most = Math.Max(most, TcpMemory());
        }
        var atWindow = TcpMemory();
        await stop.CancelAsync();
        await Task.WhenAll(reading);
        readers.ForEach(reader => reader.Dispose());

        var (crawlers, honest) = (readers[..^1], readers[^1]);
        var cut = crawlers.Where(reader => reader.EndedAt is not null).Select(reader => reader.EndedAt!.Value).ToList();
        var when = cut.Count == 0 ? "" : $", after {cut.Min().TotalSeconds:F1} to {cut.Max().TotalSeconds:F1} s";
        Console.WriteLine($"{SlowReaders} plain reads at {CrawlRate} B/s on {SlowReadsRanking:N0} records "
            + $"({honest.ContentLength / 1e6:F1} MB), beside one "
            + $"at {HonestRate / 1000} KB/s: the kernel's TCP memory {atRest:N0} MB at rest, {most:N0} MB at the most, "
            + $"{atWindow:N0} MB {SlowReadsWindow.TotalSeconds:F0} s after they began (target: within "
            + $"{TcpMemoryTarget} MB of its rest); {cut.Count} of them cut off{when}");
        Console.WriteLine($"  the one at {HonestRate / 1000} KB/s read {honest.Body / 1e6:F2} MB"
            + (honest.HasWhole ? $", the whole, in {honest.EndedAt?.TotalSeconds:F1} s" : ", not the whole")
            + " (target: the whole)");
        await Task.Delay(TimeSpan.FromSeconds(5), end.Token);
        await MeasureSlowReadCrowdAsync(services);
    }

    /// <summary>
    /// An honest reader on a slow link, and a moment after it thousands of plain reads that take 2 KB a second: what
    /// the system's TCP holds for them, how many were refused, how long the honest one took for the whole, and the
    /// problem reads meanwhile.
    /// </summary>
    private async Task MeasureSlowReadCrowdAsync(ServicesProcess services)
    {
        var atRest = TcpMemory();
        var from = services.ProblemReads.Count;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(end.Token);
        var clock = Stopwatch.StartNew();
        var honest = new PacedReader(HonestRate);
        var honestReading = honest.RunAsync(services.Address, clock, stop.Token);
        await Task.Delay(TimeSpan.FromSeconds(0.5), end.Token);

        // A read a second for each, so that five thousand of them cost this side little.
        var crowd = Enumerable.Range(0, SlowReadCrowd)
            .Select(_ => new PacedReader(SlowReadCrowdRate, SlowReadCrowdRate)).ToList();
        var reading = crowd.Select(reader => reader.RunAsync(services.Address, clock, stop.Token)).ToList();
        var most = atRest;
        while (clock.Elapsed < SlowReadCrowdWindow)
        {
            await Task.Delay(TimeSpan.FromSeconds(0.5), end.Token);
            most = Math.Max(most, TcpMemory());
        }
        var reads = services.ProblemReads[from..];
        await stop.CancelAsync();
        await Task.WhenAll(reading.Append(honestReading));
        crowd.ForEach(reader => reader.Dispose());
        honest.Dispose();

        var refused = crowd.Count(reader => reader.Status == 503);
        var admitted = crowd.Count(reader => reader.Status == 200);
        var expected = honest.ContentLength / (double)HonestRate;
        Console.WriteLine($"{SlowReadCrowd:N0} plain reads at {SlowReadCrowdRate / 1000} KB/s on {SlowReadsRanking:N0} "
            + $"records, after one at {HonestRate / 1000} KB/s: {admitted:N0} read, {refused:N0} refused with 503, "
            + $"{SlowReadCrowd - admitted - refused:N0} otherwise; the kernel's TCP memory {atRest:N0} MB at rest, "
            + $"{most:N0} MB at the most (target: within {CrowdTcpMemoryTarget} MB of its rest)");
        Console.WriteLine($"  the one at {HonestRate / 1000} KB/s read {honest.Body / 1e6:F2} MB"
            + (honest.HasWhole ? $", the whole, in {honest.EndedAt?.TotalSeconds:F1} s" : ", not the whole")
            + $" (target: the whole, in about {expected:F1} s at its pace)");
        Report("  a problem read meanwhile", reads, target: 20);
    }

    /// <summary>What all TCP sockets of this machine's network hold, in megabytes, as the kernel counts it.</summary>
    private static long TcpMemory()
    {
        var line = File.ReadLines("/proc/net/sockstat").First(text => text.StartsWith("TCP:", StringComparison.Ordinal));
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var pages = long.Parse(fields[Array.IndexOf(fields, "mem") + 1], CultureInfo.InvariantCulture);
        return pages * Environment.SystemPageSize >> 20;
    }
}

/// <summary>
/// A plain read of the whole ranking on a bare socket, through a small receive buffer and no faster than its rate, so
/// that the reader and not the system's buffers sets the pace. It keeps the answer's length and how much of it came.
/// </summary>
/// <param name="readSize">The most that one read takes, or 0 for a tenth of a second's worth.</param>
internal sealed class PacedReader(int bytesPerSecond, int readSize = 0) : IDisposable
{
    // Far less than the system would let the buffer grow to, and as a follower on a slow link has it.
    private const int ReceiveBuffer = 64 << 10;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    private readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = ReceiveBuffer };

    /// <summary>The length that the answer gave, once its head has come.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>The bytes of the answer's body that have come.</summary>
    public long Body { get; private set; }

    /// <summary>When the answer ended, whole or cut off, before this side stopped.</summary>
    public TimeSpan? EndedAt { get; private set; }

    public bool HasWhole => Status == 200 && Body == ContentLength;

    /// <summary>The answer's status, once its head has come.</summary>
    public int Status { get; private set; }

    public async Task RunAsync(Uri address, Stopwatch clock, CancellationToken stop)
    {
        var size = readSize > 0 ? readSize : Math.Clamp(bytesPerSecond / 10, 1, ReceiveBuffer);
        var (head, buffer, read) = (new List<byte>(), new byte[size], 0L);
        try
        {
            await socket.ConnectAsync(address.Host, address.Port, stop);
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                $"GET /db/ranking HTTP/1.1\r\nHost: {address.Authority}\r\nAccept: application/json\r\n\r\n"), stop);
            var started = clock.Elapsed;
            for (int count; !HasWhole && Status is 0 or 200 && (count = await socket.ReceiveAsync(buffer, stop)) > 0;)
            {
                read += count;
                Take(head, buffer.AsSpan(0, count));
                var due = started + TimeSpan.FromSeconds(read / (double)bytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, stop);
            }
            EndedAt = clock.Elapsed;
        }
        catch (SocketException)
        {
            EndedAt = clock.Elapsed;
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose() => socket.Dispose();

    /// <summary>Counts what came: the head until its blank line, and the body after it.</summary>
    private void Take(List<byte> head, ReadOnlySpan<byte> piece)
    {
        if (ContentLength >= 0)
        {
            Body += piece.Length;
            return;
        }
        head.AddRange(piece);
        var at = head.ToArray().AsSpan().IndexOf(HeadEnd);
        if (at < 0) return;
        var lines = Encoding.ASCII.GetString(head.ToArray(), 0, at).Split("\r\n");
        Status = lines[0].Split(' ') is [_, var code, ..] ? int.Parse(code, CultureInfo.InvariantCulture) : -1;
        var length = lines.FirstOrDefault(line => line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        ContentLength = length is null ? 0 : long.Parse(length["Content-Length:".Length..], CultureInfo.InvariantCulture);
        Body = head.Count - at - HeadEnd.Length;
    }
}
