using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace Shogi.Services.Ranking;

/// <summary>
/// The whole ranking as this process last saw it, and the live streams that follow it. The file is looked at for
/// all of them at once: after each batch of this process's writes, and a few times a second while anyone follows,
/// since only looking can tell of another process's writes. A follower at rest costs nothing but its connection.
/// </summary>
/// <remarks>
/// One loop hands the changes over, and each follower's write of them runs on that loop: woken each on a thread of
/// its own, thousands of followers would queue ahead of every other request for as long as they take to send it.
/// However fast records are stored, at most one hand-over waits, and it carries everything stored since the last one
/// that went out, to the followers as they are then: nothing queued grows with the rate of writes.
/// </remarks>
internal sealed class RankingFeed : IDisposable
{
    /// <summary>The first event of a stream, with every record.</summary>
    public const string WholeEvent = "whole";

    /// <summary>Each later event, with only the records that are new since the last.</summary>
    public const string ChangeEvent = "change";

    /// <summary>The start of a stream's first event; the whole ranking's members and <see cref="EventEnd"/> follow.</summary>
    public static readonly byte[] WholeEventStart = EventStart(WholeEvent);

    public static readonly byte[] EventEnd = "}\n\n"u8.ToArray();

    private static readonly byte[] ChangeEventStart = EventStart(ChangeEvent);

    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(250);

    // Followers that have gone leave what their connections held in the collector's oldest generation, which is
    // looked through seldom, and the process would keep that memory long after. So a second after a crowd of them
    // has left, whether at once or one by one while others come, that generation is collected while requests go on,
    // and its room is used again. Once the followers have fallen to half of the most there were, by a crowd or more,
    // and nobody has joined or left for a moment, the heap is also compacted and the memory given back to the
    // system: that stops every request for a few tens of milliseconds, which is why it waits for a quiet moment.
    private const int Crowd = 1000;
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.25), AfterCrowd = TimeSpan.FromSeconds(1);

    // A comment line, which a client of the stream passes over: it only shows that the stream is alive.
    private static readonly byte[] Heartbeat = ":\n"u8.ToArray();

    private readonly RankingStore store;
    private readonly int maxFollowers;
    private readonly TimeSpan heartbeatInterval;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private readonly RecordText text = new();
    private readonly HashSet<Follower> followers = [];
    private readonly Timer watch, collectAfterCrowd, compactWhenQuiet;
    private readonly SemaphoreSlim handOverDue = new(0, 1);
    private readonly CancellationTokenSource ending = new();
    private readonly Task handingOver;

    // Rebuilt only when someone joins or leaves, so that a hand-over does not copy thousands of them.
    private Follower[]? everyone;

    // How much of the text every follower has been handed; the rest waits for the next hand-over.
    private int handedOver;

    // The most followers there were at once since the last compaction, and how many have left since the last
    // collection of either kind.
    private int mostFollowers, leftSinceCollection;
    private bool compactionDue;
    private long lastId, version = long.MinValue;

    public RankingFeed(RankingStore store, int maxFollowers, TimeSpan heartbeatInterval, ILogger logger)
    {
        (this.store, this.maxFollowers, this.heartbeatInterval, this.logger) =
            (store, maxFollowers, heartbeatInterval, logger);
        watch = new Timer(_ => Notice(), null, Timeout.Infinite, Timeout.Infinite);
        collectAfterCrowd = new Timer(_ => CollectAfterCrowd(), null, Timeout.Infinite, Timeout.Infinite);
        compactWhenQuiet = new Timer(_ => Compact(), null, Timeout.Infinite, Timeout.Infinite);
        store.Stored += Notice;
        handingOver = Task.Run(HandOverAsync);
    }

    /// <summary>Every record, in the order stored, as the members of a JSON object.</summary>
    public ReadOnlyMemory<byte> ReadMembers()
    {
        lock (gate)
        {
            Refresh();
            return text.Members(0, text.Length);
        }
    }

    /// <summary>
    /// Looks for changes now. A failure only waits for the next look, since the writes that it follows are stored;
    /// and this runs on a timer and after the writer's batches, neither of which may be stopped by it.
    /// </summary>
    public void Notice()
    {
        try
        {
            lock (gate) Refresh();
        }
        catch (Exception failure)
        {
            logger.LogError(failure is RankingUnavailableException ? failure.InnerException : failure,
                "The ranking could not be read.");
        }
    }

    /// <summary>A new follower, with the whole ranking to send first. Refused at once past the limit.</summary>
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

            // What has not yet been handed over comes with the next hand-over, which now includes this follower.
            var follower = new Follower(text.Members(0, handedOver));
            followers.Add(follower);
            mostFollowers = Math.Max(mostFollowers, followers.Count);
            if (compactionDue) compactWhenQuiet.Change(Quiet, Timeout.InfiniteTimeSpan);
            everyone = null;
            if (followers.Count == 1) watch.Change(WatchInterval, WatchInterval);
            return follower;
        }
    }

    public void Leave(Follower follower)
    {
        lock (gate)
        {
            if (!followers.Remove(follower)) return;
            everyone = null;
            if (followers.Count == 0) watch.Change(Timeout.Infinite, Timeout.Infinite);

            if (++leftSinceCollection == Crowd) collectAfterCrowd.Change(AfterCrowd, Timeout.InfiniteTimeSpan);

            // Each one that leaves puts it off again, so that the crowd is compacted once, when it has gone.
            if (mostFollowers - followers.Count >= Crowd && followers.Count <= mostFollowers / 2) compactionDue = true;
            if (compactionDue) compactWhenQuiet.Change(Quiet, Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        store.Stored -= Notice;
        watch.Dispose();
        collectAfterCrowd.Dispose();
        compactWhenQuiet.Dispose();
        ending.Cancel();
        handingOver.Wait();
    }

    private void CollectAfterCrowd()
    {
        lock (gate) leftSinceCollection = 0;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private void Compact()
    {
        lock (gate)
        {
            if (!compactionDue) return;
            compactionDue = false;
            mostFollowers = followers.Count;
            leftSinceCollection = 0;
            collectAfterCrowd.Change(Timeout.Infinite, Timeout.Infinite);
        }
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void Refresh()
    {
        var before = text.Length;
        try
        {
            // Only once all that the look found is in the text does the version move on; after a failure, the next
            // look reads on from the last record taken.
            if (store.ReadNew(lastId, version, Take) is { } look) (lastId, version) = (look.ReadThrough, look.Version);
        }
        finally
        {
            // With nobody to hand them to, the new records are all in the whole that the next newcomer gets.
            if (followers.Count == 0) handedOver = text.Length;
            else if (text.Length > before && handOverDue.CurrentCount == 0) handOverDue.Release();
        }

        void Take(StoredRecord stored)
        {
            text.Append(stored.Key, stored.Record);
            lastId = stored.Id;
        }
    }

    /// <summary>
    /// Hands each follower what is new, and a heartbeat to a stream that has had no event for a while, so that a
    /// peer that is gone is found out, and so that neither the client nor a proxy between takes silence for death.
    /// </summary>
    private async Task HandOverAsync()
    {
        var sinceLast = Stopwatch.StartNew();
        while (!ending.IsCancellationRequested)
        {
            try
            {
                await handOverDue.WaitAsync(Max(heartbeatInterval - sinceLast.Elapsed, TimeSpan.Zero), ending.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            Follower[] to;
            ReadOnlyMemory<byte> added;
            lock (gate)
            {
                to = everyone ??= [.. followers];
                added = text.Members(handedOver, text.Length);
                handedOver = text.Length;
            }

            byte[]? message = !added.IsEmpty ? ChangeMessage(added)
                : sinceLast.Elapsed >= heartbeatInterval ? Heartbeat
                : null;
            if (message is null) continue;
            foreach (var follower in to) follower.Offer(message);
            sinceLast.Restart();
        }

        static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
    }

    private static byte[] EventStart(string name) => Encoding.UTF8.GetBytes($"event: {name}\ndata: {{");

    private static byte[] ChangeMessage(ReadOnlyMemory<byte> members) => [.. ChangeEventStart, .. members.Span, .. EventEnd];

    /// <summary>The whole ranking that one stream begins with, and the events that wait to be sent after it.</summary>
    internal sealed class Follower(ReadOnlyMemory<byte> whole)
    {
        // Past this many, the stream is too slow to follow: it is cut off, and its client starts again from the whole.
        private const int Backlog = 64;

        // The stream's next write runs at once, on the thread that offers the event.
        private readonly Channel<byte[]> waiting = Channel.CreateBounded<byte[]>(
            new BoundedChannelOptions(Backlog) { SingleReader = true, AllowSynchronousContinuations = true });

        /// <summary>The members of the ranking's JSON object as the stream began.</summary>
        public ReadOnlyMemory<byte> Whole { get; } = whole;

        public ChannelReader<byte[]> Events => waiting.Reader;

        public void Offer(byte[] message)
        {
            if (!waiting.Writer.TryWrite(message)) waiting.Writer.TryComplete();
        }
    }
}
