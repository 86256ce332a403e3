using System.Text.Json;
using Microsoft.AspNetCore.Connections.Features;

namespace Shogi.Services.Ranking;

/// <summary>Writes a record, and reads the ranking either once or as a live stream.</summary>
/// <param name="unacknowledgedLimit">
/// How long a reader's peer may leave what it is sent unacknowledged, or its window shut, or null to leave that to
/// the system.
/// </param>
/// <param name="stuckWriteLimit">How long a write to any reader of the ranking may wait before it is cut off.</param>
/// <param name="maxReads">Plain reads at once; past this, a read is refused at once.</param>
internal sealed class RankingEndpoint(
    RankingStore store, RankingFeed feed, TimeSpan? unacknowledgedLimit, TimeSpan stuckWriteLimit, int maxReads)
{
    private const string EventStream = "text/event-stream";
    private const int SliceBytes = 8 << 10;

    // What the system may hold for one reader that it has not yet sent, beside what it has sent and waits to hear of,
    // where the whole buffer is bounded.
    private const int UnsentBytes = 64 << 10;

    // On Linux, the system holds a write back while it has at least this many bytes unsent for the reader. It takes
    // whatever fits in the segment that it is filling, and starts a new segment only below this: with 1, only once it
    // has sent all it held, so that a reader has at most one segment unsent, 64 KB at the most. At the system's own
    // default, a write could start a segment just below the mark, and a reader have nearly twice that unsent.
    private const int HoldWritesWhileUnsentAtLeast = 1;

    private static readonly byte[] ObjectStart = "{"u8.ToArray(), ObjectEnd = "}"u8.ToArray();

    public static readonly JsonSerializerOptions Json =
        new(JsonSerializerOptions.Strict) { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly SemaphoreSlim sendTurns = new(4);

    // Plain reads under way. Each costs what the system holds for its connection, and thousands of slow ones would
    // hold hundreds of megabytes of it: the limit bounds that as the followers' limit bounds theirs.
    private int reads;

    public async Task WriteAsync(HttpContext context)
    {
        var key = (string)context.GetRouteValue("key")!;
        Require(RecordKey.IsTaken(key), RecordKey.Rule);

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
        HoldLittleForTheReader(context);

        // Media types are compared without regard to case, and one with a quality of 0 is refused.
        var accepted = context.Request.GetTypedHeaders().Accept;
        if (accepted.Any(type => type.MediaType.Equals(EventStream, StringComparison.OrdinalIgnoreCase)
                && type.Quality is not 0))
        {
            await FollowAsync(context);
            return;
        }

        if (Interlocked.Increment(ref reads) > maxReads)
        {
            Interlocked.Decrement(ref reads);
            throw new BadHttpRequestException("The ranking has as many readers as it can take; try again shortly.",
                StatusCodes.Status503ServiceUnavailable);
        }
        try
        {
            var members = await feed.ReadMembersAsync(context.RequestAborted);
            var response = context.Response;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = members.Length + 2L;
            await WriteObjectAsync(context, ObjectStart, members, ObjectEnd);
        }
        finally
        {
            Interlocked.Decrement(ref reads);
        }
    }

    private async Task FollowAsync(HttpContext context)
    {
        var (follower, whole) = await feed.JoinAsync(context);
        try
        {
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
    /// Keeps what the system holds unsent for a reader small, so that a reader which stops taking the ranking is found
    /// out as every other is, by a write that waits: left to itself, the system lets it grow to megabytes, enough for
    /// the whole of 100,000 records, and a reader that took a few hundred bytes a second would then hold them, with
    /// every write to it completed, for as long as it liked. On Linux only what has not yet been sent is bounded, so
    /// that a fast link far away still has as much on its way as it can carry; elsewhere the whole buffer is.
    /// </summary>
    /// <remarks>
    /// What is left in the system once the last write has completed, and a peer that has gone without a word and so
    /// acknowledges nothing, to which the system would go on sending for a quarter of an hour, are left to the limit
    /// on what goes unacknowledged, or on a window that stays shut.
    /// </remarks>
    private void HoldLittleForTheReader(HttpContext context)
    {
        const int IpProtoTcp = 6, TcpUserTimeout = 18, TcpNotSentLowWater = 25;
        if (context.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket) return;
        if (!OperatingSystem.IsLinux())
        {
            socket.SendBufferSize = UnsentBytes;
            return;
        }
        socket.SetRawSocketOption(IpProtoTcp, TcpNotSentLowWater, BitConverter.GetBytes(HoldWritesWhileUnsentAtLeast));
        if (unacknowledgedLimit is { } limit)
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
            for (var rest = members; !rest.IsEmpty;)
            {
                var slice = rest[..Math.Min(SliceBytes, rest.Length)];
                await WriteAsync(slice);
                rest = rest[slice.Length..];
            }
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
}
