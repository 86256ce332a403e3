using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Connections.Features;

namespace Shogi.Services.Ranking;

/// <summary>Writes a record, and reads the ranking either once or as a live stream.</summary>
/// <param name="unacknowledgedLimit">How long a follower's peer may leave what it is sent unacknowledged.</param>
internal sealed partial class RankingEndpoint(RankingStore store, RankingFeed feed, TimeSpan unacknowledgedLimit)
{
    private const string EventStream = "text/event-stream";
    private const int SliceBytes = 8 << 10;

    private static readonly byte[] ObjectStart = "{"u8.ToArray(), ObjectEnd = "}"u8.ToArray();

    public static readonly JsonSerializerOptions Json =
        new(JsonSerializerOptions.Strict) { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly SemaphoreSlim sendTurns = new(4);

    public async Task WriteAsync(HttpContext context)
    {
        var key = (string)context.GetRouteValue("key")!;
        Require(KeyPattern().IsMatch(key), "A key is 1 to 64 letters, digits, hyphens or underscores.");

        var record = await ReadRecordAsync(context.Request);
        record = record with { Name = NameTable.Normalise(record.Name) };
        var nameFault = NameTable.FaultOf(record.Name);
        Require(nameFault is null, NameTable.Reason(nameFault));

        // The game reads a time in single precision.
        Require((float)record.Time is > 0 and < float.PositiveInfinity, "A time is a finite positive number.");

        // Once stored, the record is in the feed before the answer goes: a read that follows the answer finds it.
        var result = await store.AddAsync(key, record);
        Require(result != WriteResult.RankingFull, "The ranking is full, and takes no more records.",
            StatusCodes.Status507InsufficientStorage);
        Require(result == WriteResult.Stored, "That key holds another record.", StatusCodes.Status409Conflict);
        await context.Response.WriteAsJsonAsync(record, Json);
    }

    public Task ReadAsync(HttpContext context)
    {
        // Media types are compared without regard to case.
        var accepted = context.Request.GetTypedHeaders().Accept;
        if (accepted.Any(type => type.MediaType.Equals(EventStream, StringComparison.OrdinalIgnoreCase)))
            return FollowAsync(context);

        var members = feed.ReadMembers();
        var response = context.Response;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = members.Length + 2;
        return WriteObjectAsync(response.Body, ObjectStart, members, ObjectEnd, context.RequestAborted);
    }

    private async Task FollowAsync(HttpContext context)
    {
        var (response, cancel) = (context.Response, context.RequestAborted);
        var follower = feed.Join();
        try
        {
            GiveUpOnSilentPeer(context);
            response.ContentType = EventStream;
            response.Headers.CacheControl = "no-cache";
            await WriteObjectAsync(
                response.Body, RankingFeed.WholeEventStart, follower.Whole, RankingFeed.EventEnd, cancel);
            await foreach (var message in follower.Events.ReadAllAsync(cancel))
                await response.Body.WriteAsync(message, cancel);
        }
        finally
        {
            feed.Leave(follower);
        }
    }

    /// <summary>
    /// A peer that has gone without a word acknowledges nothing, and the system would go on sending the heartbeats
    /// again for a quarter of an hour; this lets it give up once they have gone unacknowledged for a while. A peer
    /// that is there but takes nothing is cut off by the web server's least rate of sending.
    /// </summary>
    private void GiveUpOnSilentPeer(HttpContext context)
    {
        const int IpProtoTcp = 6, TcpUserTimeout = 18;
        if (!OperatingSystem.IsLinux() || context.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket)
            return;
        socket.SetRawSocketOption(IpProtoTcp, TcpUserTimeout,
            BitConverter.GetBytes((uint)unacknowledgedLimit.TotalMilliseconds));
    }

    /// <summary>
    /// Writes a JSON object a slice at a time, from the members that the feed keeps: written at once, it would be
    /// copied whole into the connection's buffers, which then keep their room for as long as the follower stays.
    /// </summary>
    /// <remarks>
    /// A crowd that arrives at once is sent the ranking a few at a time, so that the other requests are not kept
    /// waiting behind it; but a reader that is slow to take it waits without a turn, and so holds up nobody.
    /// </remarks>
    private async Task WriteObjectAsync(
        Stream body, byte[] start, ReadOnlyMemory<byte> members, byte[] end, CancellationToken cancel)
    {
        await sendTurns.WaitAsync(cancel);
        var holdingTurn = true;
        try
        {
            await WriteAsync(start);
            for (var at = 0; at < members.Length; at += SliceBytes)
                await WriteAsync(members.Slice(at, Math.Min(SliceBytes, members.Length - at)));
            await WriteAsync(end);
        }
        finally
        {
            if (holdingTurn) sendTurns.Release();
        }

        async Task WriteAsync(ReadOnlyMemory<byte> slice)
        {
            var write = body.WriteAsync(slice, cancel);
            if (write.IsCompleted)
            {
                await write;
                return;
            }
            sendTurns.Release();
            holdingTurn = false;
            await write;
            await sendTurns.WaitAsync(cancel);
            holdingTurn = true;
        }
    }

    private static async Task<RankingRecord> ReadRecordAsync(HttpRequest request)
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<RankingRecord>(request.Body, Json)
                ?? throw new JsonException();
        }
        catch (JsonException fault)
        {
            throw new BadHttpRequestException("A record is a JSON object with a name and a time.", fault);
        }
    }

    private static void Require(bool condition, string reason, int status = StatusCodes.Status400BadRequest)
    {
        if (!condition) throw new BadHttpRequestException(reason, status);
    }

    [GeneratedRegex(@"\A[A-Za-z0-9_-]{1,64}\z")]
    private static partial Regex KeyPattern();
}
