using System.Buffers;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;

namespace Shogi.Services.Ranking;

internal sealed partial class RankingFeed
{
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

        // How long a write takes whose piece the system takes as soon as it is written.
        private const long TakenAtOnce = 0;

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
        public void MarkWaiting()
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

        /// <summary>
        /// Judges the reader by how long, in ticks, the last piece's write took: too slow for large pieces, or back to
        /// them after a run of small ones taken fast enough.
        /// </summary>
        private void JudgeReader(long writeTicks)
        {
            const int FastPiecesToSpeedUp = 8;
            if ((double)writeTicks * feed.slowRate > (double)piece * Stopwatch.Frequency) (slow, fastPieces) = (true, 0);
            else if (slow && ++fastPieces == FastPiecesToSpeedUp) (slow, fastPieces) = (false, 0);
        }

        private void GiveRoomBack()
        {
            if (Interlocked.Exchange(ref roomHeld, 0) is not 0 and var held) feed.room.GiveBack(held);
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
                        feed.room.Wait(this);
                        return false;
                    }
                    // The write is timed from its own start: a hand-over to thousands takes the time once, and
                    // the followers late in its loop would be timed from long before their writes began, and their
                    // readers taken for slow ones.
                    var started = Stopwatch.GetTimestamp();
                    var flush = body.FlushAsync().ConfigureAwait(false).GetAwaiter();
                    if (!flush.IsCompleted)
                    {
                        pending = flush;
                        Volatile.Write(ref writingSince, started);
                        flush.UnsafeOnCompleted(flushed);
                        return false;
                    }
                    GiveRoomBack();
                    JudgeReader(TakenAtOnce);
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
            return GiveUpTheWrite() && !ended.Task.IsCompleted;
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
            if (!slow && !feed.room.TryTake(end - from)) return Step.NoRoom;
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
            JudgeReader(Stopwatch.GetTimestamp() - Volatile.Read(ref writingSince));
            Volatile.Write(ref writingSince, 0);
            GiveRoomBack();
            if (GiveUpTheWrite()) HandOver(Stopwatch.GetTimestamp());
        }

        /// <summary>Lets the next write start; false if the stream has closed meanwhile.</summary>
        private bool GiveUpTheWrite()
        {
            if (Interlocked.CompareExchange(ref state, Free, Writing) == Writing) return true;
            lastWriteDone.TrySetResult();
            return false;
        }
    }
}
