namespace Shogi.Platform;

/// <summary>
/// What the stream of a followed value has brought and the main thread has not yet taken: the value, which is built
/// only when it is taken and so only as it then stands, and the errors, each in its place before or after it.
/// </summary>
/// <remarks>
/// A value that a newer one supersedes is dropped unbuilt, however many changes came meanwhile, but an error is not: one
/// that came after a value is still told when a newer value follows it. The stream reports from any thread.
/// </remarks>
public sealed class FollowedValue
{
    // A stream fails at most once for each connection, and then waits before the next, but a broken one could send a
    // bad event with every line; the newest errors tell what is wrong well enough.
    private const int MostErrorsWaiting = 16;

    private readonly Lock gate = new();

    /// <summary>Errors, in the order in which they came, and at most one value among them.</summary>
    private readonly List<(Func<DatabaseResult>? Value, string? Error)> waiting = [];

    /// <param name="value">Builds the value as it stands when it is taken.</param>
    public void Changed(Func<DatabaseResult> value)
    {
        lock (gate)
        {
            waiting.RemoveAll(news => news.Value is not null);
            waiting.Add((value, null));
        }
    }

    public void Failed(string error)
    {
        lock (gate)
        {
            if (waiting.Count(news => news.Error is not null) == MostErrorsWaiting)
                waiting.RemoveAt(waiting.FindIndex(news => news.Error is not null));
            waiting.Add((null, error));
        }
    }

    /// <summary>Takes all that has come since the last take, in order, and builds the value if it has changed.</summary>
    public IReadOnlyList<DatabaseResult> Take()
    {
        (Func<DatabaseResult>? Value, string? Error)[] taken;
        lock (gate)
        {
            if (waiting.Count == 0) return [];
            taken = [.. waiting];
            waiting.Clear();
        }

        // Built outside the lock, so that the stream goes on applying changes meanwhile.
        return [.. taken.Select(news => news.Value?.Invoke() ?? new DatabaseResult(null, news.Error))];
    }
}
