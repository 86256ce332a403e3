namespace Shogi;

/// <summary>
/// Asks the engine for one move, until it gets a legal one, and plays it. It lives on an object of the board scene, so
/// an answer or a retry that outlives its game is dropped with it.
/// </summary>
public sealed partial class ComScript : Behaviour
{
    private const float RetrySeconds = 10;
    private const string Key = "bestmove";

    /// <summary>From the key to the move: the key's closing quote, a colon, a blank and the opening quote.</summary>
    private const int KeyToMove = 12;

    /// <summary>The request whose answer is awaited, once one has been sent.</summary>
    public WebRequest? request { get; private set; }

    private static string uri => Hosts.Engine + "/default/shogi3?byoyomi=1000&position=";

    private static string uri2 => Hosts.Engine2 + "/default/shogi_mate?byoyomi=1000&position=";

    private static string uri3 => Hosts.Engine3 + "/default/shogi_11?byoyomi=5000&position=";

    private static Hosts Hosts => OnlineServices.Current.Hosts;

    /// <summary>Asks for a move in a shorter problem. Every retry comes here too.</summary>
    public void Exec() => Send(uri);

    /// <summary>Asks for the computer's move in a game against it.</summary>
    public void Exec2() => Send(uri2);

    /// <summary>Asks for a move in a long problem, with more time to think.</summary>
    public void Exec3() => Send(uri3);

    protected override void Update()
    {
        if (request is not { text: not "" }) return;

        string? value = BestMoveValue(request.text);
        string move = value is not { Length: >= 5 } ? "" : value[..(value[4] == '"' ? 4 : 5)];
        Log.Info("nextxyの値は/////////////////////////" + move);

        bool resigns = value?.StartsWith("resign\"", StringComparison.Ordinal) == true;
        string? fault = null;
        if (resigns && Manager.mode == TaikyokuManager.Mode.COM)
        {
            Manager.execTumi();
            Finish();
        }
        else if (resigns && Manager.TakeResignation())
        {
            Finish();
        }
        else if ((fault = FaultOf(value, move, resigns)) is null)
        {
            ComMoveExec(move);
        }
        else
        {
            // Asked again as after any failure, so that a passing fault leaves no board waiting for ever.
            Log.Error($"The engine's answer holds no legal move: {fault}.");
            request.Reset();
            RetryLater();
        }
    }

    /// <summary>The body from where the move begins; null if it names none.</summary>
    private static string? BestMoveValue(string body)
    {
        int key = body.IndexOf(Key, StringComparison.Ordinal);
        return key < 0 || key + KeyToMove > body.Length ? null : body[(key + KeyToMove)..];
    }

    /// <summary>Why the answer gives nothing to play, or null if its move is legal.</summary>
    private static string? FaultOf(string? value, string move, bool resigns) => value switch
    {
        null => $"it has no \"{Key}\" with a value",
        _ when resigns => "the engine resigns where no resignation is taken",
        _ when value.StartsWith("win\"", StringComparison.Ordinal) => "the engine claims a win, which is no move",
        _ when move.Length == 0 => "the move is cut short",
        _ => EngineMove.FaultOf(move),
    };

    private void Send(string prefix)
    {
        request?.Owner.Destroy();
        request = new SceneObject().Add(new WebRequest(RetryLater));

        string position = Http.Escape(Board.GetSfen());
        Log.Info(position);
        Log.Info("チェック" + prefix + position);
        request.Exec(prefix + position);
    }

    private void RetryLater() => Owner.After(RetrySeconds, Exec);

    private void Finish()
    {
        request?.Reset();
        request?.Owner.Destroy();
        Owner.Destroy();
    }
}
