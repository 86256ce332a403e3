namespace Shogi;

/// <summary>One HTTP request to the engine.</summary>
/// <param name="failed">Called if it ends without an answer.</param>
public sealed class WebRequest(Action failed) : Component
{
    // Misspelt, and sent just so: engines are written against this exact header.
    private static readonly (string, string) Header = ("Content-Type", "application/json: charaset=UTF-8");

    /// <summary>Well above the longest that the engine is given to think, 5 s, and the time an answer takes to come.</summary>
    private const float TimeLimitSeconds = 30;

    /// <summary>The answer's body; "" until it has arrived, and again once it has been dealt with.</summary>
    public string text { get; private set; } = "";

    public void Exec(string url)
    {
        Reset();
        Log.Info(url);
        var sending = CancellationTokenSource.CreateLinkedTokenSource(Owner.Lifetime);
        var answering = Owner.When(OnlineServices.Current.Http.Get(url, Header, sending.Token), Finish);

        // An engine that takes the request and never answers would otherwise hold the game for ever.
        Owner.After(TimeLimitSeconds, () =>
        {
            if (!answering.IsRunning) return;
            answering.Stop();
            sending.Cancel();
            Log.Info($"No answer came within {TimeLimitSeconds} s.");
            failed();
        });
    }

    public void Reset() => text = "";

    private void Finish(HttpAnswer answer)
    {
        if (answer.NetworkError is { } error)
        {
            Log.Info(error);
        }
        else if (answer.Status == 200)
        {
            Log.Info("success" + answer.Status);
            Log.Info(text = answer.Body);
        }
        else
        {
            Log.Info("failed");
            Log.Info(answer.Status);
        }

        if (text == "") failed();
    }
}
