using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Text;

namespace Shogi.Services.Ranking;

/// <summary>
/// The whole ranking as this process last saw it, and the live streams that follow it. The file is looked at for
/// all of them at once: after each batch of this process's writes, and a few times a second while anyone follows,
/// since only looking can tell of another process's writes. A follower at rest costs nothing but its connection.
/// </summary>
/// <remarks>
/// <para>
/// One look runs at a time, and only it adds to the text; the rest of the feed takes what the last look gave. A
/// reader that needs the file looked at waits for a look that began after it came, without a thread: a crowd that
/// arrives during a long look, as the first look after a start can be, would otherwise hold every thread that
/// answers requests until it ended.
/// </para>
/// <para>
/// A follower keeps nothing but its place in the text that everyone shares: at each hand-over, once its last write
/// has completed, it is sent everything from its place onward as one event. However fast records are stored, nothing
/// waits for a follower but that text, so a follower that is slow to read is sent more at once, never more often, and
/// one that keeps up at any rate stays. One loop hands over to every follower whose write has completed; an event
/// goes out a piece at a time, each piece written from the thread that completed the last, so that followers behind
/// in a flood catch up side by side. A write that has not completed for <see cref="ServiceOptions.StuckWriteLimit"/>
/// is to a reader that has stopped reading: its connection is ended, and its seat freed.
/// </para>
/// </remarks>
internal sealed partial class RankingFeed : IDisposable
{
    /// <summary>The first event of a stream, with every record.</summary>
    public const string WholeEvent = "whole";

    /// <summary>Each later event, with only the records that are new since the last.</summary>
    public const string ChangeEvent = "change";

    /// <summary>The start of a stream's first event; the whole ranking's members and <see cref="EventEnd"/> follow.</summary>
    public static readonly byte[] WholeEventStart = EventStart(WholeEvent);

    public static readonly byte[] EventEnd = "}\n\n"u8.ToArray();

    private static readonly byte[] ChangeEventStart = EventStart(ChangeEvent);

    // The loop looks this often, at least, for heartbeats that are due and writes that are stuck.
    private static readonly TimeSpan LongestTick = TimeSpan.FromSeconds(1);

    // Hand-overs come at most this often, so that under a flood of writes each carries many records: every one is a
    // write to each follower, and thousands of small writes for every few records would take the processors from
    // every other request. A record after a pause goes out at once.
    private static readonly TimeSpan HandOverSpacing = TimeSpan.FromMilliseconds(100);

    // Followers that have gone leave what their connections held in the collector's older generations, and the blocks
    // that their connections wrote through in the web server's pools, and a process at rest collects nothing, so it
    // would keep that memory long after, and the next crowd would pile its own on top. Once the followers have fallen
    // to half of the most there were, by a crowd or more, and nobody has joined or left for a moment, the pools let go
    // of what they keep and the oldest generation is collected in the background, while requests go on: what the
    // crowd held is free for the next, and so memory does not pile up crowd after crowd. That comes after every crowd,
    // though at most once in a spacing of some seconds, so that crowds coming and going each second do not keep the
    // collector at work. The free room that it leaves among what lives on goes back to the system only once the heap
    // is compacted, which stops every request for some tens of milliseconds: so the heap is compacted only when a
    // crowd of thousands has left that much free, as a crowd that comes and goes each second never does, and at most
    // once in a while, however often such crowds leave.
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.25);
    private static readonly TimeSpan CompactionSpacing = TimeSpan.FromSeconds(30);
    private const long FreeEnoughToCompact = 64 << 20;

    // How soon, and how many times, the feed looks whether the background collection has ended.
    private static readonly TimeSpan CollectionLook = TimeSpan.FromSeconds(1);
    private const int CollectionLooks = 30;

    // A comment line, which a client of the stream passes over: it only shows that the stream is alive.
    private static readonly byte[] Heartbeat = ":\n"u8.ToArray();

    private readonly RankingStore store;
    private readonly int maxFollowers;
    private readonly long heartbeatTicks, stuckTicks, roomWaitTicks, slowRate;
    private readonly TimeSpan tick, watchInterval, givingBackSpacing;
    private readonly int leavingCrowd;
    private readonly ILogger logger;
    private readonly Action? dropKeptMemory;
    private readonly Lock gate = new();
    private readonly SemaphoreSlim looking = new(1, 1);
    private readonly RecordText text = new();
    private readonly HashSet<Follower> followers = [];
    private readonly FollowersRoom room;
    private readonly Timer watch, giveBackWhenQuiet, compactWhenCollected;
    private readonly SemaphoreSlim handOverDue = new(0);
    private readonly CancellationTokenSource ending = new();
    private readonly Task handingOver;

    // Rebuilt only when someone joins or leaves, so that a hand-over does not copy thousands of them.
    private Follower[]? everyone;

    // The text as the last look left it, and as the last hand-over gave it: every follower is sent up to the end of
    // that, and a newcomer's whole ends there.
    private volatile RecordText.Written latest, handedOver;

    // Whether a hand-over has been asked for since the last began, so that the loop is woken once for all of them.
    private int handOverAsked;

    // The most followers there were at once since their memory was last given back.
    private int mostFollowers;
    private bool givingBackDue, disposed;
    private long lastGivingBack;

    // The background collection that came last before the feed asked for one, and how many more looks it takes for
    // the one asked for to end.
    private long backgroundBefore;
    private int collectionLooksLeft;
    private long lastCompaction = Stopwatch.GetTimestamp() - Ticks(CompactionSpacing);
    private long lastId, version = long.MinValue;

    // How many looks have begun, and the number of the last that read the file through.
    private long looksBegun, lastGoodLook;

    /// <param name="dropKeptMemory">Lets go of the memory that connections kept for use again, once a crowd has gone.</param>
    public RankingFeed(RankingStore store, ServiceOptions options, ILogger logger, Action? dropKeptMemory = null)
    {
        (this.store, maxFollowers, this.logger) = (store, options.MaxFollowers, logger);
        this.dropKeptMemory = dropKeptMemory;
        heartbeatTicks = Ticks(options.HeartbeatInterval);
        stuckTicks = Ticks(options.StuckWriteLimit);
        (room, roomWaitTicks) = (new FollowersRoom(options.FollowersRoom), Ticks(options.RoomWaitAtMost));
        slowRate = options.SlowFollowerRate;
        var shortest = options.StuckWriteLimit < options.HeartbeatInterval && options.StuckWriteLimit > TimeSpan.Zero
            ? options.StuckWriteLimit : options.HeartbeatInterval;
        tick = shortest / 4 < LongestTick ? shortest / 4 : LongestTick;
        watchInterval = options.WatchInterval;
        (leavingCrowd, givingBackSpacing) = (options.LeavingCrowd, options.GivingBackSpacing);
        lastGivingBack = Stopwatch.GetTimestamp() - Ticks(givingBackSpacing);
        latest = handedOver = text.Now();
        watch = new Timer(_ => Watch(), null, Timeout.Infinite, Timeout.Infinite);
        giveBackWhenQuiet = new Timer(_ => GiveBack(), null, Timeout.Infinite, Timeout.Infinite);
        compactWhenCollected = new Timer(_ => CompactIfFree(), null, Timeout.Infinite, Timeout.Infinite);
        store.Stored += Notice;
        handingOver = Task.Run(HandOverAsync);
    }

    /// <summary>The room that the large pieces on their way to followers take now.</summary>
    public long RoomTaken => room.Taken;

    /// <summary>Every record stored before the call, in the order stored, as the members of a JSON object.</summary>
    /// <exception cref="RankingUnavailableException">The file could not be read.</exception>
    public async Task<ReadOnlyMemory<byte>> ReadMembersAsync(CancellationToken cancel)
    {
        await LookAsync(cancel);
        var now = latest;
        return now.Bytes(0, now.Length);
    }

    /// <summary>
    /// Looks for changes now, after a batch of this process's writes, so that each is in the feed before its answer
    /// goes. A failure only waits for the next look, since the writes that it follows are stored; and the writer may
    /// not be stopped by it.
    /// </summary>
    public void Notice()
    {
        var arrived = Volatile.Read(ref looksBegun);
        looking.Wait();
        try
        {
            if (lastGoodLook <= arrived) Look();
        }
        catch (Exception failure)
        {
            LogLookFailure(failure);
        }
        finally
        {
            looking.Release();
        }
    }

    /// <summary>
    /// A new follower of the stream that <paramref name="context"/> answers, with the whole ranking for the caller to
    /// send first; after it, <see cref="Follower.Begin"/> hands the stream over. Refused at once past the limit.
    /// </summary>
    /// <exception cref="RankingUnavailableException">The file could not be read.</exception>
    public async Task<(Follower Follower, ReadOnlyMemory<byte> Whole)> JoinAsync(HttpContext context)
    {
        // While anyone follows, the watch keeps the ranking fresh, and a crowd arriving at once need not wait for
        // the file in turn: what the watch finds next reaches the newcomers too.
        if (Following() == 0) await LookAsync(context.RequestAborted);
        lock (gate)
        {
            if (disposed || followers.Count >= maxFollowers)
            {
                throw new BadHttpRequestException(
                    "The ranking has as many followers as it can take; try again shortly.",
                    StatusCodes.Status503ServiceUnavailable);
            }

            // What has not yet been handed over comes with the next hand-over, which now includes this follower.
            var whole = handedOver;
            var follower = new Follower(this, context, whole.Length);
            followers.Add(follower);
            mostFollowers = Math.Max(mostFollowers, followers.Count);
            if (givingBackDue) giveBackWhenQuiet.Change(UntilGivingBack(), Timeout.InfiniteTimeSpan);
            everyone = null;
            if (followers.Count == 1) watch.Change(watchInterval, watchInterval);
            return (follower, whole.Bytes(0, whole.Length));
        }
    }

    public void Leave(Follower follower)
    {
        lock (gate)
        {
            if (!followers.Remove(follower)) return;
            everyone = null;
            if (disposed) return;
            if (followers.Count == 0) watch.Change(Timeout.Infinite, Timeout.Infinite);

            // Each one that leaves puts it off again, so that the crowd's memory is given back once, when it has gone.
            if (mostFollowers - followers.Count >= leavingCrowd && followers.Count <= mostFollowers / 2) givingBackDue = true;
            if (givingBackDue) giveBackWhenQuiet.Change(UntilGivingBack(), Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        store.Stored -= Notice;
        watch.Dispose();
        giveBackWhenQuiet.Dispose();
        compactWhenCollected.Dispose();
        ending.Cancel();
        handingOver.Wait();
    }

    private static long Ticks(TimeSpan span) => span == Timeout.InfiniteTimeSpan
        ? long.MaxValue
        : (long)(span.TotalSeconds * Stopwatch.Frequency);

    // A moment of quiet, or the rest of the spacing since the memory was last given back if that is longer.
    private TimeSpan UntilGivingBack()
    {
        var left = givingBackSpacing - Stopwatch.GetElapsedTime(lastGivingBack);
        return left > Quiet ? left : Quiet;
    }

    private void GiveBack()
    {
        lock (gate)
        {
            if (!givingBackDue || disposed) return;
            if (UntilGivingBack() > Quiet)
            {
                giveBackWhenQuiet.Change(UntilGivingBack(), Timeout.InfiniteTimeSpan);
                return;
            }
            givingBackDue = false;
            mostFollowers = followers.Count;
            lastGivingBack = Stopwatch.GetTimestamp();
            (backgroundBefore, collectionLooksLeft) = (GC.GetGCMemoryInfo(GCKind.Background).Index, CollectionLooks);
        }
        dropKeptMemory?.Invoke();
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        lock (gate)
        {
            if (!disposed) compactWhenCollected.Change(CollectionLook, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Once the background collection has ended, compacts the heap if it left enough free, and may.</summary>
    private void CompactIfFree()
    {
        lock (gate)
        {
            if (disposed) return;
            var collected = GC.GetGCMemoryInfo(GCKind.Background);
            if (collected.Index == backgroundBefore)
            {
                if (--collectionLooksLeft > 0) compactWhenCollected.Change(CollectionLook, Timeout.InfiniteTimeSpan);
                return;
            }
            // Pinned blocks stay where they are, however the heap is compacted: only the room free among the rest
            // counts.
            var free = 0L;
            for (var generation = 0; generation <= GC.MaxGeneration + 1; generation++)
                free += collected.GenerationInfo[generation].FragmentationAfterBytes;
            if (free < FreeEnoughToCompact || Stopwatch.GetElapsedTime(lastCompaction) < CompactionSpacing) return;
            lastCompaction = Stopwatch.GetTimestamp();
        }
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private int Following()
    {
        lock (gate) return followers.Count;
    }

    /// <summary>Waits for a look at the file that began after the call, and starts one if none has.</summary>
    private async Task LookAsync(CancellationToken cancel)
    {
        var arrived = Volatile.Read(ref looksBegun);
        await looking.WaitAsync(cancel);
        try
        {
            if (lastGoodLook <= arrived) Look();
        }
        finally
        {
            looking.Release();
        }
    }

    /// <summary>The watch's look, which is passed over while another is under way: that one will do.</summary>
    private void Watch()
    {
        if (!looking.Wait(0)) return;
        try
        {
            Look();
        }
        catch (Exception failure)
        {
            LogLookFailure(failure);
        }
        finally
        {
            looking.Release();
        }
    }

    private void LogLookFailure(Exception failure) =>
        logger.LogError(failure is RankingUnavailableException ? failure.InnerException : failure,
            "The ranking could not be read.");

    /// <summary>Adds to the text what the file holds that it does not; only ever called holding the turn to look.</summary>
    private void Look()
    {
        var number = Interlocked.Increment(ref looksBegun);
        var before = text.Length;
        try
        {
            // Only once all that the look found is in the text does the version move on; after a failure, the next
            // look reads on from the last record taken.
            if (store.ReadNew(lastId, version, Take) is { } look) (lastId, version) = (look.ReadThrough, look.Version);
            lastGoodLook = number;
        }
        finally
        {
            lock (gate)
            {
                if (text.Length > before) latest = text.Now();

                // With nobody to hand them to, the new records are all in the whole that the next newcomer gets.
                if (followers.Count == 0) handedOver = latest;
                else if (text.Length > before) AskForHandOver();
            }
        }

        void Take(StoredRecord stored)
        {
            text.Append(stored.Key, stored.Record);
            lastId = stored.Id;
        }
    }

    private void AskForHandOver()
    {
        if (Interlocked.Exchange(ref handOverAsked, 1) == 0) handOverDue.Release();
    }

    /// <summary>
    /// Hands each follower what is new, and a heartbeat to a stream that has had no event for a while, so that a
    /// peer that is gone is found out, and so that neither the client nor a proxy between takes silence for death.
    /// </summary>
    private async Task HandOverAsync()
    {
        var sinceLast = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await handOverDue.WaitAsync(tick, ending.Token);
                if (sinceLast.Elapsed < HandOverSpacing) await Task.Delay(HandOverSpacing - sinceLast.Elapsed, ending.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            sinceLast.Restart();

            // Whatever fails, the next hand-over and every heartbeat after it still go out.
            try
            {
                HandOver();
            }
            catch (Exception failure)
            {
                logger.LogError(failure, "The ranking's changes could not be handed over.");
            }
        }
    }

    private void HandOver()
    {
        Volatile.Write(ref handOverAsked, 0);
        Follower[] to;
        lock (gate)
        {
            to = everyone ??= [.. followers];
            handedOver = latest;
        }

        // A follower whose write completes after this sees what was just handed over; one whose write completed
        // before is found free below. Without the barrier, each could miss the other.
        Interlocked.MemoryBarrier();
        var now = Stopwatch.GetTimestamp();
        Exception? failed = null;
        foreach (var follower in to)
        {
            // A stream that fails every time must not keep what is new from the followers after it.
            try
            {
                follower.HandOver(now);
            }
            catch (Exception failure)
            {
                failed ??= failure;
            }
        }

        if (failed is not null) ExceptionDispatchInfo.Throw(failed);
    }

    private static byte[] EventStart(string name) => Encoding.UTF8.GetBytes($"event: {name}\ndata: {{");
}
