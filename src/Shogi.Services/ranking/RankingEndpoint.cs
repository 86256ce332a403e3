using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Shogi.Services.Ranking;

/// <summary>Writes a record, and reads the ranking either once or as a live stream.</summary>
internal sealed partial class RankingEndpoint(RankingStore store)
{
    private const int MaxNameLength = 12;
    private const string EventStream = "text/event-stream";

    // Another process may write to the same file, and only looking can tell.
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    private static readonly JsonSerializerOptions Json =
        new(JsonSerializerOptions.Strict) { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public async Task WriteAsync(HttpContext context)
    {
        var key = (string)context.GetRouteValue("key")!;
        Require(KeyPattern().IsMatch(key), "A key is 1 to 64 letters, digits, hyphens or underscores.");

        var record = await ReadRecordAsync(context.Request);
        Require(IsName(record.Name), $"A name is 1 to {MaxNameLength} printable characters, and not only blanks.");

        // The game reads a time in single precision.
        Require((float)record.Time is > 0 and < float.PositiveInfinity, "A time is a finite positive number.");
        Require(store.TryAdd(key, record), "That key holds another record.", StatusCodes.Status409Conflict);
        await context.Response.WriteAsJsonAsync(record, Json);
    }

    public Task ReadAsync(HttpContext context) => context.Request.Headers.Accept.ToString().Contains(EventStream)
        ? FollowAsync(context.Response, context.RequestAborted)
        : context.Response.WriteAsJsonAsync(store.Read(), Json);

    private async Task FollowAsync(HttpResponse response, CancellationToken cancel)
    {
        var records = store.Read();
        response.ContentType = EventStream;
        response.Headers.CacheControl = "no-cache";
        await SendAsync();

        using var timer = new PeriodicTimer(PollInterval);
        while (await timer.WaitForNextTickAsync(cancel))
        {
            foreach (var (key, record) in store.Read(skip: records.Count))
            {
                records.Add(key, record);
                await SendAsync();
            }
        }

        Task SendAsync() => response.WriteAsync($"data: {JsonSerializer.Serialize(records, Json)}\n\n", cancel);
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

    private static bool IsName(string name) => !string.IsNullOrWhiteSpace(name)
        && name.EnumerateRunes().Count() <= MaxNameLength
        && !name.EnumerateRunes().Any(Rune.IsControl);

    private static void Require(bool condition, string reason, int status = StatusCodes.Status400BadRequest)
    {
        if (!condition) throw new BadHttpRequestException(reason, status);
    }

    [GeneratedRegex(@"\A[A-Za-z0-9_-]{1,64}\z")]
    private static partial Regex KeyPattern();
}
