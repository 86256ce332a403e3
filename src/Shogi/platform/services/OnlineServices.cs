namespace Shogi.Platform;

/// <summary>
/// The clients of what lies across the network. Their tasks never fail: a failure is part of the result.
/// </summary>
public sealed record OnlineServices(Hosts Hosts, IHttp Http, IDatabase Database, ISignIn SignIn)
{
    public static OnlineServices Current => Stage.Current.Setup.Online;

    public static OnlineServices OverHttp(Hosts hosts)
    {
        var database = new HttpDatabase(hosts.Database);
        return new(hosts, new Http(), database, database);
    }
}

/// <param name="NetworkError">Why no HTTP answer came, if none did.</param>
public sealed record HttpAnswer(int Status, string Body, string? NetworkError = null);

public interface IHttp
{
    /// <summary>Sends the URL exactly as given, and waits without a time limit.</summary>
    Task<HttpAnswer> Get(string url, (string Name, string Value) header, CancellationToken cancel);
}

/// <summary>A snapshot, or else why there is none.</summary>
public sealed record DatabaseResult(Snapshot? Snapshot, string? Error = null);

public interface IDatabase
{
    Task<DatabaseResult> Read(string path, CancellationToken cancel);

    /// <returns>Why the values were not stored, or null once they are.</returns>
    Task<string?> Update(string path, IReadOnlyDictionary<string, object> children);

    /// <summary>
    /// Reports the value now, after each change and after each failure, from any thread, until cancelled: the value
    /// built already, of the children that <see cref="FollowedValue.Order"/> takes.
    /// </summary>
    void Follow(string path, FollowedValue followed, CancellationToken cancel);
}

public abstract record SignInResult
{
    public sealed record Cancelled : SignInResult;

    public sealed record Failed(string Error) : SignInResult;

    public sealed record SignedIn(string DisplayName, string UserId) : SignInResult;
}

public interface ISignIn
{
    Task<SignInResult> SignInAnonymously(CancellationToken cancel);
}
