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

    /// <summary>
    /// The most children left out that one follower names, in all the events of all its connections: enough for any
    /// fault that a database may have, and a bound on the log of a hostile one, which could send millions.
    /// </summary>
    internal const int MostNamed = 1000;

    /// <summary>The characters of a key that are named, in UTF-16 units.</summary>
    internal const int ShownKey = 100;

    private readonly Lock gate = new();

    /// <summary>Errors, in the order in which they came, and at most one value among them.</summary>
    private List<DatabaseResult> waiting = [];

    /// <summary>The children left out that have been named, each with its reason, so that none is named twice.</summary>
    private readonly HashSet<(string Key, string Why)> named = [];

    /// <summary>What is to be told of children left out, before anything else that is waiting.</summary>
    private List<DatabaseResult> notes = [];

    /// <summary>Whether it has been told that no more children left out are named.</summary>
    private bool namedNoMore;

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

    /// <summary>
    /// Tells of children that an event brought and the order leaves out, each with why, as an error to be logged: each
    /// child once, however often the same is sent again, since each connection starts again from the whole value.
    /// </summary>
    public void LeftOut(IEnumerable<(string Key, string Why)> children)
    {
        lock (gate)
        {
            foreach (var (key, why) in children)
            {
                var child = (Key: Shortened(key), Why: why);
                if (named.Contains(child)) continue;
                if (named.Count == MostNamed)
                {
                    if (!namedNoMore)
                    {
                        notes.Add(new(null, $"The database sent more than {MostNamed} records that are left out, "
                            + "and those after them are not named."));
                    }
                    namedNoMore = true;
                    return;
                }
                named.Add(child);
                notes.Add(new(null, $"The database sent a record under \"{child.Key}\" that is left out: {why}."));
            }
        }
    }

    /// <summary>
    /// A key may be as long as an event; its first 100 characters tell it well enough, and keep the set small. A pair
    /// that the cut would halve is left whole out of the part, which is then valid text to log.
    /// </summary>
    private static string Shortened(string key)
    {
        if (key.Length <= ShownKey) return key;
        var halved = char.IsHighSurrogate(key[ShownKey - 1]) && char.IsLowSurrogate(key[ShownKey]);
        return key[..(halved ? ShownKey - 1 : ShownKey)] + "…";
    }

    /// <summary>Takes all that has come since the last take, in order, what is told of children left out first.</summary>
    public IReadOnlyList<DatabaseResult> Take()
    {
        lock (gate)
        {
            if (waiting.Count == 0 && notes.Count == 0) return [];
            var taken = notes.Count == 0 ? waiting : [.. notes, .. waiting];
            (notes, waiting) = ([], []);
            return taken;
        }
    }
}
