namespace Shogi;

// When the engine is asked, and when a problem has failed.
public sealed partial class TaikyokuManager
{
    private ComScript? requester;

    /// <summary>Makes the carrier of the next engine request. If it sends nothing, the next ply removes it.</summary>
    public ComScript NewRequester()
    {
        DropIdleRequester();
        return requester = new SceneObject().Add(new ComScript());
    }

    /// <summary>Asks for the computer's move in a game against it.</summary>
    public void AskComputer()
    {
        Log.Info("com起動" + tesuu);
        NewRequester().Exec2();
    }

    private void DropIdleRequester()
    {
        if (requester is { request: null }) requester.Owner.Destroy();
        requester = null;
    }

    /// <returns>Whether the game simply goes on, with a request or without.</returns>
    private bool AskEngineIfDue()
    {
        if (mode.MateLength is { } length) return PassProblemTurn(length);
        if (mode != Mode.COM || !nowPlayerReserve) return false;
        AskComputer();
        return true;
    }

    /// <summary>Turns the side letter to the side to move, and asks the engine if that side is its to play.</summary>
    private bool PassProblemTurn(int length)
    {
        bool answering = mode.Group == ModeGroup.Answer;
        bool letterLags = Board.teban != PositionText.SideLetter(nowPlayerReserve);
        if (Board.teban is null || tesuu > (answering ? length : length - 1)) return false;
        if (!letterLags && mode.Group == ModeGroup.Problem) return false;

        Log.Info("com起動" + tesuu);
        var carrier = NewRequester();
        Board.teban = PositionText.SideLetter(top: Board.teban == PositionText.Bottom);
        if (IsPersonToMove && letterLags) return true;

        // The long problems go to the endpoint with more time, and sooner when the engine has to find the attack too.
        if (length >= (answering ? 7 : 11)) carrier.Exec3();
        else carrier.Exec();
        return true;
    }

    /// <summary>
    /// Takes the engine's resignation of a problem's defence, which is a failure if the defender indeed has no move.
    /// </summary>
    /// <returns>Whether it was taken.</returns>
    public bool TakeResignation()
    {
        if (mode.Group is not (ModeGroup.Problem or ModeGroup.Retry) || KomaFunction.HasLegalMove(nowPlayerReserve))
            return false;

        FailProblem(ProblemFailure.NoMove);
        LockAllPieces();
        return true;
    }

    /// <returns>Whether the problem has failed and its screen is on its way.</returns>
    private bool FailIfOverLimit()
    {
        if (mode == Mode.TSUME && !CameraScript.Current.Oute && tesuu % 2 == 1)
        {
            FailProblem(ProblemFailure.NoCheck);
            Log.Info("駒を動けなくする");
            foreach (var square in Board.OccupiedSquares) Log.Info(square.objName);
            LockAllPieces();
        }
        else if (mode == Mode.TSUME && tesuu >= ProblemLength)
        {
            FailProblem(ProblemFailure.NoMate);
        }
        else if (mode.Group is ModeGroup.Problem or ModeGroup.Retry && tesuu >= ProblemLength && !tumiFlag)
        {
            FailProblem(ProblemFailure.NoMate);
            LockAllPieces();
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>Shows the failure screen of the problem's kind, which tells why.</summary>
    private void FailProblem(ProblemFailure reason)
    {
        Failure = reason;
        Effects.ShowScreen(mode == Mode.TSUME ? ResultScreens.NgCanvas : ResultScreens.NgCanvas2);

        // So that a further retry finds the same problem.
        if (mode.Group == ModeGroup.Retry) Sfen.Current.sFen = MasuScript.Current.num2;
    }
}
