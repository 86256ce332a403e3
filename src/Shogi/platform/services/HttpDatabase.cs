using System.Text;
using System.Text.Json;

namespace Shogi.Platform;

/// <summary>The hosted database and its sign-in: JSON under /db, with changes as server-sent events.</summary>
public sealed class HttpDatabase(string host) : IDatabase, ISignIn
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How long a followed stream may send nothing at all before it counts as lost. The services send a heartbeat well
    /// within it, so a stream this quiet has died without closing, on the way or at their end.
    /// </summary>
    public TimeSpan LongestSilence { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>How long after a stream is lost it is followed again.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The most bytes that one event of a followed stream may hold, and a bound on what a hostile or broken database
    /// could make the game take in at once. The services keep half a million records at the most, whose whole comes to
    /// some 33 MB with the game's own keys and names of eight letters, and to no more than the 80 MB that they count
    /// unless told otherwise if every record is as long as a write may make it; this is three times that. The value
    /// that the events build up may come to twice as much, room for a whole this large and its changes.
    /// </summary>
    public int LargestEvent { get; init; } = 256 << 20;

    public async Task<DatabaseResult> Read(string path, CancellationToken cancel) =>
        ResultOf(await Send(new(HttpMethod.Get, UrlOf(path)), cancel).ConfigureAwait(false));

    public async Task<string?> Update(string path, IReadOnlyDictionary<string, object> children)
    {
        var body = new StringContent(JsonSerializer.Serialize(children), Encoding.UTF8, "application/json");
        var answer = await Send(new(HttpMethod.Patch, UrlOf(path)) { Content = body }, default).ConfigureAwait(false);

        // Keys are random and ours, so a conflict means that an earlier try was stored and only its answer was lost.
        return answer.Status == 409 ? null : ErrorOf(answer);
    }

    /// <summary>
    /// Follows the value until cancelled. However a stream ends, with whatever error, it is told and followed anew
    /// after <see cref="ReconnectDelay"/>, so that no event from the database can leave the game without its changes.
    /// </summary>
    public void Follow(string path, FollowedValue followed, CancellationToken cancel) => Task.Run(async () =>
    {
        while (!cancel.IsCancellationRequested)
        {
            string why;
            try
            {
                why = await Listen(path, followed, cancel);
            }
            catch (Exception error) when (!cancel.IsCancellationRequested)
            {
                why = error is InvalidDataException
                    ? error.Message
                    : $"The stream of changes failed: {error.GetType().Name}: {error.Message}";
            }
            followed.Failed(why);
            await Task.Delay(ReconnectDelay, cancel);
        }
    }, cancel);

    public async Task<SignInResult> SignInAnonymously(CancellationToken cancel)
    {
        var (user, error) = ResultOf(
            await Send(new(HttpMethod.Post, host + "/auth/anonymous"), cancel).ConfigureAwait(false));
        if (cancel.IsCancellationRequested) return new SignInResult.Cancelled();
        return user?.Child("userId")?.Value is { } id
            ? new SignInResult.SignedIn(user.Child("displayName")?.Value ?? "", id)
            : new SignInResult.Failed(error ?? "The answer names no user.");
    }

    private static Task<HttpAnswer> Send(HttpRequestMessage request, CancellationToken cancel) =>
        Http.Send(request, Patience, cancel);

    private static string? ErrorOf(HttpAnswer answer) => answer.NetworkError ?? (answer.Status == 200
        ? null
        : $"The service answered with status {answer.Status}: {answer.Body[..Math.Min(answer.Body.Length, 300)]}");

    private static DatabaseResult ResultOf(HttpAnswer answer) =>
        ErrorOf(answer) is { } error ? new(null, error) : Snapshot.Parse(answer.Body);

    private string UrlOf(string path) => $"{host}/db/{path}";

    /// <returns>Why the stream of changes ended, unless it was by an error other than the network's.</returns>
    private async Task<string> Listen(string path, FollowedValue followed, CancellationToken cancel)
    {
        // Whatever arrives, a heartbeat too, puts off the end; from the request on, so that no answer at all counts.
        using var heard = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        heard.CancelAfter(LongestSilence);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, UrlOf(path));
            request.Headers.Accept.ParseAdd("text/event-stream");
            using var response =
                await Http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, heard.Token);
            if (!response.IsSuccessStatusCode)
                return ErrorOf(new((int)response.StatusCode, await response.Content.ReadAsStringAsync(heard.Token)))!;
            using var events = new EventReader(
                await response.Content.ReadAsStreamAsync(heard.Token), () => heard.CancelAfter(LongestSilence),
                LargestEvent);

            // Each connection starts again from the whole value, so nothing missed while apart is lost. Each event is
            // applied as it is read, straight from its bytes; one that cannot be ends the connection.
            var value = new StreamedValue(followed) { LargestValue = 2L * LargestEvent };
            return await events.ReadAll(value.Apply, heard.Token) ?? "The database closed the connection.";
        }
        catch (Exception error) when (Http.IsNetworkError(error))
        {
            return heard.IsCancellationRequested && !cancel.IsCancellationRequested
                ? $"The database sent nothing for {LongestSilence.TotalSeconds:0.#} s."
                : error.Message;
        }
    }
}
