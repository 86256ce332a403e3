namespace Shogi.Platform;

/// <summary>
/// What the stream of a followed value has brought and the main thread has not yet taken: the value, already built,
/// and the errors, each in its place before or after it.
/// </summary>
/// <remarks>
/// A value that a newer one supersedes is dropped, however many changes came meanwhile, but an error is not: one that
/// came after a value is still told when a newer value follows it. The stream reports from any thread, and builds each
/// value there, so that taking it costs the main thread the same however large the value is.
/// </remarks>
public sealed class FollowedValue(ChildOrder order)
{
    // A stream fails at most once for each connection, and then waits before the next; the newest errors tell what is
    // wrong well enough.
    private const int MostErrorsWaiting = 16;

    private readonly Lock gate = new();

    /// <summary>Errors, in the order in which they came, and at most one value among them.</summary>
    private List<DatabaseResult> waiting = [];

    /// <summary>The children that the value handed over holds, and their order.</summary>
    public ChildOrder Order => order;

    public void Changed(DatabaseResult value)
    {
        lock (gate)
        {
            waiting.RemoveAll(news => news.Snapshot is not null);
            waiting.Add(value);
        }
    }

    public void Failed(string error)
    {
        lock (gate)
        {
            if (waiting.Count(news => news.Error is not null) == MostErrorsWaiting)
                waiting.RemoveAt(waiting.FindIndex(news => news.Error is not null));
            waiting.Add(new(null, error));
        }
    }

    /// <summary>Takes all that has come since the last take, in order.</summary>
    public IReadOnlyList<DatabaseResult> Take()
    {
        lock (gate)
        {
            if (waiting.Count == 0) return [];
            var taken = waiting;
            waiting = [];
            return taken;
        }
    }
}
