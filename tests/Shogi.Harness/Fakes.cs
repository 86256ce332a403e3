using System.Text.Json;

namespace Shogi.Harness;

/// <summary>An engine that holds each request until it is told what to answer.</summary>
public sealed class FakeEngine : IHttp
{
    private TaskCompletionSource<HttpAnswer>? waiting;

    public int Requests { get; private set; }

    public string LastUrl { get; private set; } = "";

    public bool IsAsked => waiting is { Task.IsCompleted: false };

    public Task<HttpAnswer> Get(string url, (string Name, string Value) header, CancellationToken cancel)
    {
        Requests++;
        LastUrl = url;
        return (waiting = new()).Task;
    }

    public void Answer(HttpAnswer answer) =>
        (waiting ?? throw new InvalidOperationException("Not asked.")).SetResult(answer);

    public void Answer(string move) => Answer(new HttpAnswer(200, $$"""{"bestmove": "{{move}}"}"""));
}

/// <summary>A database in memory, which answers at once.</summary>
public sealed class FakeDatabase : IDatabase, ISignIn
{
    private Action? reportRanking;

    /// <summary>The JSON at every problem's path.</summary>
    public string ProblemJson { get; set; } = "null";

    /// <summary>Set, every request fails with this text.</summary>
    public string? Error { get; set; }

    /// <summary>Writes are stored, but reported as failed.</summary>
    public bool LosesAnswers { get; set; }

    public string LastPathRead { get; private set; } = "";

    public OrderedDictionary<string, object> Ranking { get; } = [];

    public void SetProblem(string position) => ProblemJson = JsonSerializer.Serialize(position);

    public void Store(string key, object record)
    {
        Ranking[key] = record;
        reportRanking?.Invoke();
    }

    public Task<DatabaseResult> Read(string path, CancellationToken cancel)
    {
        LastPathRead = path;
        return Task.FromResult(ResultOf(ProblemJson));
    }

    public Task<string?> Update(string path, IReadOnlyDictionary<string, object> children)
    {
        if (Error is null) Store(path["ranking/".Length..], children);
        return Task.FromResult(LosesAnswers ? "lost" : Error);
    }

    public void Follow(string path, FollowedValue followed, CancellationToken cancel)
    {
        // As the real stream does it, of the whole ranking as it now stands.
        reportRanking = () =>
        {
            if (Error is not null) followed.Failed(Error);
            else new StreamedValue(followed).Apply(
                StreamedValue.WholeEvent, JsonSerializer.SerializeToUtf8Bytes(Ranking));
        };
        cancel.Register(() => reportRanking = null);
        reportRanking();
    }

    public Task<SignInResult> SignInAnonymously(CancellationToken cancel) =>
        Task.FromResult<SignInResult>(
            Error is null ? new SignInResult.SignedIn("guest", "id") : new SignInResult.Failed(Error));

    private DatabaseResult ResultOf(string json) => Error is null ? Snapshot.Parse(json) : new(null, Error);
}
