/*
 * Runs the ranking service over HTTP, and in places over a raw socket, and checks what it stores,
 * refuses and streams. A test starts one or more TestServices, writes with WriteRecord, then reads
 * /db/ranking back as JSON or follows it as an event stream. Hosts built from the same Options
 * work on the same data, which is how the tests look at restarts and at two hosts side by side.
 * Tests of limits and failures change the options before the host starts. Reads of a stream carry
 * a time limit, since an event that never comes would otherwise hang the run.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using static Shogi.Tests.Services.TestServices;

namespace Shogi.Tests.Services;

public class RankingServiceTests
{
    [Fact]
    public async Task Records_are_written_once_and_outlive_their_host_in_order()
    {
        using var first = new TestServices();
        // The third write repeats the first exactly and is answered OK as well, so a client may
        // send a record again. "z" goes before "a" so that the order of writing differs from the
        // order of keys.
        foreach (var (key, record) in new[] { ("z", Ann), ("a", Bob), ("z", Ann) })
            Assert.Equal(HttpStatusCode.OK, (await first.WriteRecord(key, record)).StatusCode);
        // A key keeps its first record: a different one under "z" is a conflict, and the read at
        // the end still finds Ann there.
        await AssertRefused(409, first.WriteRecord("z", Bob));
        // Only the host stops here. The object itself lives to the end of the test, because the
        // second host is built from its Options.
        first.Host.Dispose();

        using var second = new TestServices(_ => first.Options);

        // Compared as text, not as parsed JSON, so the order of the members counts too.
        Assert.Equal($$"""{"z":{{Ann}},"a":{{Bob}}}""", await second.Http.GetStringAsync("/db/ranking"));
    }

    [Fact]
    public async Task A_name_is_measured_in_whole_characters_and_may_join_them()
    {
        // Each pair holds what is sent and what must come back. Twelve "𠮷" are 24 UTF-16 units yet
        // pass as 12 characters. Twelve of "A" with a combining ring come back as twelve single
        // U+00C5, and in the fourth name the dot below joins the "a" ahead of the acute that was
        // sent before it.
        using var services = new TestServices();
        (string Sent, string Stored)[] names =
        [
            (string.Concat(Enumerable.Repeat("𠮷", 12)), string.Concat(Enumerable.Repeat("𠮷", 12))),
            ("👩\u200d💻 Ann", "👩\u200d💻 Ann"),
            (string.Concat(Enumerable.Repeat("A\u030a", 12)), new('\u00c5', 12)),
            ("ka\u0301\u0323\u304b\u3099", "k\u1ea1\u0301\u304c"),
            (NameCases.Wales + " Ann", NameCases.Wales + " Ann"),
        ];

        foreach (var (key, (name, _)) in names.Index())
        {
            var write = await services.WriteRecord($"k{key}", $$"""{"name":"{{name}}","time":1}""");
            Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        }

        var ranking = JsonNode.Parse(await services.Http.GetStringAsync("/db/ranking"))!;
        Assert.Equal(
            names.Select(name => name.Stored), names.Index().Select(entry => (string?)ranking[$"k{entry.Index}"]?["name"]));
    }

    [Fact]
    public async Task A_name_is_taken_by_the_same_rule_as_in_the_game()
    {
        using var services = new TestServices();
        var told = new List<(string, string?)>();

        // Each name gets a key of its own, so that no write can be refused as a conflict with an
        // earlier one.
        foreach (var (index, (name, _)) in NameCases.All.Index())
        {
            // Every character escaped, so that half of a pair reaches the service as it is.
            string json = string.Concat(name.Select(c => $@"\u{(int)c:x4}"));
            using var write = await services.WriteRecord($"k{index}", $$"""{"name":"{{json}}","time":1}""");
            string answer = await write.Content.ReadAsStringAsync();
            told.Add((name, write.IsSuccessStatusCode ? null : (string?)JsonNode.Parse(answer)!["error"]));
        }

        // In the words that the game shows under its name field; half of a pair is no text that the reader takes.
        static bool IsText(string name) =>
            name.EnumerateRunes().Count(rune => rune == Rune.ReplacementChar) == name.Count(c => c == '\ufffd');
        Assert.Equal(
            NameCases.All.Select(entry => (entry.Name, entry.Fault switch
            {
                null => null,
                _ when !IsText(entry.Name) => "A record is a JSON object with a name and a time.",
                var fault => $"The name is refused. {NameTable.Words(fault.Value).English}.",
            })),
            told);
    }

    [Fact]
    public async Task Bad_writes_are_refused_and_change_nothing()
    {
        using var services = new TestServices();
        // These are JSON literals with their own quotes, so that null and 5 can stand where a
        // string belongs. The strings are verbatim, so the escapes reach the service as escapes.
        string[] names =
        [
            "\"\"", "\" \u3000\"", "\"thirteen long\"", @"""a\nb""", @"""\ud800""", "null", "5",

            // Nothing to see, or something that turns the text of the names beside it.
            @"""\u200b\u2060\ufeff""", @"""\u3164\ufe0f""", @"""ab\u202ecd""", @"""a\u2067b\u2069""", @"""Ann\u200f""",
        ];
        // 1e39 fits a double but not a float, and 1e999 fits neither. NaN is not JSON at all.
        string[] times = ["0", "-1", "1e39", "1e999", "\"13\"", "NaN", "null"];
        string[] bodies =
        [
            "", "null", "[]", """{"name":"Ann"}""", """{"name":"Ann","time":1,"more":1}""",
            .. names.Select(name => $$"""{"name":{{name}},"time":1}"""),
            .. times.Select(time => $$"""{"name":"Ann","time":{{time}}}"""),
        ];

        await Assert.AllAsync(bodies, body => AssertRefused(400, services.WriteRecord("k", body)));
        // A dot, an escaped line feed, and 65 characters where the longest key has 64. The record
        // is a good one, so only the key can be at fault.
        await Assert.AllAsync(["a.b", "a%0a", new('k', 65)], key => AssertRefused(400, services.WriteRecord(key, Ann)));
        await AssertRefused(404, services.WriteRecord("k/name", Ann));
        await AssertRefused(405, services.Http.PatchAsync("/db/3mate/1", new StringContent(Ann)));
        await AssertRefused(405, services.Http.DeleteAsync("/db/ranking"));
        // Spaces after a JSON value are allowed, so nothing but the length can refuse this record.
        // The task is kept because its answer is looked at again below.
        var tooLarge = services.WriteRecord("k", Ann + new string(' ', 5000));
        await AssertRefused(413, tooLarge);

        // Its body is left unread, so the connection closes after the answer, which must say so: the client then
        // reads the ranking on another, rather than on one that is reset under it.
        Assert.True((await tooLarge).Headers.ConnectionClose);
        // One look covers every write above: had any been stored, it would show here.
        Assert.Equal("{}", await services.Http.GetStringAsync("/db/ranking"));
    }

    [Fact]
    public async Task The_stream_gives_the_whole_and_then_each_write_through_either_of_two_hosts()
    {
        using var ours = new TestServices();
        using var theirs = new TestServices(_ => ours.Options);
        // Written before the stream opens, so it must arrive within the whole and not as a change.
        await ours.WriteRecord("a", Ann);
        using var events = await ours.FollowRanking();
        await ExpectEvent("whole", $$"""{"a":{{Ann}}}""");

        // The follower is on the other host, so this change can reach it only through what the two
        // hosts share.
        await theirs.WriteRecord("b", Bob);
        await ExpectEvent("change", $$"""{"b":{{Bob}}}""");
        await ours.WriteRecord("c", Ann);
        await ExpectEvent("change", $$"""{"c":{{Ann}}}""");

        // Reads exactly the three lines of one event, the empty one being its end. A missing or
        // doubled event therefore fails at this call or the next.
        async Task ExpectEvent(string name, string data)
        {
            string?[] expected = [$"event: {name}", $"data: {data}", ""];
            foreach (var line in expected)
                Assert.Equal(line, await events.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        }
    }

    [Fact]
    public async Task Two_hosts_can_write_at_once_to_a_new_file()
    {
        using var ours = new TestServices();
        using var theirs = new TestServices(_ => ours.Options);

        // Even numbers go to one host and odd to the other, four each. The keys all differ, so a
        // refusal could not be a conflict.
        var writes = await Task.WhenAll(
            Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? ours : theirs).WriteRecord($"k{i}", Ann)));

        Assert.All(writes, write => Assert.Equal(HttpStatusCode.OK, write.StatusCode));
        Assert.Equal(8, JsonNode.Parse(await ours.Http.GetStringAsync("/db/ranking"))!.AsObject().Count);
    }

    [Fact]
    public async Task Followers_that_take_nothing_hold_up_no_newcomer_however_many()
    {
        using var services = new TestServices();
        services.AddManyRecords();

        // Far more of them than newcomers were ever sent the whole ranking at once.
        var stalled = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => services.OpenStream(receiveBuffer: 1024)));

        // The time limits are the real test here: the 40 sockets are open but unread, and the
        // newcomer must still get its data promptly.
        using var events = await services.FollowRanking().WaitAsync(TimeSpan.FromSeconds(5));
        var whole = await events.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("event: whole", whole);
        Assert.Contains("\"k150000\"", await events.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5)));
        // Closed only now, since closing them sooner would free whatever they hold up.
        Array.ForEach(stalled, socket => socket.Dispose());
    }

    [Fact]
    public async Task A_stream_at_rest_gets_heartbeats()
    {
        using var services = new TestServices(options => options with { HeartbeatInterval = TimeSpan.FromSeconds(0.2) });
        using var events = await services.FollowRanking();
        // Nothing is stored, so the whole is an empty object. A line with only a colon is a
        // comment in an event stream; two of them show that the heartbeat repeats.
        string?[] expected = ["event: whole", "data: {}", "", ":", ":"];

        foreach (var line in expected) Assert.Equal(line, await events.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [LinuxFact]
    public async Task The_seat_of_a_follower_whose_peer_is_gone_goes_to_a_newcomer()
    {
        // The peer is given a few heartbeats' time, so that its seat is seen to be taken first.
        using var services = new TestServices(options => options with
        {
            MaxFollowers = 1,
            HeartbeatInterval = TimeSpan.FromSeconds(0.3),
            UnacknowledgedLimit = TimeSpan.FromSeconds(3),
        });
        using var gone = await services.OpenStream();
        using var reader = new StreamReader(new NetworkStream(gone));
        // Skips everything up to the first heartbeat, which shows that the stream is established
        // and its first event sent.
        while (await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(5)) != ":") { }

        GoSilent(gone);
        // With a single seat, the refusal proves that the silent follower still holds it. This
        // must be asked before the three seconds of UnacknowledgedLimit run out.
        await AssertRefused(503, services.AskToFollow());

        await services.WaitForSeat(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Drops every packet that reaches the socket before its TCP sees it, so that it acknowledges nothing more, as if
    /// its machine had gone: a filter of one instruction that keeps nothing of a packet, a socket option of Linux.
    /// </summary>
    private static void GoSilent(Socket socket)
    {
        const int SolSocket = 1, SoAttachFilter = 26, ReturnConstant = 0x06;
        var keepNothing = Marshal.AllocHGlobal(8);
        try
        {
            // The instruction is eight bytes: a two-byte code, two one-byte jump offsets and a
            // four-byte operand. Written as a little-endian number, 6 fills the code and leaves
            // the rest zero, so the filter returns a length of 0 and the packet is dropped.
            Marshal.WriteInt64(keepNothing, ReturnConstant);
            // The layout on a 64-bit system: the count of instructions in the first two bytes, six
            // bytes of padding, then the pointer at offset 8.
            var program = new byte[16];
            BitConverter.TryWriteBytes(program.AsSpan(0, 2), (ushort)1);
            BitConverter.TryWriteBytes(program.AsSpan(8), keepNothing.ToInt64());
            socket.SetRawSocketOption(SolSocket, SoAttachFilter, program);
        }
        finally
        {
            // The kernel copies the filter when it is attached, so the memory is not needed after
            // the call.
            Marshal.FreeHGlobal(keepNothing);
        }
    }

    [Fact]
    public async Task The_stream_is_chosen_whatever_the_case_of_its_media_type()
    {
        using var services = new TestServices();
        (string Accept, string Type)[] cases =
        [
            ("TEXT/EVENT-STREAM", "text/event-stream"), ("application/json, Text/Event-Stream;q=0.5", "text/event-stream"),
            ("application/json", "application/json"), ("*/*", "application/json"),
            ("text/event-stream;q=0, application/json", "application/json"),
        ];

        foreach (var (accept, type) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/db/ranking");
            // Added without validation so that the header goes out as spelled here.
            request.Headers.TryAddWithoutValidation("Accept", accept);
            // Returns once the headers are in. An event stream has no end, so waiting for the
            // whole body would never finish.
            using var answer = await services.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(type, answer.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task An_unforeseen_failure_of_the_store_refuses_only_the_calls_that_meet_it()
    {
        // A path cannot hold a NUL character, so the store fails whenever it turns to its folder.
        using var services = new TestServices(options => options with { DataDirectory = options.DataDirectory + "\0" });

        // The second write shows that the first failure did not stop the handling of writes; the
        // time limit catches a call left without an answer.
        foreach (var key in (string[])["a", "b"])
            await AssertRefused(503, services.WriteRecord(key, Ann).WaitAsync(TimeSpan.FromSeconds(20)));
        await AssertRefused(503, services.Http.GetAsync("/db/ranking").WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task Writes_wait_while_another_process_writes_and_past_the_limit_are_refused_at_once()
    {
        using var services = new TestServices(options => options with { MaxWaitingWrites = 2 });
        // Makes the file and its table before the other connection opens it, and is one of the
        // three records counted at the end.
        await services.WriteRecord("first", Ann);
        var file = Path.Combine(services.Options.DataDirectory, "ranking.db");
        using var other = new SqliteConnection($"Data Source={file}");
        other.Open();
        // BeginTransaction takes SQLite's write lock at once, without waiting for a first
        // statement.
        var holdingTheFile = other.BeginTransaction();

        // While the file is held, a write can only be answered by a refusal. On a busy machine a refusal may take
        // longer than the second allowed here, and so be taken for a write that waits: once the file is free, exactly
        // two of those that seemed to wait are stored, and the rest are the refusals they were.
        var waiting = new List<Task<HttpResponseMessage>>();
        Task<HttpResponseMessage> write;
        // Sends one write at a time and gives it a second: one still unanswered joins the waiting,
        // and the first one answered ends the loop. With a limit of 2, k0 and k1 wait and k2 is
        // refused. The cap of 10 ends the loop if no refusal ever comes.
        while (await Task.WhenAny(write = services.WriteRecord($"k{waiting.Count}", Bob), Task.Delay(1000)) != write
            && waiting.Count < 10)
            waiting.Add(write);
        await AssertRefused(503, write);

        // Ends the transaction with nothing written, which frees the file for the writes that
        // wait.
        holdingTheFile.Dispose();
        var answers = await Task.WhenAll(waiting);
        Assert.Equal(2, answers.Count(answer => answer.StatusCode == HttpStatusCode.OK));
        Assert.All(answers.Where(answer => answer.StatusCode != HttpStatusCode.OK),
            answer => Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode));
        Assert.Equal(3, JsonNode.Parse(await services.Http.GetStringAsync("/db/ranking"))!.AsObject().Count);
    }
}
