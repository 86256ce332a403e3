using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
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

    // The loop looks this often, at least, for heartbeats that are due and writes that are stuck.
    private static readonly TimeSpan LongestTick = TimeSpan.FromSeconds(1);

    // Hand-overs come at most this often, so that under a flood of writes each carries many records: every one is a
    // write to each follower, and thousands of small writes for every few records would take the processors from
    // every other request. A record after a pause goes out at once.
    private static readonly TimeSpan HandOverSpacing = TimeSpan.FromMilliseconds(100);

    // Followers that have gone leave what their connections held in the collector's older generations, and the blocks
    // that their connections wrote through in the web server's pools, and a process at rest collects nothing, so it
    // would keep that memory long after. Once the followers have fallen to half of the most there were, by a crowd or
    // more, and nobody has joined or left for a moment, the pools let go of what they keep and the heap is compacted,
    // the memory given back to the system. That stops every request for some tens of milliseconds, and when it comes
    // is up to the clients, who choose when to come and go: so it comes at most once in a while, however often crowds
    // leave. A collection of the oldest generation alone is no way round that: asked for while the crowd's leavings
    // lie scattered through it, the collector makes it a blocking one as long.
    private const int Crowd = 1000;
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.25);
    private static readonly TimeSpan CompactionSpacing = TimeSpan.FromMinutes(5);

    // A comment line, which a client of the stream passes over: it only shows that the stream is alive.
    private static readonly byte[] Heartbeat = ":\n"u8.ToArray();

    private readonly RankingStore store;
    private readonly int maxFollowers;
    private readonly long heartbeatTicks, stuckTicks, roomWaitTicks, room, slowRate;
    private readonly TimeSpan tick, watchInterval;
    private readonly ILogger logger;
    private readonly Action? letGo;
    private readonly Lock gate = new();
    private readonly SemaphoreSlim looking = new(1, 1);
    private readonly RecordText text = new();
    private readonly HashSet<Follower> followers = [];

    // Followers waiting for room, each in it at most once while it waits. One that stops waiting otherwise, by leaving
    // or by having waited too long, leaves its place to be passed over when its turn comes: so the queue holds at most
    // a place for each follower and one for each wait given up since room last came round.
    private readonly ConcurrentQueue<Follower> waitingForRoom = new();
    private readonly Timer watch, compactWhenQuiet;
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

    // The room that the large pieces on their way to followers take now. In a flood every follower has a piece on
    // its way, and its connection holds the piece until the system takes it, which is as fast as its reader reads:
    // unbounded, ten thousand followers would hold ten thousand pieces at once, hundreds of megabytes. A follower that
    // finds too little room waits its turn holding nothing, while the pieces of others go out; a thousand or two
    // pieces on their way keep the processors as busy as ten thousand do. A piece keeps its room until its write has
    // completed, so the room bounds what they hold however slow their readers are. A reader too slow to keep up with
    // a large piece is sent small ones, outside the room, as is a follower that has waited too long for room: readers
    // that stop reading, holding room until they are cut off, keep the rest waiting no longer than that.
    private long roomTaken;

    [ThreadStatic]
    private static bool resuming;

    // The most followers there were at once since the last compaction.
    private int mostFollowers;
    private bool compactionDue, disposed;
    private long lastCompaction = Stopwatch.GetTimestamp() - Ticks(CompactionSpacing);
    private long lastId, version = long.MinValue;

    // How many looks have begun, and the number of the last that read the file through.
    private long looksBegun, lastGoodLook;

    /// <param name="letGo">Lets go of the memory that connections kept for use again, before a compaction.</param>
    public RankingFeed(RankingStore store, ServiceOptions options, ILogger logger, Action? letGo = null)
    {
        (this.store, maxFollowers, this.logger, this.letGo) = (store, options.MaxFollowers, logger, letGo);
        heartbeatTicks = Ticks(options.HeartbeatInterval);
        stuckTicks = Ticks(options.StuckWriteLimit);
        (room, roomWaitTicks) = (options.FollowersRoom, Ticks(options.RoomWaitAtMost));
        slowRate = options.SlowFollowerRate;
        var shortest = options.StuckWriteLimit < options.HeartbeatInterval && options.StuckWriteLimit > TimeSpan.Zero
            ? options.StuckWriteLimit : options.HeartbeatInterval;
        tick = shortest / 4 < LongestTick ? shortest / 4 : LongestTick;
        watchInterval = options.WatchInterval;
        latest = handedOver = text.Now();
        watch = new Timer(_ => Watch(), null, Timeout.Infinite, Timeout.Infinite);
        compactWhenQuiet = new Timer(_ => Compact(), null, Timeout.Infinite, Timeout.Infinite);
        store.Stored += Notice;
        handingOver = Task.Run(HandOverAsync);
    }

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
            if (compactionDue) compactWhenQuiet.Change(Quiet, Timeout.InfiniteTimeSpan);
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

            // Each one that leaves puts it off again, so that the crowd is compacted once, when it has gone.
            if (mostFollowers - followers.Count >= Crowd && followers.Count <= mostFollowers / 2) compactionDue = true;
            if (compactionDue) compactWhenQuiet.Change(UntilCompaction(), Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        store.Stored -= Notice;
        watch.Dispose();
        compactWhenQuiet.Dispose();
        ending.Cancel();
        handingOver.Wait();
    }

    private static long Ticks(TimeSpan span) => span == Timeout.InfiniteTimeSpan
        ? long.MaxValue
        : (long)(span.TotalSeconds * Stopwatch.Frequency);

    // A moment of quiet, or the rest of the spacing since the last compaction if that is longer.
    private TimeSpan UntilCompaction()
    {
        var left = Stopwatch.GetElapsedTime(lastCompaction);
        return CompactionSpacing - left > Quiet ? CompactionSpacing - left : Quiet;
    }

    private void Compact()
    {
        lock (gate)
        {
            if (!compactionDue || disposed) return;
            if (UntilCompaction() > Quiet)
            {
                compactWhenQuiet.Change(UntilCompaction(), Timeout.InfiniteTimeSpan);
                return;
            }
            compactionDue = false;
            mostFollowers = followers.Count;
            lastCompaction = Stopwatch.GetTimestamp();
        }
        letGo?.Invoke();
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

    /// <summary>Takes room for a piece, unless too little is left; a piece may always go when nothing else is on its way.</summary>
    private bool TakeRoom(int bytes)
    {
        var taken = Interlocked.Add(ref roomTaken, bytes);
        if (taken <= room || taken == bytes) return true;
        Interlocked.Add(ref roomTaken, -bytes);
        return false;
    }

    private void GiveRoomBack(int bytes)
    {
        Interlocked.Add(ref roomTaken, -bytes);
        ResumeWaiting();
    }

    private void WaitForRoom(Follower follower)
    {
        follower.WaitForRoom();
        waitingForRoom.Enqueue(follower);

        // Room given back since the follower found too little would otherwise wake nobody.
        ResumeWaiting();
        follower.EndIfClosed();
    }

    // A follower resumed here may give its room back at once, and so come back here: the loop already under way on
    // this thread goes on resuming instead, so that the stack does not grow with every follower that waits.
    private void ResumeWaiting()
    {
        if (resuming) return;
        resuming = true;
        try
        {
            while (Volatile.Read(ref roomTaken) + Follower.PieceBytes <= room
                && waitingForRoom.TryDequeue(out var follower))
            {
                if (follower.StopWaiting()) follower.Resume();
            }
        }
        finally
        {
            resuming = false;
        }
    }

    private static byte[] EventStart(string name) => Encoding.UTF8.GetBytes($"event: {name}\ndata: {{");

    /// <summary>
    /// One stream of the ranking: its place in the text, and whether a write to it is under way. Only one write is
    /// ever under way, whether the loop or the completion of the last write starts it.
    /// </summary>
    internal sealed class Follower
    {
        // An event goes out a piece at a time, each a write of its own, so that even a large one shows, as each piece
        // completes, that its reader still reads, and so that a connection holds no more than a piece of it. A write
        // costs both ends much the same whatever it carries, and a flood to ten thousand followers is bound by those
        // costs: pieces as large as what the system holds unsent for a reader leave more of the machine to the
        // writers of the records than smaller ones, and the room keeps what they take in all.
        public const int PieceBytes = 64 << 10;

        // What a reader too slow for large pieces is sent at a time, outside the room: as much as its connection
        // holds before a write waits, so that each of them waits and the connection holds no more than the piece and
        // what is left of the last, and one at a few kilobytes a second has a write complete every few seconds.
        public const int SmallPieceBytes = 16 << 10;

        // Who may write to the stream: the endpoint while it sends the whole, then one hand-over at a time, and
        // nobody once it has closed.
        private const int Starting = 0, Free = 1, Writing = 2, Closed = 3;

        private readonly RankingFeed feed;
        private readonly HttpContext context;
        private readonly PipeWriter body;
        private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource lastWriteDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Action flushed;
        private int state = Starting;

        // How much of the text the stream has been sent, and the end of the event that it is being sent: the two are
        // equal between events.
        private int place, eventEnd;
        private long lastSent, writingSince;

        // The room that the piece on its way takes, until its write completes, and the piece's length.
        private int roomHeld, piece;

        // Whether the reader took a piece too slowly for large ones, or the follower waited too long for room, and
        // how many small pieces it has taken fast enough since: a piece that the system takes at once tells little of
        // a reader, since it finds room there whenever the reader has read, and so only a run of them counts.
        private bool slow;
        private int fastPieces;

        // Whether the follower waits in the feed's queue for room, and since when: 1 until whoever takes the write
        // over from the queue, the feed with room or the follower itself when it has waited too long or closes.
        private int waiting;
        private long waitingSince;
        private ConfiguredValueTaskAwaitable<FlushResult>.ConfiguredValueTaskAwaiter pending;

        public Follower(RankingFeed feed, HttpContext context, int place)
        {
            (this.feed, this.context, body) = (feed, context, context.Response.BodyWriter);
            (this.place, eventEnd) = (place, place);
            flushed = Flushed;
        }

        /// <summary>Completes once the stream can take no more.</summary>
        public Task Ended => ended.Task;

        /// <summary>Hands the stream over to the feed, once the whole has been sent.</summary>
        public void Begin()
        {
            lastSent = Stopwatch.GetTimestamp();
            if (Interlocked.CompareExchange(ref state, Free, Starting) == Starting) HandOver(lastSent);
        }

        /// <summary>Ends the hand-overs; completes once no write is under way, at once if it waits for room.</summary>
        public Task CloseAsync()
        {
            if (Interlocked.Exchange(ref state, Closed) != Writing) return Task.CompletedTask;
            return StopWaiting() ? Task.CompletedTask : lastWriteDone.Task;
        }

        /// <summary>Marks the follower as waiting for room, before it joins the queue.</summary>
        public void WaitForRoom()
        {
            Volatile.Write(ref waitingSince, Stopwatch.GetTimestamp());
            Interlocked.Exchange(ref waiting, 1);
        }

        /// <summary>Takes the write over from the queue: false if another already has.</summary>
        public bool StopWaiting() => Interlocked.Exchange(ref waiting, 0) == 1;

        /// <summary>
        /// Ends the last write of a follower that closed while it joined the queue, and so found it not yet waiting.
        /// </summary>
        public void EndIfClosed()
        {
            if (Volatile.Read(ref state) == Closed && StopWaiting()) lastWriteDone.TrySetResult();
        }

        /// <summary>Starts the next write, if one is due and none is under way; or cuts off a stream that is stuck.</summary>
        public void HandOver(long now)
        {
            // A hand-over that comes after the last look at what is due, and before the release, finds the stream
            // still being written and leaves what it brought to it: so once released, the stream looks once more.
            while (TakeTheWrite(now) && WriteWhatIsDue(now) && place < feed.handedOver.Length) { }
        }

        /// <summary>Goes on writing once the feed has found room for it.</summary>
        public void Resume()
        {
            var now = Stopwatch.GetTimestamp();
            if (WriteWhatIsDue(now) && place < feed.handedOver.Length) HandOver(now);
        }

        /// <summary>
        /// Whether the caller may write now. A follower that has waited too long for room goes on with small pieces,
        /// and a stream whose write has waited too long is cut off.
        /// </summary>
        private bool TakeTheWrite(long now)
        {
            if (Interlocked.CompareExchange(ref state, Writing, Free) == Free) return true;
            if (Volatile.Read(ref waiting) == 1 && now - Volatile.Read(ref waitingSince) > feed.roomWaitTicks
                && StopWaiting())
            {
                (slow, fastPieces) = (true, 0);
                return true;
            }
            if (Volatile.Read(ref writingSince) is not 0 and var since && now - since > feed.stuckTicks)
                context.Abort();
            return false;
        }

        /// <summary>Notes how long, in ticks, the last piece's write took.</summary>
        private void Took(long ticks)
        {
            const int FastPiecesToSpeedUp = 8;
            if ((double)ticks * feed.slowRate > (double)piece * Stopwatch.Frequency) (slow, fastPieces) = (true, 0);
            else if (slow && ++fastPieces == FastPiecesToSpeedUp) (slow, fastPieces) = (false, 0);
        }

        private void GiveRoomBack()
        {
            if (Interlocked.Exchange(ref roomHeld, 0) is not 0 and var held) feed.GiveRoomBack(held);
        }

        /// <summary>
        /// Writes until nothing is due; true once the next write may start, false while a write or the room waits, or
        /// once the stream has ended.
        /// </summary>
        private bool WriteWhatIsDue(long now)
        {
            try
            {
                while (!ended.Task.IsCompleted && Volatile.Read(ref state) == Writing)
                {
                    var next = WriteNext(feed.handedOver, now);
                    if (next == Step.Nothing) break;
                    if (next == Step.NoRoom)
                    {
                        // The write stays this follower's until the feed resumes it; nothing here touches it after.
                        feed.WaitForRoom(this);
                        return false;
                    }
                    var flush = body.FlushAsync().ConfigureAwait(false).GetAwaiter();
                    if (!flush.IsCompleted)
                    {
                        pending = flush;
                        Volatile.Write(ref writingSince, now);
                        flush.UnsafeOnCompleted(flushed);
                        return false;
                    }
                    GiveRoomBack();
                    Took(0);
                    if (flush.GetResult() is { IsCompleted: false, IsCanceled: false }) continue;
                    ended.TrySetResult();
                }
            }
            catch (Exception)
            {
                // The connection has gone.
                ended.TrySetResult();
            }
            GiveRoomBack();
            return Release() && !ended.Task.IsCompleted;
        }

        private enum Step { Nothing, Written, NoRoom }

        /// <summary>Writes the next piece of what is due, if there is room for it, or a heartbeat.</summary>
        private Step WriteNext(RecordText.Written latest, long now)
        {
            var (from, to) = (place, eventEnd);
            if (place == eventEnd)
            {
                if (place < latest.Length) (from, to) = (latest.MembersStart(place), latest.Length);
                else if (now - lastSent >= feed.heartbeatTicks)
                {
                    body.Write(Heartbeat);
                    (piece, lastSent) = (0, now);
                    return Step.Written;
                }
                else return Step.Nothing;
            }

            var end = from + Math.Min(slow ? SmallPieceBytes : PieceBytes, to - from);
            if (!slow && !feed.TakeRoom(end - from)) return Step.NoRoom;
            (piece, roomHeld) = (end - from, slow ? 0 : end - from);
            if (place == eventEnd) body.Write(ChangeEventStart);
            (place, eventEnd) = (end, to);
            body.Write(latest.Bytes(from, end).Span);
            if (place == eventEnd) body.Write(EventEnd);
            lastSent = now;
            return Step.Written;
        }

        private void Flushed()
        {
            try
            {
                if (pending.GetResult() is not { IsCompleted: false, IsCanceled: false }) ended.TrySetResult();
            }
            catch (Exception)
            {
                ended.TrySetResult();
            }
            pending = default;
            Took(Stopwatch.GetTimestamp() - Volatile.Read(ref writingSince));
            Volatile.Write(ref writingSince, 0);
            GiveRoomBack();
            if (Release()) HandOver(Stopwatch.GetTimestamp());
        }

        /// <summary>Lets the next write start; false if the stream has closed meanwhile.</summary>
        private bool Release()
        {
            if (Interlocked.CompareExchange(ref state, Free, Writing) == Writing) return true;
            lastWriteDone.TrySetResult();
            return false;
        }
    }
}
