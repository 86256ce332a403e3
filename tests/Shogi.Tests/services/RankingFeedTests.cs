extern alias services;

using System.Diagnostics;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using services::Shogi.Services;
using services::Shogi.Services.Ranking;
using static Shogi.Tests.Services.TestServices;

namespace Shogi.Tests.Services;

/// <summary>The live stream of the ranking under bursts of writes, and readers that keep up or do not.</summary>
public class RankingFeedTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // A follower's stream that takes nothing until it is read, so that every write to it waits.
    private static readonly PipeOptions Stalled = new(pauseWriterThreshold: 1, resumeWriterThreshold: 1);

    [Fact]
    public async Task Followers_that_join_during_a_burst_each_see_every_key_once()
    {
        using var services = new TestServices();
        string[] keys = [.. Enumerable.Range(0, 1000).Select(i => $"b{i}")];
        var next = -1;
        var writers = Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < keys.Length;)
                (await services.WriteRecord(keys[i], Ann)).EnsureSuccessStatusCode();
        }));

        var followers = new List<Task<List<string>>>();
        while (!writers.IsCompleted && followers.Count < 300)
        {
            followers.Add(KeysUntil("last"));
            await Task.Delay(3);
        }
        await writers;
        await services.WriteRecord("last", Ann);

        Assert.True(followers.Count > 10, $"only {followers.Count} joined during the burst");
        foreach (var seen in await Task.WhenAll(followers))
            Assert.Equal([.. keys.Append("last").Order(StringComparer.Ordinal)], seen.Order(StringComparer.Ordinal));

        async Task<List<string>> KeysUntil(string last)
        {
            using var events = await services.FollowRanking();
            var seen = new List<string>();
            while (seen.Count == 0 || seen[^1] != last)
            {
                var line = await events.ReadLineAsync().WaitAsync(Patience);
                Assert.NotNull(line);
                if (line.StartsWith("data: ", StringComparison.Ordinal)) seen.AddRange(Keys(line["data: ".Length..]));
            }
            return seen;
        }
    }

    [Fact]
    public async Task A_follower_is_cut_off_once_a_write_to_it_is_stuck_and_not_for_reading_slowly()
    {
        // No limit on unacknowledged data, which would also end a connection that sits at a full window on Linux.
        using var services = new TestServices(options => options with
        {
            MaxFollowers = 2,
            UnacknowledgedLimit = null,
            // Room for the steady reader's writes, which wait a second or so each while the whole test suite runs.
            StuckWriteLimit = TimeSpan.FromSeconds(5),
        });
        using var slow = await FollowSlowly(services);
        var steady = ReadSlowlyUntil(slow, "last");
        using var stalled = await services.OpenStream(receiveBuffer: 1024);
        using (var reader = new StreamReader(new NetworkStream(stalled)))
            while (await reader.ReadLineAsync().WaitAsync(Patience) != "event: whole") { }

        // Each has followed for longer than a write may wait: what counts is how long the write that waits has.
        await Task.Delay(services.Options.StuckWriteLimit + TimeSpan.FromSeconds(1));

        // One change of several megabytes, to both.
        services.AddManyRecords();
        await services.WaitForSeat(Patience);
        await services.WriteRecord("last", Ann);

        var seen = await steady;
        Assert.Equal(150_001, seen.Count);
        Assert.Equal(150_001, seen.Distinct().Count());
    }

    [Theory]
    // A ranking that the system would hold whole, were the services to let it: their write to the reader waits.
    [InlineData(10_000, false)]
    // One that they let it hold once their last write has gone.
    [InlineData(1_000, true)]
    public async Task A_plain_read_that_stops_taking_the_ranking_is_cut_off(int records, bool heldByTheSystem)
    {
        var limit = TimeSpan.FromSeconds(1);
        using var services = new TestServices(options => heldByTheSystem
            ? options with { UnacknowledgedLimit = limit }
            : options with { StuckWriteLimit = limit, UnacknowledgedLimit = null });
        services.AddManyRecords(records);
        using var reader = await services.OpenReader("application/json", receiveBuffer: 1024);

        // Long enough for a write to it, or what the system holds, to have waited past the limit.
        await Task.Delay(TimeSpan.FromSeconds(5));

        using var answer = new MemoryStream();
        var buffer = new byte[64 << 10];
        using var patience = new CancellationTokenSource(Patience);
        int read;
        try
        {
            do
            {
                read = await reader.ReceiveAsync(buffer, SocketFlags.None, patience.Token);
                answer.Write(buffer, 0, read);
            }
            while (read > 0 && !Received().EndsWith("}}"u8));
        }
        catch (SocketException reset) when (reset.SocketErrorCode == SocketError.ConnectionReset)
        {
            read = 0;
        }

        // The ranking's end never came.
        Assert.Equal(0, read);

        ReadOnlySpan<byte> Received() => answer.GetBuffer().AsSpan(0, (int)answer.Length);
    }

    [Fact]
    public async Task A_plain_read_that_keeps_reading_slowly_has_the_whole_and_one_past_the_limit_is_refused()
    {
        // Each write to the slow reader waits well under the limits, and all of them together far longer.
        var limit = TimeSpan.FromSeconds(1);
        using var services = new TestServices(options => options with
        {
            MaxReads = 1,
            StuckWriteLimit = limit,
            UnacknowledgedLimit = limit,
        });
        services.AddManyRecords(6_000);
        using var slow = await services.OpenReader("application/json", receiveBuffer: 4 << 10);
        using var patience = new CancellationTokenSource(Patience);
        var buffer = new byte[2 << 10];
        using var answer = new MemoryStream();
        answer.Write(buffer, 0, await slow.ReceiveAsync(buffer, SocketFlags.None, patience.Token));

        // The one read that may be under way is; a stream of the ranking is no plain read.
        await AssertRefused(503, services.Http.GetAsync("/db/ranking"));
        using (var follower = await services.AskToFollow()) Assert.Equal(HttpStatusCode.OK, follower.StatusCode);

        // 40 KB a second, through a small buffer.
        var clock = Stopwatch.StartNew();
        for (int read; (read = await slow.ReceiveAsync(buffer, SocketFlags.None, patience.Token)) > 0;)
        {
            answer.Write(buffer, 0, read);
            if (answer.GetBuffer().AsSpan(0, (int)answer.Length).EndsWith("}}"u8)) break;
            await Task.Delay(50, patience.Token);
        }
        var text = Encoding.UTF8.GetString(answer.GetBuffer(), 0, (int)answer.Length);
        var body = text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.True(clock.Elapsed > 3 * limit, $"the read took only {clock.Elapsed}");
        Assert.Equal(6_000, JsonDocument.Parse(body).RootElement.EnumerateObject().Count());

        // Its place is free once it has ended.
        Assert.StartsWith("{", await services.Http.GetStringAsync("/db/ranking"));
    }

    [LinuxFact]
    public async Task The_system_holds_at_most_64_KB_unsent_for_a_reader_that_has_stopped()
    {
        // Readers whose buffers let the system's segments grow to their largest, about half the window offered.
        using var services = new TestServices(options => options with { UnacknowledgedLimit = null });
        using var follower = await services.OpenStream(receiveBuffer: 64 << 10);
        using (var reader = new StreamReader(new NetworkStream(follower)))
            while (await reader.ReadLineAsync().WaitAsync(Patience) != "event: whole") { }

        // A change of megabytes for the follower, and the whole of them for a plain read.
        services.AddManyRecords();
        await services.WriteRecord("last", Ann);
        using var plain = await services.OpenReader("application/json", receiveBuffer: 64 << 10);

        foreach (var reader in new[] { follower, plain })
        {
            // What the services' side of the connection holds, sent or not, until it stops growing; the window of
            // the reader is shut, so nearly all of it is unsent.
            var (held, steady) = (-1L, 0);
            using var patience = new CancellationTokenSource(Patience);
            while (steady < 10)
            {
                await Task.Delay(100, patience.Token);
                var now = SendQueue(new Uri(services.Host.Address).Port, ((IPEndPoint)reader.LocalEndPoint!).Port);
                (held, steady) = (now, now == held ? steady + 1 : 0);
            }
            Assert.InRange(held, 1, 64 << 10);
        }
    }

    [Fact]
    public async Task A_record_is_found_after_the_read_connection_is_opened_anew()
    {
        using var services = new TestServices();
        Assert.Equal("{}", await services.Http.GetStringAsync("/db/ranking"));
        using var other = new SqliteConnection($"Data Source={services.Options.DataDirectory}/ranking.db");
        other.Open();

        // Each connection counts changes from a number of its own, so a new one may give the number that the
        // last one gave before the record was stored.
        Execute("ALTER TABLE ranking RENAME TO hidden;");
        await AssertRefused(503, services.Http.GetAsync("/db/ranking"));
        Execute("ALTER TABLE hidden RENAME TO ranking; INSERT INTO ranking (key, name, time) VALUES ('a', 'Ann', 13);");

        Assert.Equal($$"""{"a":{{Ann}}}""", await services.Http.GetStringAsync("/db/ranking"));

        void Execute(string sql)
        {
            using var command = new SqliteCommand(sql, other);
            command.ExecuteNonQuery();
        }
    }

    [Fact]
    public async Task A_read_that_comes_while_the_file_is_looked_at_is_given_a_look_of_its_own()
    {
        using var services = new TestServices();
        Assert.Equal("{}", await services.Http.GetStringAsync("/db/ranking"));

        // Another host's records, enough to keep the next look busy for a while.
        services.AddManyRecords(200_000);

        // The first read looks at the file; the record stored after that look began is for the second read's.
        var first = services.Http.GetStringAsync("/db/ranking");
        await Task.Delay(100);
        using (var other = new SqliteConnection($"Data Source={services.Options.DataDirectory}/ranking.db"))
        using (var late = new SqliteCommand("INSERT INTO ranking (key, name, time) VALUES ('late', 'Bob', 7);", other))
        {
            other.Open();
            late.ExecuteNonQuery();
        }

        Assert.Contains("\"late\":", await services.Http.GetStringAsync("/db/ranking"));
        Assert.Contains("\"k200000\":", await first);
    }

    [Fact]
    public async Task A_record_reaches_a_follower_through_this_process_s_notice_alone()
    {
        using var feed = new FeedOnAFile(options => options with { WatchInterval = Timeout.InfiniteTimeSpan });
        var follower = await feed.JoinAsync();

        await feed.StoreAsync("a");

        await follower.ReceiveAsync("a");
    }

    [Fact]
    public async Task The_hand_overs_go_on_after_one_fails()
    {
        using var feed = new FeedOnAFile(options => options with { StuckWriteLimit = TimeSpan.FromSeconds(0.2) });

        // A stream that takes nothing, and whose connection cannot be ended, however often it is tried: it fails
        // every hand-over, and must keep none from the follower that joined after it.
        var stuck = await feed.JoinAsync(Stalled, abortFails: true);
        var steady = await feed.JoinAsync();
        await feed.StoreAsync("a");
        await steady.ReceiveAsync("a");
        await stuck.Aborting.WaitAsync(Patience);

        await feed.StoreAsync("b");

        await steady.ReceiveAsync("b");
    }

    [Fact]
    public async Task Pieces_on_their_way_keep_to_their_room_and_followers_that_wait_long_go_on_in_small_ones()
    {
        const int crowd = 32, pieces = 16, framing = 64;
        const int large = RankingFeed.Follower.PieceBytes, small = RankingFeed.Follower.SmallPieceBytes;
        using var feed = new FeedOnAFile(options => options with
        {
            FollowersRoom = pieces * large,
            RoomWaitAtMost = TimeSpan.FromSeconds(3),
        });

        // Streams that take nothing until they are read, so that every write to them waits.
        var followers = await Task.WhenAll(Enumerable.Range(0, crowd).Select(_ => feed.JoinAsync(Stalled)));

        // One change of more than a piece for each, found by one look at the file. Once the room is taken, the rest
        // wait for it, long before any has waited for as long as it may.
        feed.AddManyRecords(3_000);
        using var patience = new CancellationTokenSource(Patience);
        while (followers.Count(follower => follower.Unread > 0) < pieces) await Task.Delay(20, patience.Token);
        Assert.InRange(followers.Sum(follower => follower.Unread), 1, (pieces * large) + (crowd * framing));

        // Though none has read and the room is still held, those that waited have their turn, each with a small piece.
        while (followers.Any(follower => follower.Unread == 0)) await Task.Delay(50, patience.Token);
        var unread = followers.Select(follower => follower.Unread).ToList();
        Assert.All(unread, bytes => Assert.InRange(bytes, 1, large + framing));
        Assert.Equal(crowd - pieces, unread.Count(bytes => bytes <= small + framing));

        // And each that reads has the whole change.
        await Task.WhenAll(followers.Select(follower => follower.ReceiveAsync("k3000")));
    }

    [Fact]
    public async Task A_reader_too_slow_for_large_pieces_is_sent_small_ones()
    {
        // Any write that waits at all is too slow, and only the pace of the reader tells.
        using var feed = new FeedOnAFile(options => options with
        {
            SlowFollowerRate = 1L << 40,
            RoomWaitAtMost = Timeout.InfiniteTimeSpan,
        });
        var follower = await feed.JoinAsync(Stalled);
        feed.AddManyRecords(3_000);

        // Each write waits for the reader, which takes what has come a tenth of a second after it came.
        using var patience = new CancellationTokenSource(Patience);
        while (follower.Unread == 0) await Task.Delay(20, patience.Token);
        var pieces = await follower.PiecesUntil("k3000", TimeSpan.FromSeconds(0.1), patience.Token);
        Assert.Equal(RankingFeed.Follower.PieceBytes, pieces[0], tolerance: 64);
        Assert.All(pieces[1..], bytes => Assert.InRange(bytes, 1, RankingFeed.Follower.SmallPieceBytes + 64));
    }

    [Fact]
    public async Task A_follower_that_leaves_while_it_waits_for_room_gives_up_its_seat_at_once()
    {
        // The room fits one piece, which a follower that never reads holds; nobody is cut off, nor tires of waiting.
        using var feed = new FeedOnAFile(options => options with
        {
            MaxFollowers = 2,
            FollowersRoom = RankingFeed.Follower.PieceBytes,
            RoomWaitAtMost = Timeout.InfiniteTimeSpan,
            StuckWriteLimit = Timeout.InfiniteTimeSpan,
        });
        PipeFollower[] followers = [await feed.JoinAsync(Stalled), await feed.JoinAsync(Stalled)];
        feed.AddManyRecords(3_000);
        using var patience = new CancellationTokenSource(Patience);
        while (!followers.Any(follower => follower.Unread > 0)) await Task.Delay(20, patience.Token);

        // The other waits for room, which does not come.
        await Task.Delay(200, patience.Token);
        var waiting = Assert.Single(followers, follower => follower.Unread == 0);
        await waiting.Follower.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5));
        feed.Leave(waiting);

        // Its seat is a newcomer's.
        await feed.JoinAsync().WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task What_each_crowd_kept_is_let_go_of_once_it_has_gone_however_soon_the_next_comes()
    {
        using var letGo = new SemaphoreSlim(0);
        using var feed = new FeedOnAFile(
            options => options with { LeavingCrowd = 3, GivingBackSpacing = TimeSpan.Zero }, () => letGo.Release());
        var stays = await feed.JoinAsync();
        for (var crowd = 1; crowd <= 3; crowd++)
        {
            var joined = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => feed.JoinAsync()));
            foreach (var follower in joined)
            {
                await follower.Follower.CloseAsync();
                feed.Leave(follower);
            }
            Assert.True(await letGo.WaitAsync(Patience), $"crowd {crowd} was kept");
        }
        Assert.False(stays.Ended.IsCompleted);
    }

    [Theory]
    // Readers that keep up, more than the room holds pieces for: the rest wait their turn until room comes back.
    [InlineData(false)]
    // Readers too slow for large pieces, each sent one that takes room and then small ones outside it.
    [InlineData(true)]
    public async Task Room_given_back_wakes_those_that_wait_and_comes_to_none_taken_once_every_write_is_done(
        bool slowReaders)
    {
        // Nobody tires of waiting for room, which comes only as it is given back.
        using var feed = new FeedOnAFile(options => options with
        {
            FollowersRoom = 2 * RankingFeed.Follower.PieceBytes,
            RoomWaitAtMost = Timeout.InfiniteTimeSpan,
            SlowFollowerRate = slowReaders ? 1L << 40 : options.SlowFollowerRate,
            HeartbeatInterval = TimeSpan.FromHours(1),
        });
        var followers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => feed.JoinAsync(Stalled)));
        feed.AddManyRecords(6_000);

        await Task.WhenAll(followers.Select(follower => follower.ReceiveAsync("k6000")));
        await Task.WhenAll(followers.Select(follower => follower.Follower.CloseAsync()));

        // Room that went below none would bound nothing, and room held for ever would keep everyone waiting.
        Assert.Equal(0, feed.RoomTaken);
    }

    [Fact]
    public async Task A_slow_reader_that_speeds_up_is_sent_large_pieces_again()
    {
        // A large piece taken in more than a second is too slow, a small one taken in a quarter of a second not.
        using var feed = new FeedOnAFile(options => options with
        {
            SlowFollowerRate = 64 << 10,
            RoomWaitAtMost = Timeout.InfiniteTimeSpan,
            HeartbeatInterval = TimeSpan.FromHours(1),
        });
        var follower = await feed.JoinAsync(Stalled);
        feed.AddManyRecords(20_000);

        // The first piece waits for the reader; every later one it takes as soon as it comes.
        using var patience = new CancellationTokenSource(Patience);
        while (follower.Unread == 0) await Task.Delay(20, patience.Token);
        await Task.Delay(TimeSpan.FromSeconds(1.5), patience.Token);
        var pieces = await follower.PiecesUntil("k20000", TimeSpan.Zero, patience.Token);

        const int large = RankingFeed.Follower.PieceBytes, small = RankingFeed.Follower.SmallPieceBytes;
        Assert.Equal(large, pieces[0], tolerance: 64);
        Assert.InRange(pieces[1], 1, small + 64);
        Assert.Contains(pieces[2..], bytes => bytes >= large - 64);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_follower_ends_once_its_stream_takes_no_more(bool duringAWrite)
    {
        // No heartbeat comes meanwhile to find it out.
        using var feed = new FeedOnAFile(options => options with { HeartbeatInterval = TimeSpan.FromHours(1) });
        var follower = await feed.JoinAsync(duringAWrite ? Stalled : null);
        if (!duringAWrite) follower.Pipe.Reader.Complete();

        await feed.StoreAsync("a");
        if (duringAWrite)
        {
            // The write waits for the reader, which sees it come and takes none of it.
            var read = await follower.Pipe.Reader.ReadAsync().AsTask().WaitAsync(Patience);
            follower.Pipe.Reader.AdvanceTo(read.Buffer.Start);
            follower.Pipe.Reader.Complete();
        }

        await follower.Ended.WaitAsync(Patience);
    }

    /// <summary>
    /// What the system holds to send on the connection from <paramref name="local"/> to <paramref name="remote"/>,
    /// sent and not yet acknowledged or not yet sent, as its table of connections tells.
    /// </summary>
    private static long SendQueue(int local, int remote)
    {
        foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (Port(fields[1]) == local && Port(fields[2]) == remote)
                return Convert.ToInt64(fields[4].Split(':')[0], 16);
        }
        throw new InvalidOperationException("The connection is not in the system's table.");

        static int Port(string address) => Convert.ToInt32(address.Split(':')[1], 16);
    }

    private static IEnumerable<string> Keys(string json)
    {
        using var members = JsonDocument.Parse(json);
        return [.. members.RootElement.EnumerateObject().Select(member => member.Name)];
    }

    /// <summary>A follower that reads through a small receive buffer, so that the services' writes to it wait often.</summary>
    private static async Task<HttpResponseMessage> FollowSlowly(TestServices services)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 16 << 10 };
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        var http = new HttpClient(handler) { BaseAddress = new(services.Host.Address) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/db/ranking");
        request.Headers.Accept.ParseAdd("text/event-stream");
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return response;
    }

    /// <summary>
    /// Reads what comes with a pause after every 64 KB, so that each write waits some tens of milliseconds and a change
    /// of megabytes takes seconds, until the record under <paramref name="last"/>; gives every key in the order it came.
    /// </summary>
    private static async Task<List<string>> ReadSlowlyUntil(HttpResponseMessage follower, string last)
    {
        using var patience = new CancellationTokenSource(Patience);
        using var stream = await follower.Content.ReadAsStreamAsync(patience.Token);
        var received = new MemoryStream();
        var buffer = new byte[4 << 10];
        var end = Encoding.ASCII.GetBytes($"\"{last}\":{Ann}}}\n\n");
        while (!received.GetBuffer().AsSpan(0, (int)received.Length).EndsWith(end))
        {
            var read = await stream.ReadAsync(buffer, patience.Token);
            Assert.True(read > 0, "The stream was cut off.");
            received.Write(buffer, 0, read);
            if (received.Length % (64 << 10) < read) await Task.Delay(40, patience.Token);
        }

        var events = Encoding.UTF8.GetString(received.GetBuffer(), 0, (int)received.Length);
        return [.. events.Split('\n').Where(line => line.StartsWith("data: ", StringComparison.Ordinal))
            .SelectMany(line => Keys(line["data: ".Length..]))];
    }

    /// <summary>
    /// The feed on a file of its own, without the web server: each follower's stream is a pipe that the test reads or
    /// leaves, so that what reaches it, and when the feed gives it up, can be seen.
    /// </summary>
    private sealed class FeedOnAFile : IDisposable
    {
        private readonly DirectoryInfo scratch = Directory.CreateTempSubdirectory("shogi-feed-");
        private readonly RankingStore store;
        private readonly RankingFeed feed;

        public FeedOnAFile(Func<ServiceOptions, ServiceOptions> adjust, Action? dropKeptMemory = null)
        {
            var options = adjust(new ServiceOptions { DataDirectory = scratch.FullName });
            store = new RankingStore(options, NullLogger.Instance);
            feed = new RankingFeed(store, options, NullLogger.Instance, dropKeptMemory);
        }

        public long RoomTaken => feed.RoomTaken;

        /// <summary>A follower that has been sent the whole, and handed over to the feed.</summary>
        public async Task<PipeFollower> JoinAsync(PipeOptions? pipe = null, bool abortFails = false)
        {
            var follower = new PipeFollower(new Pipe(pipe ?? PipeOptions.Default), abortFails);
            (follower.Follower, _) = await feed.JoinAsync(follower.Context);
            follower.Follower.Begin();
            return follower;
        }

        public Task StoreAsync(string key) => store.AddAsync(key, new("Ann", 13));

        public void Leave(PipeFollower follower) => feed.Leave(follower.Follower);

        public void AddManyRecords(int count) => TestServices.AddManyRecords(scratch.FullName, count);

        public void Dispose()
        {
            feed.Dispose();
            store.Dispose();
            scratch.Delete(recursive: true);
        }
    }

    private sealed class PipeFollower : IHttpResponseBodyFeature, IHttpRequestLifetimeFeature
    {
        private readonly TaskCompletionSource aborting = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly MemoryStream received = new();
        private readonly bool abortFails;

        public PipeFollower(Pipe pipe, bool abortFails)
        {
            (Pipe, this.abortFails) = (pipe, abortFails);
            Context.Features.Set<IHttpResponseBodyFeature>(this);
            Context.Features.Set<IHttpRequestLifetimeFeature>(this);
        }

        public Pipe Pipe { get; }
        public HttpContext Context { get; } = new DefaultHttpContext();
        public RankingFeed.Follower Follower { get; set; } = null!;
        public Task Ended => Follower.Ended;

        /// <summary>Completes once the feed has tried to end the connection.</summary>
        public Task Aborting => aborting.Task;

        public Stream Stream => throw new NotSupportedException();
        public PipeWriter Writer => Pipe.Writer;
        public CancellationToken RequestAborted { get; set; }

        /// <summary>What the feed has written to the stream that has not been read.</summary>
        public long Unread
        {
            get
            {
                if (!Pipe.Reader.TryRead(out var read)) return 0;
                Pipe.Reader.AdvanceTo(read.Buffer.Start);
                return read.Buffer.Length;
            }
        }

        /// <summary>Reads the stream until a record under <paramref name="key"/> has come.</summary>
        public async Task ReceiveAsync(string key)
        {
            using var patience = new CancellationTokenSource(Patience);
            await PiecesUntil(key, TimeSpan.Zero, patience.Token);
        }

        /// <summary>
        /// Reads the stream, after <paramref name="pause"/> each time, until a record under <paramref name="key"/> has
        /// come; gives how much each read took, which is a piece when every write waits for the reader.
        /// </summary>
        public async Task<List<long>> PiecesUntil(string key, TimeSpan pause, CancellationToken cancel)
        {
            var (pieces, sought) = (new List<long>(), Encoding.UTF8.GetBytes($"\"{key}\":"));
            while (received.GetBuffer().AsSpan(0, (int)received.Length).IndexOf(sought) < 0)
            {
                if (pause > TimeSpan.Zero) await Task.Delay(pause, cancel);
                var read = await Pipe.Reader.ReadAsync(cancel);
                pieces.Add(read.Buffer.Length);
                foreach (var segment in read.Buffer) received.Write(segment.Span);
                Pipe.Reader.AdvanceTo(read.Buffer.End);
            }
            return pieces;
        }

        public void Abort()
        {
            aborting.TrySetResult();
            if (abortFails) throw new InvalidOperationException("The connection could not be ended.");
        }

        public void DisableBuffering() { }

        public Task StartAsync(CancellationToken cancellationToken = default) => Task.CompletedTask;

        public Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();

        public Task CompleteAsync() => Task.CompletedTask;
    }
}
