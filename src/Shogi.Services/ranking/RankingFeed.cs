using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Shogi.Services.Ranking;

/// <summary>
/// The whole ranking as this process last saw it, and the live streams that follow it. The file is looked at for
/// all of them at once: after each write of this process, and a few times a second while anyone follows, since only
/// looking can tell of another process's writes. Each change is put into words once and handed to every follower,
/// and a follower at rest costs nothing but its connection.
/// </summary>
/// <remarks>
/// One loop hands the changes over, in the order found, and each follower's write of it runs on that loop. Woken
/// each on a thread of its own, thousands of followers would queue ahead of every other request for as long as
/// they take to send it.
/// </remarks>
internal sealed class RankingFeed : IDisposable
{
    /// <summary>The first event of a stream, with every record.</summary>
    public const string WholeEvent = "whole";

    /// <summary>Each later event, with only the records that are new since the last.</summary>
    public const string ChangeEvent = "change";

    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(250);

    private readonly RankingStore store;
    private readonly int maxFollowers;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private readonly OrderedDictionary<string, RankingRecord> records = [];
    private readonly HashSet<Follower> followers = [];
    private readonly Timer watch;
    private readonly Channel<(byte[] Message, Follower[] To)> changes =
        Channel.CreateUnbounded<(byte[], Follower[])>(new() { SingleReader = true });
    private readonly Task handingOver;
    private long lastId, version = long.MinValue;
    private string? wholeJson;
    private byte[]? wholeMessage;

    public RankingFeed(RankingStore store, int maxFollowers, ILogger logger)
    {
        (this.store, this.maxFollowers, this.logger) = (store, maxFollowers, logger);
        watch = new Timer(_ => Notice(), null, Timeout.Infinite, Timeout.Infinite);
        handingOver = Task.Run(HandOverAsync);
    }

    /// <summary>Every record, in the order stored, as JSON.</summary>
    public string ReadJson()
    {
        lock (gate)
        {
            Refresh();
            return WholeJson;
        }
    }

    private string WholeJson => wholeJson ??= JsonSerializer.Serialize(records, RankingEndpoint.Json);

    /// <summary>
    /// Looks for changes now. A failure only waits for the next look, since the writes that it follows are stored.
    /// </summary>
    public void Notice()
    {
        try
        {
            lock (gate) Refresh();
        }
        catch (RankingUnavailableException failure)
        {
            logger.LogError(failure.InnerException, "The ranking could not be read.");
        }
    }

    /// <summary>A new follower, whose first event holds the whole ranking. Refused at once past the limit.</summary>
    public Follower Join()
    {
        lock (gate)
        {
            if (followers.Count >= maxFollowers)
            {
                throw new BadHttpRequestException(
                    "The ranking has as many followers as it can take; try again shortly.",
                    StatusCodes.Status503ServiceUnavailable);
            }

            // While anyone follows, the watch keeps the ranking fresh, and a crowd arriving at once need not wait
            // for the file in turn: what the watch finds next reaches the newcomers too.
            if (followers.Count == 0) Refresh();
            var follower = new Follower();
            follower.Offer(wholeMessage ??= Message(WholeEvent, WholeJson));
            followers.Add(follower);
            if (followers.Count == 1) watch.Change(WatchInterval, WatchInterval);
            return follower;
        }
    }

    public void Leave(Follower follower)
    {
        lock (gate)
        {
            if (followers.Remove(follower) && followers.Count == 0) watch.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    public void Dispose()
    {
        watch.Dispose();
        changes.Writer.TryComplete();
        handingOver.Wait();
    }

    private void Refresh()
    {
        if (store.ReadNew(lastId, ref version) is not [_, ..] added) return;

        var change = new OrderedDictionary<string, RankingRecord>();
        foreach (var (id, key, record) in added)
        {
            records[key] = change[key] = record;
            lastId = id;
        }
        (wholeJson, wholeMessage) = (null, null);

        if (followers.Count > 0)
            changes.Writer.TryWrite((Message(ChangeEvent, JsonSerializer.Serialize(change, RankingEndpoint.Json)),
                [.. followers]));
    }

    private async Task HandOverAsync()
    {
        await foreach (var (message, to) in changes.Reader.ReadAllAsync())
            foreach (var follower in to) follower.Offer(message);
    }

    private static byte[] Message(string name, string json) =>
        Encoding.UTF8.GetBytes($"event: {name}\ndata: {json}\n\n");

    /// <summary>The events that wait to be sent to one stream.</summary>
    internal sealed class Follower
    {
        // Past this many, the stream is too slow to follow: it is cut off, and its client starts again from the whole.
        private const int Backlog = 64;

        // The stream's next write runs at once, on the thread that offers the event.
        private readonly Channel<byte[]> waiting = Channel.CreateBounded<byte[]>(
            new BoundedChannelOptions(Backlog) { SingleReader = true, AllowSynchronousContinuations = true });

        public ChannelReader<byte[]> Events => waiting.Reader;

        public void Offer(byte[] message)
        {
            if (!waiting.Writer.TryWrite(message)) waiting.Writer.TryComplete();
        }
    }
}
