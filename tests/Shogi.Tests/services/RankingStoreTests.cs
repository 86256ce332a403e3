extern alias services;

using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using services::Shogi.Services;
using services::Shogi.Services.Ranking;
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

    // The ranking full at so many records, counted as records or as bytes.
    public static TheoryData<bool> InBytes => [false, true];

    private static ServiceOptions FullAt(ServiceOptions options, int records, bool inBytes) => inBytes
        ? options with { MaxRecords = 1_000_000, MaxRankingBytes = records * RecordSize.Longest }
        : options with { MaxRecords = records, MaxRankingBytes = int.MaxValue };

    private static readonly HttpStatusCode[] FullOrNot = [HttpStatusCode.OK, HttpStatusCode.InsufficientStorage];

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

            // Writers that start at once, half on each host, until the ranking is full for every one: each round
            // but the last two stores all 64.
            for (var (round, refused) = (0, 0); refused < 64; round++)
            {
                Assert.True(round <= bound / 64 + 2, $"The ranking still takes records after {round} rounds.");
                var go = new TaskCompletionSource();
                var writes = Enumerable.Range(0, 64).Select(writer => Task.Run(async () =>
                {
                    await go.Task;
                    using var answer = await (writer % 2 == 0 ? ours : theirs).WriteRecord(
                        LongestKey($"b{bound}w{writer}r{round}x"), $$"""{"name":"{{LongestName}}","time":1}""");
                    return answer.StatusCode;
                })).ToList();
                go.SetResult();
                var answers = await Task.WhenAll(writes);
                Assert.All(answers, status => Assert.Contains(status, FullOrNot));
                refused = answers.Count(status => status == HttpStatusCode.InsufficientStorage);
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

    /// <summary>
    /// The names that take the most bytes for their characters: those that the JSON escapes, and those of three and
    /// four bytes in UTF-8, alone and mixed.
    /// </summary>
    private static readonly string[] WorstNames =
    [
        new('"', 12), new('\\', 12), "<>&'+`<>&'+`", string.Concat(Enumerable.Repeat("\U0001F600", 12)), new('名', 12),
        "\"\U0001F600\\名<\"\U0001F600\\名<\"\\",
    ];

    [Fact]
    public async Task The_worst_names_never_take_the_whole_past_the_bound_and_count_alike_in_both_languages()
    {
        const int Bound = 4000;
        using var services = new TestServices(options => options with { MaxRankingBytes = Bound });

        // Another program's rows first, as long as any that the services read, with the longest time that a number
        // takes.
        (string Key, string Name)[] theirs =
        [
            (LongestKey("t0"), new('"', 12)), (LongestKey("t1"), LongestName), (LongestKey("t2"), new('\\', 12)),
            ("t3", "\"\U0001F600\\名<'"),
        ];
        Assert.Equal("{}", await services.Http.GetStringAsync("/db/ranking"));
        foreach (var (key, name) in theirs) Insert(services, key, name, -1.2345678901234567E-308);

        // Then the services' own, with the longest time that they take, until the ranking is full.
        var stored = 0;
        for (; ; stored++)
        {
            Assert.True(stored < Bound / 47, "The ranking still takes records past its bound.");
            var record = new { name = WorstNames[stored % WorstNames.Length], time = 1.2345678901234567E-38 };
            using var answer = await services.WriteRecord($"w{stored}", JsonSerializer.Serialize(record));
            if (answer.StatusCode == HttpStatusCode.OK) continue;
            Assert.Equal(HttpStatusCode.InsufficientStorage, answer.StatusCode);
            break;
        }

        // The file counts each row as this build does, whoever stored it; and the whole is as long as that count
        // but for the byte that each record keeps for the braces, and the two that each shorter time leaves.
        var rows = Query(services, "SELECT key, name FROM ranking;", row => (row.GetString(0), row.GetString(1)));
        var counted = Query(services, "SELECT bytes FROM ranking_totals;", row => row.GetInt64(0)).Single();
        Assert.Equal(rows.Sum(row => (long)RecordSize.Of(row.Item1, row.Item2)), counted);
        Assert.InRange(counted, Bound - RecordSize.Longest, Bound);
        var whole = await services.Http.GetByteArrayAsync("/db/ranking");
        Assert.Equal(counted - (rows.Count - 1) - 2 * stored, whole.Length);

        // And it holds every name as stored.
        var names = JsonNode.Parse(whole)!.AsObject().ToDictionary(member => member.Key,
            member => (string)member.Value!["name"]!);
        Assert.Equal(rows.ToDictionary(row => row.Item1, row => row.Item2), names);
    }

    [Fact]
    public async Task A_file_counted_otherwise_is_counted_anew_and_from_then_on_as_this_build_counts()
    {
        using var services = new TestServices(
            options => options with { MaxRankingBytes = 3 * RecordSize.Of("k0", "Ann") });

        // The file of a build that counted each record as 1,000 bytes: by its count, the ranking is full.
        Sql(services, """
            CREATE TABLE ranking (
                id INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time REAL NOT NULL);
            CREATE TABLE ranking_totals (records INTEGER NOT NULL, bytes INTEGER NOT NULL);
            INSERT INTO ranking_totals VALUES (0, 0);
            CREATE TRIGGER ranking_counted_in AFTER INSERT ON ranking BEGIN
                UPDATE ranking_totals SET records = records + 1, bytes = bytes + 1000; END;
            CREATE TRIGGER ranking_counted_out AFTER DELETE ON ranking BEGIN
                UPDATE ranking_totals SET records = records - 1, bytes = bytes - 1000; END;
            INSERT INTO ranking (key, name, time) VALUES ('k0', 'Ann', 13);
            """);
        Assert.Equal(HttpStatusCode.OK, (await services.WriteRecord("k1", Ann)).StatusCode);
        Insert(services, "k2", "Ann", 13);
        await AssertRefused(507, services.WriteRecord("k3", Ann));
        Assert.Equal([(3L, 3L * RecordSize.Of("k0", "Ann"))],
            Query(services, "SELECT records, bytes FROM ranking_totals;", row => (row.GetInt64(0), row.GetInt64(1))));
    }

    [Fact]
    public async Task Rows_that_cannot_be_read_are_passed_over_and_told_of_once_before_and_after_a_restart()
    {
        var log = new LogLines();
        using var first = new TestServices(log: log);

        // Another program's table, which takes anything: rows that the services could not put into words, and rows
        // that they would refuse if they were sent, by the rule for keys and for names. Half of a character of four
        // bytes decodes to a replacement character of three, as many bytes in all as the row holds, and a name that
        // holds a replacement character of its own is taken.
        Sql(first, """
            CREATE TABLE ranking (id INTEGER PRIMARY KEY, key TEXT UNIQUE, name TEXT, time REAL);
            INSERT INTO ranking (key, name, time) VALUES ('before', 'Ann', 13), ('endless', 'Ann', 9e999),
                ('below', 'Ann', -9e999), ('nameless', NULL, 1), ('bytes', x'416e6e', 1), ('soon', 'Ann', 'soon'),
                ('untimed', 'Ann', NULL), (x'6b', 'Ann', 1), (printf('%065d', 0), 'Ann', 1),
                ('wordy', printf('%025d', 0), 1), ('tab', 'A' || char(9) || 'nn', 1),
                ('broken', CAST(x'416ef0' AS TEXT), 1), ('halved', CAST(x'61f09f9862' AS TEXT), 1),
                ('nul', 'A' || char(0) || 'nn', 1), ('del', 'A' || char(127) || 'nn', 1),
                ('nel', 'A' || char(133) || 'nn', 1), ('csi', 'A' || char(155) || 'nn', 1),
                ('hidden', 'A' || char(8203) || 'nn', 1), ('turned', 'ab' || char(8238) || 'cd', 1),
                ('thirteen', 'thirteen long', 1), ('blank', char(12288, 32), 1), ('a.b', 'Ann', 1),
                ('', 'Ann', 1), ('replaced', 'a' || char(65533) || 'b', 1), ('again', 'A' || char(133) || 'nn', 1),
                ('after', 'Bob', 7.25);
            """);
        string[] bad =
        [
            "\"endless\"", "\"below\"", "\"nameless\"", "\"bytes\"", "\"soon\"", "\"untimed\"", "x'6B'",
            $"\"{new string('0', 65)}\"", "\"wordy\"", "\"tab\"", "\"broken\"", "\"halved\"", "\"nul\"", "\"del\"",
            "\"nel\"", "\"csi\"", "\"hidden\"", "\"turned\"", "\"thirteen\"", "\"blank\"", "\"a.b\"", "\"\"",
            "\"again\"", "\"later\"",
        ];

        const string Replaced = "{\"name\":\"a\ufffdb\",\"time\":1}";
        var whole = $$"""{"before":{{Ann}},"replaced":{{Replaced}},"after":{{Bob}}}""";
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
        whole = $$"""{"before":{{Ann}},"replaced":{{Replaced}},"after":{{Bob}},"next":{{Ann}},"last":{{Bob}}}""";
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
    internal static void Sql(TestServices services, string sql)
    {
        using var connection = Connect(services);
        using var command = new SqliteCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>Stores a row as another program would, whatever it holds.</summary>
    private static void Insert(TestServices services, string key, string name, double time)
    {
        using var connection = Connect(services);
        using var command = new SqliteCommand("INSERT INTO ranking (key, name, time) VALUES ($key, $name, $time);",
            connection);
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$time", time);
        command.ExecuteNonQuery();
    }

    internal static List<T> Query<T>(TestServices services, string sql, Func<SqliteDataReader, T> take)
    {
        using var connection = Connect(services);
        using var command = new SqliteCommand(sql, connection);
        using var rows = command.ExecuteReader();
        var taken = new List<T>();
        while (rows.Read()) taken.Add(take(rows));
        return taken;
    }

    private static SqliteConnection Connect(TestServices services)
    {
        var folder = Directory.CreateDirectory(services.Options.DataDirectory).FullName;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "ranking.db"),
            Pooling = false,
            DefaultTimeout = 10,
        }.ConnectionString);
        connection.Open();
        return connection;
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

[CollectionDefinition(nameof(TheEnvironment), DisableParallelization = true)]
public sealed class TheEnvironment;

/// <summary>The bound in bytes as the environment sets it: alone, since the environment is the whole process's.
/// </summary>
[Collection(nameof(TheEnvironment))]
public class RankingBytesFromTheEnvironment
{
    private const string Variable = "SHOGI_MAX_RANKING_BYTES";

    [Theory]
    [InlineData("100000", 100_000)]
    [InlineData("1073741824", ServiceOptions.MostRankingBytes)]
    [InlineData("1073741825", null)]
    [InlineData("0", null)]
    [InlineData("1e6", null)]
    [InlineData("", RecordSize.Longest * 500_000)]
    public void A_setting_is_taken_up_to_the_cap_and_past_it_refused(string setting, int? taken)
    {
        ServiceOptions? options = null;
        var fault = WithSetting(setting, () => Record.Exception(() => options = new ServiceOptions()));
        if (taken is null) Assert.Contains(Variable, Assert.IsType<FormatException>(fault).Message);
        else Assert.Equal(taken, options?.MaxRankingBytes);
    }

    [Fact]
    public void A_larger_bound_set_in_code_is_held_to_the_cap()
    {
        const int Cap = ServiceOptions.MostRankingBytes;
        Assert.Equal(Cap, new ServiceOptions { MaxRankingBytes = int.MaxValue }.MaxRankingBytes);
        Assert.Equal(Cap, new ServiceOptions { MaxRecords = int.MaxValue }.MaxRankingBytes);
    }

    [Fact]
    public async Task A_ranking_at_the_cap_takes_the_record_that_fills_it_and_refuses_the_next()
    {
        using var services = WithSetting($"{ServiceOptions.MostRankingBytes}", () => new TestServices());
        Assert.Equal(HttpStatusCode.OK, (await services.WriteRecord("a", Ann)).StatusCode);

        // As if another program had stored records of all but the room of one more.
        var left = RecordSize.Of("b", "Ann");
        RankingStoreTests.Sql(services, $"UPDATE ranking_totals SET bytes = {ServiceOptions.MostRankingBytes - left};");
        Assert.Equal(HttpStatusCode.OK, (await services.WriteRecord("b", Ann)).StatusCode);
        await AssertRefused(507, services.WriteRecord("c", Ann));
        RankingStoreTests.Sql(services, "DELETE FROM ranking WHERE key = 'a';");
        Assert.Equal(HttpStatusCode.OK, (await services.WriteRecord("c", Ann)).StatusCode);
    }

    private static T WithSetting<T>(string setting, Func<T> make)
    {
        Environment.SetEnvironmentVariable(Variable, setting);
        try
        {
            return make();
        }
        finally
        {
            Environment.SetEnvironmentVariable(Variable, null);
        }
    }
}
