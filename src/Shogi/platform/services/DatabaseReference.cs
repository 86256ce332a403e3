namespace Shogi.Platform;

/// <summary>A place in the hosted database.</summary>
public sealed class DatabaseReference(string path)
{
    private CancellationTokenSource? subscription;

    public string Key => path[(path.LastIndexOf('/') + 1)..];

    private static IDatabase Database => OnlineServices.Current.Database;

    public DatabaseReference Child(string key) => new($"{path}/{key}");

    /// <summary>A child under a new key. Nothing is sent until it is updated.</summary>
    public DatabaseReference Push() => Child(Guid.CreateVersion7().ToString("N"));

    public Task<DatabaseResult> GetValue(CancellationToken cancel) => Database.Read(path, cancel);

    /// <returns>Why the values were not stored, or null once they are.</returns>
    public Task<string?> UpdateChildren(IReadOnlyDictionary<string, object> children) =>
        Database.Update(path, children);

    /// <summary>
    /// Calls the handler on the main thread with the value, and again after each change to the children that it is
    /// given: only those that the order takes, in that order.
    /// </summary>
    public void Subscribe(SceneObject owner, ChildOrder order, Action<DatabaseResult> handler)
    {
        Unsubscribe();
        subscription = CancellationTokenSource.CreateLinkedTokenSource(owner.Lifetime);
        var followed = new FollowedValue(order);
        Database.Follow(path, followed, subscription.Token);
        owner.Run(Deliver(followed, handler, subscription.Token));
    }

    public void Unsubscribe() => subscription?.Cancel();

    public override string ToString() => path;

    /// <summary>
    /// Hands over, once a frame, only the newest value, however many changes made it, so that a burst costs one
    /// showing and nothing waits to be played back later.
    /// </summary>
    private static IEnumerable<Wait> Deliver(
        FollowedValue followed, Action<DatabaseResult> handler, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            foreach (var news in followed.Take())
            {
                if (cancel.IsCancellationRequested) yield break;
                handler(news);
            }
            yield return Wait.NextFrame;
        }
    }
}
