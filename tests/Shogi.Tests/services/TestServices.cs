using Microsoft.Extensions.Logging;
using Shogi.Platform;
using Shogi.Services;

namespace Shogi.Tests.Services;

/// <summary>The services on a real port, with a scratch data folder and an engine that does not linger.</summary>
public sealed class TestServices : IDisposable
{
    private readonly DirectoryInfo scratch = Directory.CreateTempSubdirectory("shogi-services-");

    public TestServices(Func<ServiceOptions, ServiceOptions>? adjust = null, ILoggerProvider? log = null)
    {
        var options = new ServiceOptions
        {
            DataDirectory = Path.Combine(scratch.FullName, "data"),
            MinimumThinkTime = TimeSpan.Zero,
            SearchTimeCap = TimeSpan.FromMilliseconds(20),
        };
        Options = adjust?.Invoke(options) ?? options;
        Host = ServiceHost.Start(Options, log);
        // A regression then fails a test instead of holding it up; a stream's reads need limits of their own.
        Http = new(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = new(Host.Address),
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public ServiceOptions Options { get; }
    public ServiceHost Host { get; }
    public HttpClient Http { get; }

    /// <summary>Asks for a move the way the game does, with its odd content type on an empty body.</summary>
    public Task<HttpResponseMessage> AskEngine(
        string position, int byoyomi = 1000, string endpoint = "shogi3", CancellationToken cancel = default)
    {
        var escaped = $"sfen {position}".Replace("+", "%2b").Replace("/", "%2f").Replace(' ', '+');
        var path = $"/default/{endpoint}?byoyomi={byoyomi}&position={escaped}";
        var request = new HttpRequestMessage(HttpMethod.Get, path) { Content = new ByteArrayContent([]) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json: charaset=UTF-8");
        return Http.SendAsync(request, cancel);
    }

    public Task<HttpResponseMessage> WriteRecord(string key, string json) =>
        Http.PatchAsync($"/db/ranking/{key}", new StringContent(json));

    /// <summary>The game's client, as a player of the game has it.</summary>
    public OnlineServices Online(IHttp engine) =>
        OnlineServices.OverHttp(Hosts.FromSettings(_ => null, () => Host.Address)) with { Http = engine };

    public Task<HttpResponseMessage> AskToFollow()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/db/ranking");
        request.Headers.Accept.ParseAdd("text/event-stream");
        return Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    public async Task<StreamReader> FollowRanking()
    {
        var response = await AskToFollow();
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new(await response.Content.ReadAsStreamAsync());
    }

    public static async Task AssertRefused(int status, Task<HttpResponseMessage> request)
    {
        using var response = await request;
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Matches("""^\{"error":".+"\}$""", await response.Content.ReadAsStringAsync());
    }

    public void Dispose()
    {
        Http.Dispose();
        Host.Dispose();
        scratch.Delete(recursive: true);
    }
}
