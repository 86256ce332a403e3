extern alias services;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using services::Shogi.Services;
using Shogi.Platform;

namespace Shogi.Tests.Services;

/// <summary>The services on a real port, with a scratch data folder and an engine that does not linger.</summary>
public sealed class TestServices : IDisposable
{
    /// <summary>Two records as a client writes them.</summary>
    public const string Ann = """{"name":"Ann","time":13}""", Bob = """{"name":"Bob","time":7.25}""";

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

    /// <summary>A stream of the ranking asked for on a bare socket, which then reads only when told to.</summary>
    public async Task<Socket> OpenStream(int receiveBuffer = 64 << 10) =>
        await OpenReader("text/event-stream", receiveBuffer);

    /// <summary>A request for the ranking on a bare socket, which then reads only when told to.</summary>
    public async Task<Socket> OpenReader(string accept, int receiveBuffer)
    {
        var url = new Uri(Host.Address);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = receiveBuffer };
        await socket.ConnectAsync(url.Host, url.Port);
        await socket.SendAsync(
            Encoding.ASCII.GetBytes($"GET /db/ranking HTTP/1.1\r\nHost: h\r\nAccept: {accept}\r\n\r\n"));
        return socket;
    }

    /// <summary>
    /// Stores <paramref name="count"/> records from outside the services, as another program sharing the file would:
    /// at 150,000, several megabytes, more than the buffers between the services and a reader hold.
    /// </summary>
    public void AddManyRecords(int count = 150_000, string prefix = "k") =>
        AddManyRecords(Options.DataDirectory, count, prefix);

    /// <summary>Stores records under <paramref name="prefix"/> and 1 to <paramref name="count"/>, as another program would.</summary>
    public static void AddManyRecords(string directory, int count, string prefix = "k")
    {
        Directory.CreateDirectory(directory);
        using var connection = new SqliteConnection($"Data Source={directory}/ranking.db");
        connection.Open();
        using var insert = new SqliteCommand(
            """
            CREATE TABLE IF NOT EXISTS ranking (
                id INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time REAL NOT NULL);
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count)
            INSERT INTO ranking (key, name, time) SELECT $prefix || i, 'player' || i, i % 300 + 1 FROM n;
            """, connection);
        insert.Parameters.AddWithValue("$count", count);
        insert.Parameters.AddWithValue("$prefix", prefix);
        insert.ExecuteNonQuery();
    }

    /// <summary>Asks to follow until a seat is free, each refusal a 503.</summary>
    public async Task WaitForSeat(TimeSpan patience)
    {
        using var seated = new CancellationTokenSource(patience);
        while (true)
        {
            using var answer = await AskToFollow().WaitAsync(seated.Token);
            if (answer.StatusCode == HttpStatusCode.OK) return;
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            await Task.Delay(100, seated.Token);
        }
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

/// <summary>A test of what only Linux offers, passed over elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "It needs a socket option of Linux.";
    }
}
