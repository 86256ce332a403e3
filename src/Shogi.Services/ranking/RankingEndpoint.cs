using System.Text.Json;
using System.Text.RegularExpressions;

namespace Shogi.Services.Ranking;

/// <summary>Writes a record, and reads the ranking either once or as a live stream.</summary>
internal sealed partial class RankingEndpoint(RankingStore store, RankingFeed feed)
{
    private const string EventStream = "text/event-stream";
    private const int SliceBytes = 8 << 10;

    public static readonly JsonSerializerOptions Json =
        new(JsonSerializerOptions.Strict) { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private static readonly TimeSpan LongestTurn = TimeSpan.FromSeconds(1), LongestWholeSend = TimeSpan.FromSeconds(30);

    // The whole ranking is large, and a crowd that arrives at once is sent it a few at a time, so that the other
    // requests are not kept waiting behind it.
    private readonly SemaphoreSlim wholeSends = new(4);

    public async Task WriteAsync(HttpContext context)
    {
        var key = (string)context.GetRouteValue("key")!;
        Require(KeyPattern().IsMatch(key), "A key is 1 to 64 letters, digits, hyphens or underscores.");

        var record = await ReadRecordAsync(context.Request);
        Require(NameRule.IsName(record.Name), NameRule.Requirement);

        // The game reads a time in single precision.
        Require((float)record.Time is > 0 and < float.PositiveInfinity, "A time is a finite positive number.");
        var holdsIt = await store.AddAsync(key, record);

        // Followers in this process hear of it at once, and a read that follows the answer finds it.
        feed.Notice();
        Require(holdsIt, "That key holds another record.", StatusCodes.Status409Conflict);
        await context.Response.WriteAsJsonAsync(record, Json);
    }

    public Task ReadAsync(HttpContext context) => context.Request.Headers.Accept.ToString().Contains(EventStream)
        ? FollowAsync(context.Response, context.RequestAborted)
        : context.Response.WriteJsonTextAsync(feed.ReadJson());

    private async Task FollowAsync(HttpResponse response, CancellationToken cancel)
    {
        var follower = feed.Join();
        try
        {
            response.ContentType = EventStream;
            response.Headers.CacheControl = "no-cache";
            await SendWholeAsync(response, await follower.Events.ReadAsync(cancel), cancel);
            await foreach (var message in follower.Events.ReadAllAsync(cancel))
                await response.Body.WriteAsync(message, cancel);
        }
        finally
        {
            feed.Leave(follower);
        }
    }

    /// <summary>
    /// Sends the whole ranking in turn with the other newcomers. A follower that is slow to take it gives up its turn
    /// after a moment, so that it holds up nobody else, and one that still has not taken it after a while is cut off.
    /// </summary>
    private async Task SendWholeAsync(HttpResponse response, byte[] whole, CancellationToken cancel)
    {
        await wholeSends.WaitAsync(cancel);
        Task sending;
        try
        {
            sending = WriteInSlicesAsync(response.Body, whole, cancel);
            await Task.WhenAny(sending, Task.Delay(LongestTurn, cancel));
        }
        finally
        {
            wholeSends.Release();
        }

        try
        {
            await sending.WaitAsync(LongestWholeSend, cancel);
        }
        catch (TimeoutException)
        {
            response.HttpContext.Abort();
            throw new OperationCanceledException("The follower did not take the ranking.", cancel);
        }
    }

    /// <summary>
    /// Writes a large message a slice at a time. Written at once, it would be copied whole into the connection's
    /// buffers, which then keep their room for as long as the follower stays.
    /// </summary>
    private static async Task WriteInSlicesAsync(Stream body, byte[] message, CancellationToken cancel)
    {
        for (var start = 0; start < message.Length; start += SliceBytes)
            await body.WriteAsync(message.AsMemory(start, Math.Min(SliceBytes, message.Length - start)), cancel);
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
