using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Connections.Features;

namespace Shogi.Services.Ranking;

/// <summary>Writes a record, and reads the ranking either once or as a live stream.</summary>
/// <param name="unacknowledgedLimit">
/// How long a follower's peer may leave what it is sent unacknowledged, or null to leave that to the system.
/// </param>
/// <param name="stuckWriteLimit">How long a write to any reader of the ranking may wait before it is cut off.</param>
internal sealed partial class RankingEndpoint(
    RankingStore store, RankingFeed feed, TimeSpan? unacknowledgedLimit, TimeSpan stuckWriteLimit)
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

    public async Task ReadAsync(HttpContext context)
    {
        // Media types are compared without regard to case, and one with a quality of 0 is refused.
        var accepted = context.Request.GetTypedHeaders().Accept;
        if (accepted.Any(type => type.MediaType.Equals(EventStream, StringComparison.OrdinalIgnoreCase)
                && type.Quality is not 0))
        {
            await FollowAsync(context);
            return;
        }

        var members = await feed.ReadMembersAsync(context.RequestAborted);
        var response = context.Response;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = members.Length + 2;
        await WriteObjectAsync(context, ObjectStart, members, ObjectEnd);
    }

    private async Task FollowAsync(HttpContext context)
    {
        var (follower, whole) = await feed.JoinAsync(context);
        try
        {
            GiveUpOnSilentPeer(context);
            context.Response.ContentType = EventStream;
            context.Response.Headers.CacheControl = "no-cache";
            await WriteObjectAsync(context, RankingFeed.WholeEventStart, whole, RankingFeed.EventEnd);

            // From here on, the feed writes to the stream.
            follower.Begin();
            await follower.Ended.WaitAsync(context.RequestAborted);
        }
        finally
        {
            await follower.CloseAsync();
            feed.Leave(follower);
        }
    }

    /// <summary>
    /// A peer that has gone without a word acknowledges nothing, and the system would go on sending the heartbeats
    /// again for a quarter of an hour; this lets it give up once they have gone unacknowledged for a while. A peer
    /// that is there but takes nothing is cut off once a write to it is stuck.
    /// </summary>
    private void GiveUpOnSilentPeer(HttpContext context)
    {
        const int IpProtoTcp = 6, TcpUserTimeout = 18;
        if (unacknowledgedLimit is not { } limit || !OperatingSystem.IsLinux()
            || context.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket)
            return;
        socket.SetRawSocketOption(IpProtoTcp, TcpUserTimeout, BitConverter.GetBytes((uint)limit.TotalMilliseconds));
    }

    /// <summary>
    /// Writes a JSON object a slice at a time, from the members that the feed keeps: written at once, it would be
    /// copied whole into the connection's buffers, which then keep their room for as long as the follower stays.
    /// </summary>
    /// <remarks>
    /// A crowd that arrives at once is sent the ranking a few at a time, so that the other requests are not kept
    /// waiting behind it; but a reader that is slow to take it waits without a turn, and so holds up nobody. A reader
    /// that has stopped taking it is cut off once a write has waited too long, and what the system holds for it freed.
    /// </remarks>
    private async Task WriteObjectAsync(HttpContext context, byte[] start, ReadOnlyMemory<byte> members, byte[] end)
    {
        var (body, cancel) = (context.Response.Body, context.RequestAborted);
        await sendTurns.WaitAsync(cancel);
        var holdingTurn = true;
        CancellationTokenSource? stuck = null;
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
            stuck?.Dispose();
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
            if (stuck is null)
            {
                stuck = new CancellationTokenSource();
                stuck.Token.UnsafeRegister(_ => context.Abort(), null);
            }
            stuck.CancelAfter(stuckWriteLimit);
            await write;
            stuck.CancelAfter(Timeout.InfiniteTimeSpan);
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
