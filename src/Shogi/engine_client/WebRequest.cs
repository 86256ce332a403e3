namespace Shogi;

/// <summary>One HTTP request to the engine.</summary>
/// <param name="failed">Called if it ends without an answer.</param>
public sealed class WebRequest(Action failed) : Component
{
    // Misspelt, and sent just so: engines are written against this exact header.
    private static readonly (string, string) Header = ("Content-Type", "application/json: charaset=UTF-8");

    /// <summary>The answer's body; "" until it has arrived, and again once it has been dealt with.</summary>
    public string text { get; private set; } = "";

    public void Exec(string url)
    {
        Reset();
        Log.Info(url);
        Owner.When(OnlineServices.Current.Http.Get(url, Header, Owner.Lifetime), Finish);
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
