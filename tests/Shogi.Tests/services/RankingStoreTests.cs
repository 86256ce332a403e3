extern alias services;

using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using services::Shogi.Services;
using static Shogi.Tests.Services.TestServices;

namespace Shogi.Tests.Services;

public class RankingStoreTests
{
    [Fact]
    public async Task A_full_ranking_refuses_new_records_from_any_host_and_keeps_what_it_holds()
    {
        using var ours = new TestServices(options => options with { MaxRecords = 3 });
        using var theirs = new TestServices(_ => ours.Options);

        // A file that an earlier version made, before the file counted its own records.
        Sql(ours, """
            CREATE TABLE ranking (
                id INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time REAL NOT NULL);
            INSERT INTO ranking (key, name, time) VALUES ('old', 'Ann', 13);
            """);
        Assert.Equal(HttpStatusCode.OK, (await ours.WriteRecord("a", Ann)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await theirs.WriteRecord("b", Bob)).StatusCode);

        await AssertRefused(507, ours.WriteRecord("c", Ann));
        await AssertRefused(507, theirs.WriteRecord("d", Bob));
        await AssertRefused(409, ours.WriteRecord("a", Bob));
        Assert.Equal(HttpStatusCode.OK, (await theirs.WriteRecord("a", Ann)).StatusCode);

        var whole = $$"""{"old":{{Ann}},"a":{{Ann}},"b":{{Bob}}}""";
        Assert.Equal(whole, await ours.Http.GetStringAsync("/db/ranking"));
        Assert.Equal(whole, await theirs.Http.GetStringAsync("/db/ranking"));
    }

    /// <summary>A record of the longest kind that the services store: a key of 64 characters and 12 emoji.</summary>
    private const string LongestName = "😀😀😀😀😀😀😀😀😀😀😀😀";

    private static string LongestKey(string prefix) => prefix.PadRight(64, 'k');

    // The ranking full at so many records, counted as records or as bytes: each of the longest takes 256 bytes.
    public static TheoryData<bool> InBytes => [false, true];

    private static ServiceOptions FullAt(ServiceOptions options, int records, bool inBytes) => inBytes
        ? options with { MaxRecords = 1_000_000, MaxRankingBytes = records * 256 }
        : options with { MaxRecords = records, MaxRankingBytes = int.MaxValue };

    [Theory]
    [MemberData(nameof(InBytes))]
    public async Task Two_hosts_that_write_at_once_near_the_bound_never_pass_it(bool inBytes)
    {
        // Each round raises the bound on a new pair of hosts, so that it is reached again and again.
        using var file = new TestServices();
        for (var bound = 50; bound <= 300; bound += 50)
        {
            using var ours = new TestServices(_ => FullAt(file.Options, bound, inBytes));
            using var theirs = new TestServices(_ => ours.Options);

            // Writers that start at once, half on each host, until the ranking is full for every one.
            for (var (round, refused) = (0, 0); refused < 64; round++)
            {
                var go = new TaskCompletionSource();
                var writes = Enumerable.Range(0, 64).Select(writer => Task.Run(async () =>
                {
                    await go.Task;
                    using var answer = await (writer % 2 == 0 ? ours : theirs).WriteRecord(
                        LongestKey($"b{bound}w{writer}r{round}x"), $$"""{"name":"{{LongestName}}","time":1}""");
                    return answer.StatusCode;
                })).ToList();
                go.SetResult();
                refused = (await Task.WhenAll(writes)).Count(status => status == HttpStatusCode.InsufficientStorage);
            }
            Assert.Equal(bound, JsonNode.Parse(await theirs.Http.GetStringAsync("/db/ranking"))!.AsObject().Count);
        }
    }

    [Theory]
    [MemberData(nameof(InBytes))]
    public async Task Records_that_another_program_deletes_make_room_for_as_many(bool inBytes)
    {
        using var services = new TestServices(options => FullAt(options, 50, inBytes));
        var record = $$"""{"name":"{{LongestName}}","time":1}""";
        for (var n = 0; n < 50; n++)
            Assert.Equal(HttpStatusCode.OK, (await services.WriteRecord(LongestKey($"a{n}x"), record)).StatusCode);
        await AssertRefused(507, services.WriteRecord(LongestKey("b0x"), record));

        Sql(services, "DELETE FROM ranking WHERE id <= 2;");
        foreach (var key in new[] { "b0x", "b1x" })
            Assert.Equal(HttpStatusCode.OK, (await services.WriteRecord(LongestKey(key), record)).StatusCode);
        await AssertRefused(507, services.WriteRecord(LongestKey("b2x"), record));
    }

    [Fact]
    public async Task Rows_that_cannot_be_read_are_passed_over_and_told_of_once_before_and_after_a_restart()
    {
        var log = new LogLines();
        using var first = new TestServices(log: log);

        // Another program's table, which takes anything.
        Sql(first, """
            CREATE TABLE ranking (id INTEGER PRIMARY KEY, key TEXT UNIQUE, name TEXT, time REAL);
            INSERT INTO ranking (key, name, time) VALUES ('before', 'Ann', 13), ('endless', 'Ann', 9e999),
                ('below', 'Ann', -9e999), ('nameless', NULL, 1), ('bytes', x'416e6e', 1), ('soon', 'Ann', 'soon'),
                ('untimed', 'Ann', NULL), (x'6b', 'Ann', 1), (printf('%065d', 0), 'Ann', 1),
                ('wordy', printf('%025d', 0), 1), ('after', 'Bob', 7.25);
            """);
        string[] bad =
        [
            "\"endless\"", "\"below\"", "\"nameless\"", "\"bytes\"", "\"soon\"", "\"untimed\"", "x'6B'",
            $"\"{new string('0', 65)}\"", "\"wordy\"", "\"later\"",
        ];

        var whole = $$"""{"before":{{Ann}},"after":{{Bob}}}""";
        Assert.Equal(whole, await first.Http.GetStringAsync("/db/ranking"));
        using (var events = await first.FollowRanking())
        {
            await ExpectEvent(events, "whole", whole);

            // A bad row last of all, found by a look of its own, and then the looks that new records bring.
            Sql(first, "INSERT INTO ranking (key, name, time) VALUES ('later', 'Ann', 9e999);");
            Assert.Equal(whole, await first.Http.GetStringAsync("/db/ranking"));
            await first.WriteRecord("next", Ann);
            await ExpectEvent(events, "change", $$"""{"next":{{Ann}}}""");
            await first.WriteRecord("last", Bob);
            await ExpectEvent(events, "change", $$"""{"last":{{Bob}}}""");
        }
        whole = $$"""{"before":{{Ann}},"after":{{Bob}},"next":{{Ann}},"last":{{Bob}}}""";
        Assert.Equal(whole, await first.Http.GetStringAsync("/db/ranking"));
        Assert.Equal(bad, log.TellingOf(bad));
        first.Host.Dispose();

        var afterRestart = new LogLines();
        using var second = new TestServices(_ => first.Options, afterRestart);
        foreach (var _ in Enumerable.Range(0, 2)) Assert.Equal(whole, await second.Http.GetStringAsync("/db/ranking"));
        Assert.Equal(bad, afterRestart.TellingOf(bad));
    }

    [Fact]
    public async Task A_read_connection_opened_anew_reads_whatever_its_version_number()
    {
        using var services = new TestServices();
        await services.WriteRecord("a", Ann);

        // Another program makes the file unreadable for a while: each read meanwhile fails, and the connection
        // that read is given up. A new connection's version number starts where the old one's once was.
        Sql(services, "ALTER TABLE ranking RENAME COLUMN time TO t;");
        await AssertRefused(503, services.Http.GetAsync("/db/ranking"));
        Sql(services, "ALTER TABLE ranking RENAME COLUMN t TO time;");

        await services.WriteRecord("b", Bob);
        Assert.Equal($$"""{"a":{{Ann}},"b":{{Bob}}}""", await services.Http.GetStringAsync("/db/ranking"));
    }

    private static async Task ExpectEvent(StreamReader events, string name, string data)
    {
        string?[] expected = [$"event: {name}", $"data: {data}", ""];
        foreach (var line in expected)
            Assert.Equal(line, await events.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
    }

    /// <summary>Runs SQL on the services' file as another program would, making the data folder if need be.</summary>
    private static void Sql(TestServices services, string sql)
    {
        var folder = Directory.CreateDirectory(services.Options.DataDirectory).FullName;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "ranking.db"),
            Pooling = false,
            DefaultTimeout = 10,
        }.ConnectionString);
        connection.Open();
        using var command = new SqliteCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>The services' log, as lines.</summary>
    private sealed class LogLines : ILoggerProvider, ILogger
    {
        private readonly ConcurrentQueue<string> lines = new();

        /// <summary>Each of the <paramref name="words"/> as many times as a line tells of it.</summary>
        public List<string> TellingOf(string[] words) =>
            [.. words.SelectMany(word => lines.Where(line => line.Contains(word)).Select(_ => word))];

        public ILogger CreateLogger(string categoryName) => this;

        public void Log<TState>(
            LogLevel level, EventId id, TState state, Exception? fault, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, fault));

        public bool IsEnabled(LogLevel level) => true;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public void Dispose() { }
    }
}
