using System.Collections.Concurrent;

namespace Shogi.Services.Ranking;

/// <summary>
/// The room that the large pieces on their way to followers take, and the queue of followers that wait for it.
/// </summary>
/// <remarks>
/// In a flood every follower has a piece on its way, and its connection holds the piece until the system takes it,
/// which is as fast as its reader reads: unbounded, ten thousand followers would hold ten thousand pieces at once,
/// hundreds of megabytes. A follower that finds too little room waits its turn holding nothing, while the pieces of
/// others go out; a few hundred pieces on their way keep the processors as busy as ten thousand do. A piece keeps
/// its room until its write has completed, so the room bounds what they hold however slow their readers are. A reader
/// too slow to keep up with a large piece is sent small ones, outside the room, as is a follower that has waited too
/// long for room: readers that stop reading, holding room until they are cut off, keep the rest waiting no longer
/// than that.
/// </remarks>
internal sealed class FollowersRoom(long room)
{
    [ThreadStatic]
    private static bool resuming;

    // Followers waiting for room, each in it at most once while it waits. One that stops waiting otherwise, by leaving
    // or by having waited too long, leaves its place to be passed over when its turn comes: so the queue holds at most
    // a place for each follower and one for each wait given up since room last came round.
    private readonly ConcurrentQueue<RankingFeed.Follower> waiting = new();

    private long taken;

    /// <summary>The room that the pieces on their way take now.</summary>
    public long Taken => Volatile.Read(ref taken);

    /// <summary>Takes room for a piece, unless too little is left; a piece may always go when nothing else is on its way.</summary>
    public bool TryTake(int bytes)
    {
        var now = Interlocked.Add(ref taken, bytes);
        if (now <= room || now == bytes) return true;
        Interlocked.Add(ref taken, -bytes);
        return false;
    }

    /// <summary>Gives back the room of a piece whose write has completed, and resumes those that wait for it.</summary>
    public void GiveBack(int bytes)
    {
        Interlocked.Add(ref taken, -bytes);
        ResumeWaiting();
    }

    /// <summary>Queues a follower that found too little room; the write stays its own until it is resumed.</summary>
    public void Wait(RankingFeed.Follower follower)
    {
        follower.MarkWaiting();
        waiting.Enqueue(follower);

        // Room given back since the follower found too little would otherwise wake nobody.
        ResumeWaiting();
        follower.EndIfClosed();
    }

    // A follower resumed here may give its room back at once, and so come back here: the loop already under way on
    // this thread goes on resuming instead, so that the stack does not grow with every follower that waits. It takes
    // no more turns than the queue held when it began, so that a follower that finds too little room again, and
    // queues once more, waits for the next room given back rather than keeping the thread here.
    private void ResumeWaiting()
    {
        if (resuming) return;
        resuming = true;
        try
        {
            for (var turns = waiting.Count; turns > 0 && Volatile.Read(ref taken) + RankingFeed.Follower.PieceBytes <= room
                && waiting.TryDequeue(out var follower); turns--)
            {
                if (follower.StopWaiting()) follower.Resume();
            }
        }
        finally
        {
            resuming = false;
        }
    }
}
