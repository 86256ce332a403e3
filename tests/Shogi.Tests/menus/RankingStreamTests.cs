/*
 * Apart from the burst, which uses the driver's own database, the tests run HttpDatabase against
 * RankingServer, a scripted server on the loopback address. A test gives the server a script per
 * connection, builds the game with NewGame, brings up the list with WinAndSubmit and lets WaitFor
 * run the game until the rows or errors it needs are there. Scripts send raw event text made by
 * Whole and Change. They run beside the test on other threads, so a step that must not come too
 * early waits for a TaskCompletionSource.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shogi.Platform;
using Shogi.Scenes;

namespace Shogi.Tests;

/// <summary>
/// How the game's list keeps up with the stream of the ranking: a burst, a stream gone quiet, heartbeats, bad events.
/// </summary>
public class RankingStreamTests
{
    /// <summary>
    /// A key with its record but without the outer braces, so that several can be joined into one
    /// object. The blanks at both ends are harmless white space in JSON.
    /// </summary>
    private const string Early = """ "early":{"name":"Early","time":9} """;
    private const string Later = """ "later":{"name":"Later","time":4} """;
    /// <summary>
    /// The value alone, for events that write the key themselves or have none.
    /// </summary>
    private const string LaterRecord = """{"name":"Later","time":4}""";

    /// <summary>Small, so that a huge event costs the test little.</summary>
    private const int LargestEvent = 1 << 20;

    /// <summary>
    /// Used both as the client's limit and as the measure for the server's heartbeats, which come
    /// every tenth of it, 100 ms. Heartbeats slower than the limit would make the client give up a
    /// stream that is alive.
    /// </summary>
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(1);

    /// <summary>What a hostile or broken database might send after the whole, and the reason the game logs.</summary>
    private static readonly Dictionary<string, (string Events, string Reason)> BadEvents = new()
    {
        ["a repeated key"] = (Change($$"""{"later":{{LaterRecord}},"later":{{LaterRecord}}}"""),
            "repeats the key \"later\""),
        ["a change that is no object"] = (Change($"[{LaterRecord}]"), "change value that is no object"),
        ["a whole that is no object"] = ("event: whole\ndata: \"Later\"\n\n", "whole value that is no object"),
        ["malformed JSON"] = (Change($$"""{"later":{{LaterRecord}}"""), "malformed JSON"),
        ["a deeply nested value"] = (
            Change($$"""{"later":{{LaterRecord}},"deep":{{new string('[', 100)}}{{new string(']', 100)}}}"""),
            "maximum configured depth"),
        ["an unknown event"] = ($"event: put\ndata: {{{Later}}}\n\n", "unexpected \"put\" event"),
        ["a huge event"] = (Change($$"""{"later":{{LaterRecord}},"pad":"{{new string('x', LargestEvent)}}"}"""),
            "an event of more than 1 MB"),

        // Each event is within bounds, but together they would make the game hold more than it may.
        ["changes that add up to a huge value"] = (string.Concat(Enumerable.Range(0, 3).Select(i =>
            Change($$"""{"pad{{i}}":"{{new string('x', LargestEvent * 9 / 10)}}"}"""))), "a value of more than 2 MB"),
    };

    /// <summary>
    /// Hands over the keys alone and leaves the test to look up the events, so that a case is named
    /// by a few words and not by a megabyte of text.
    /// </summary>
    public static TheoryData<string> BadEventKinds => [.. BadEvents.Keys];

    /// <summary>Records that are no records, each under its key, and why the game leaves each out.</summary>
    private static readonly Dictionary<string, (string Record, string Reason)> BadRecords = new()
    {
        ["wt1"] = ("42", "it is not an object"),
        ["listed"] = ("""[{"name":"listed","time":3}]""", "it is not an object"),
        ["nameless"] = ("""{"time":3}""", "it has no name"),
        ["nested"] = ("""{"name":{"first":"nested"},"time":3}""", "its name is not text"),
        ["hidden"] = ("""{"name":"​","time":3}""", "its name is refused: it has an invisible character"),
        ["timeless"] = ("""{"name":"timeless"}""", "it has no time"),
        ["wt2"] = ("""{"name":"wt2","time":"fast"}""", "its time is not a number"),
        ["endless"] = ("""{"name":"endless","time":1e999}""", "its time is not a finite number"),
        ["instant"] = ("""{"name":"instant","time":0}""", "its time is not above zero"),
    };

    /// <summary>
    /// NewGame gives this engine to the game and WinAndSubmit answers through it, so both have to
    /// use the same instance.
    /// </summary>
    private readonly FakeEngine engine = new();

    [Fact]
    public void A_burst_while_the_list_is_put_aside_is_shown_whole_at_once_and_nothing_plays_back()
    {
        using var game = new GameDriver();
        RankingTests.Win(game);
        RankingTests.Submit(game, "名人");
        game.Press(Names.RankingToggle);

        // The last record has the shortest time, 1000 - 299 = 701, so the newest lead the burst,
        // behind the player's own 7.
        for (int i = 0; i < 300; i++) game.Database.Store($"r{i}", new { name = $"r{i}", time = 1000 - i });
        game.Frame();
        game.Press(Names.RankingToggle);

        List<string> newest = ["1 名人 7手 own", "2 r299 701手", "3 r298 702手"];
        Assert.Equal(newest, RankingTests.Rows()[..3]);
        // A second look, half a second later, would catch rows still changing if the burst were
        // played back step by step.
        game.Wait(0.5f);
        Assert.Equal(newest, RankingTests.Rows()[..3]);
    }

    [Fact]
    public void A_stream_that_falls_silent_without_closing_is_followed_again_and_the_list_shows_the_new_whole()
    {
        // The first connection sends one record and falls silent. The second record exists only in
        // the next script, so two rows prove that the client connected again.
        using var server = new RankingServer(
            (send, _) => send(Whole(Early)),
            (send, _) => send(Whole(Early, Later)));
        using var game = NewGame(server);
        WinAndSubmit(game);
        game.WaitFor(() => RankingTests.Rows() is ["1 Early 9手"]);

        game.WaitFor(() => RankingTests.Rows().Count == 2);
        Assert.Equal(["1 Later 4手", "2 Early 9手"], RankingTests.Rows());
        // Not exactly two, since the second stream falls silent as well and may already have been
        // given up.
        Assert.True(server.Followers >= 2);
        Assert.Contains(game.Errors, error => error.Contains("sent nothing for 1 s"));
    }

    [Fact]
    public void Heartbeats_keep_a_stream_without_events_and_are_no_event_to_the_game()
    {
        using var server = new RankingServer(async (send, cancel) =>
        {
            await send(Whole(Early));
            // Thirty heartbeats, 100 ms apart, stretch over three times the silence that is
            // allowed.
            for (var quiet = Silence * 3; quiet > TimeSpan.Zero; quiet -= Silence / 10)
            {
                await Task.Delay(Silence / 10, cancel);
                // In an event stream a line that begins with a colon is a comment: it brings bytes
                // but no event.
                await send(": heartbeat\n\n");
            }
            await send($"event: change\ndata: {{{Later}}}\n\n");
        });
        using var game = NewGame(server);
        WinAndSubmit(game);

        game.WaitFor(() => RankingTests.Rows().Count == 2);
        Assert.Equal(["1 Later 4手", "2 Early 9手"], RankingTests.Rows());
        // One follower and no error show that the second row came over the first connection.
        Assert.Equal(1, server.Followers);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [MemberData(nameof(BadEventKinds))]
    public void After_a_bad_event_the_reason_is_logged_the_list_keeps_what_it_showed_and_the_ranking_is_followed_again(
        string kind)
    {
        // In the case of changes that add up, each pad is nine tenths of a megabyte: two make 1.8
        // MB, which is allowed, and the third makes 2.7 MB, above the limit of 2 MB.
        var (events, reason) = BadEvents[kind];
        // Holds the bad event back until the first list has been seen; sent at once, it could end
        // the connection before there was a list to keep.
        var shown = new TaskCompletionSource();
        using var server = new RankingServer(
            async (send, cancel) =>
            {
                await send(Whole(Early));
                await shown.Task.WaitAsync(cancel);
                await send(events);

                // The stream stays alive: it is the game that has to give it up.
                for (; ; await Task.Delay(Silence / 10, cancel)) await send(": heartbeat\n\n");
            },
            (send, _) => send(Whole(Early, Later)));
        using var game = NewGame(server);
        WinAndSubmit(game);
        game.WaitFor(() => RankingTests.Rows() is ["1 Early 9手"]);
        shown.SetResult();

        // Children that a bad event brings may be records left out, which are named too.
        static bool Refusal(string error) => !error.Contains("left out");
        game.WaitFor(() => game.Errors.Any(Refusal));
        Assert.Contains(reason, Assert.Single(game.Errors, Refusal));
        // Several of the bad events carry the Later record too, so a single row shows that nothing
        // was taken from them.
        Assert.Equal(["1 Early 9手"], RankingTests.Rows());

        game.WaitFor(() => RankingTests.Rows().Count == 2);
        Assert.Equal(["1 Later 4手", "2 Early 9手"], RankingTests.Rows());
    }

    [Fact]
    public void Each_record_left_out_is_named_once_with_its_reason_and_the_rest_are_shown_without_following_again()
    {
        string bad = string.Join(',', BadRecords.Select(record => $"\"{record.Key}\":{record.Value.Record}"));
        // A time stored as text serves, as a name stored as a number would.
        const string Third = """ "third":{"name":"Third","time":"6"} """;
        // Until this is set, heartbeats keep the first connection in use. Once it is set the
        // script ends, the stream falls silent and the client has to connect again.
        var quiet = new TaskCompletionSource();
        using var server = new RankingServer(
            async (send, cancel) =>
            {
                await send(Whole(Early, bad));
                // Repeats the bad records on the same connection, where they must not be logged a
                // second time.
                await send(Change($"{{{Later},{bad}}}"));
                for (; !quiet.Task.IsCompleted; await Task.Delay(Silence / 10, cancel)) await send(": heartbeat\n\n");
            },
            (send, _) => send(Whole(Early, Later, Third, bad)));
        using var game = NewGame(server);
        WinAndSubmit(game);

        game.WaitFor(() => RankingTests.Rows().Count == 2);
        Assert.Equal(["1 Later 4手", "2 Early 9手"], RankingTests.Rows());
        Assert.Equal(1, server.Followers);
        var named = BadRecords.Select(record =>
            $"The database sent a record under \"{record.Key}\" that is left out: {record.Value.Reason}.");
        // Sorted on both sides, so the test does not depend on the order in which the records are
        // named.
        Assert.Equal(named.Order(StringComparer.Ordinal), game.Errors.Order(StringComparer.Ordinal));

        // Each connection starts again from the whole, which names nothing again.
        quiet.SetResult();
        game.WaitFor(() => RankingTests.Rows().Count == 3);
        Assert.Equal(["1 Later 4手", "2 Third 6手", "3 Early 9手"], RankingTests.Rows());
        // The silence that ended the first connection is the one line added.
        Assert.Equal(
            named.Append("The database sent nothing for 1 s.").Order(StringComparer.Ordinal),
            game.Errors.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A blank line ends an event. The data has to be a complete JSON value on one line, because a
    /// line break would cut it off.
    /// </summary>
    private static string Change(string data) => $"event: change\ndata: {data}\n\n";

    /// <summary>
    /// Adds the outer braces itself, unlike Change: it takes members such as Early and Later and
    /// joins them into one object.
    /// </summary>
    private static string Whole(params string[] records) =>
        $"event: whole\ndata: {{{string.Join(',', records)}}}\n\n";

    private GameDriver NewGame(RankingServer server)
    {
        // LargestEvent has to be the value from which the huge events are built, or they would no
        // longer fall on the intended side of the limit. The short times keep the waits for a new
        // connection short.
        var database = new HttpDatabase(server.Address)
        {
            LongestSilence = Silence,
            ReconnectDelay = TimeSpan.FromMilliseconds(100),
            LargestEvent = LargestEvent,
        };
        var hosts = new Hosts(server.Address, server.Address, server.Address, server.Address);
        return new(new(hosts, engine, database, new FakeDatabase()));
    }

    /// <summary>
    /// The server stores nothing, which is why the name "Me" is in none of the rows that the tests
    /// expect.
    /// </summary>
    private void WinAndSubmit(GameDriver game)
    {
        RankingTests.Win(game, answer: engine.Answer);
        RankingTests.Submit(game, "Me");
    }

    /// <summary>
    /// A database on a bare socket that stores nothing: it takes every write, and plays each follower of the ranking a
    /// script of its own, the last one to any further follower, and then leaves the connection open and quiet.
    /// </summary>
    private sealed class RankingServer : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly CancellationTokenSource end = new();
        /// <summary>
        /// The connections accepted so far, kept for Dispose to close. The list is its own lock,
        /// since ServeAsync adds to it on another thread.
        /// </summary>
        private readonly List<Stream> open = [];
        /// <summary>
        /// A script receives a function that sends text to its follower, and the token that is
        /// cancelled when the server is disposed.
        /// </summary>
        private readonly Func<Func<string, Task>, CancellationToken, Task>[] scripts;
        /// <summary>
        /// Raised with Interlocked and read with Volatile, because connections are answered on
        /// several threads.
        /// </summary>
        private int followers;

        public RankingServer(params Func<Func<string, Task>, CancellationToken, Task>[] scripts)
        {
            this.scripts = scripts;
            // Port 0 lets the system choose a free port, which Address then reads from the bound
            // socket. Since the socket listens before the constructor returns, a client may
            // connect even before ServeAsync accepts.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
            _ = Task.Run(ServeAsync);
        }

        public string Address => $"http://{socket.LocalEndPoint}";

        public int Followers => Volatile.Read(ref followers);

        public void Dispose()
        {
            // Cancelled first, so that scripts and reads waiting on the token end before their
            // streams are closed.
            end.Cancel();
            socket.Dispose();
            lock (open)
            {
                foreach (var stream in open) stream.Dispose();
            }
        }

        /// <summary>
        /// Cancelling makes the waiting AcceptAsync throw, which ends the loop and its task.
        /// </summary>
        private async Task ServeAsync()
        {
            while (!end.IsCancellationRequested)
            {
                var stream = new NetworkStream(await socket.AcceptAsync(end.Token), ownsSocket: true);
                lock (open) open.Add(stream);
                // Not awaited: a script may hold its connection for as long as the test runs,
                // while writes and new followers still have to be accepted.
                _ = Task.Run(() => AnswerAsync(stream));
            }
        }

        private async Task AnswerAsync(Stream stream)
        {
            var reader = new StreamReader(stream, Encoding.ASCII);
            // The request line and the headers, up to the empty line that ends them.
            var head = new List<string>();
            while (await reader.ReadLineAsync(end.Token) is { Length: > 0 } line) head.Add(line);
            Task Send(string text) => stream.WriteAsync(Encoding.UTF8.GetBytes(text), end.Token).AsTask();

            if (head[0].StartsWith("GET /db/ranking "))
            {
                // The new count includes this follower: with two scripts, followers 1, 2 and 3 get
                // the indexes 0, 1 and 1.
                var script = scripts[Math.Min(Interlocked.Increment(ref followers), scripts.Length) - 1];
                // Without a Content-Length the body lasts until the connection closes, as a stream
                // of events needs.
                await Send("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n");
                await script(Send, end.Token);
                // Leaves the stream undisposed: it stays open and silent, which is what the client
                // has to notice, until Dispose closes it.
                return;
            }

            // A write: its body is taken in full, so that closing sends no reset before the answer is read.
            int length = head.Select(line => line.Split(':', 2))
                .Where(field => field[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(field => int.Parse(field[1])).FirstOrDefault();
            // Content-Length counts bytes and the reader counts characters. They agree because
            // ASCII decoding makes one character of each byte. Without the header the length is 0
            // and nothing is read.
            await reader.ReadBlockAsync(new char[length], end.Token);
            await Send("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
            await stream.DisposeAsync();
        }
    }
}
