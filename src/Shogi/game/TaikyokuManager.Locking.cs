namespace Shogi;

// Which pieces can be picked up. The tap handler never asks whose turn it is: it picks what has its collider on.
public sealed partial class TaikyokuManager
{
    /// <summary>The object of that name, then its active descendants.</summary>
    public static SceneObject[] GetChildren(string parentName) => KomaFunction.GetChildren(parentName);

    /// <summary>Whether a person is to move that side, in a game not yet decided.</summary>
    public bool MayMove(bool top) => top == nowPlayerReserve && IsPersonToMove && !tumiFlag;

    /// <summary>Locks the board's pieces and sets the take-back buttons, after a ply.</summary>
    public void block()
    {
        LogLocking(LockPieces(KomaFunction.GetKomaKikiByMasu3));
        RefreshTakeBackButtons();
    }

    /// <summary>Locks the pieces in hand.</summary>
    public void mochigomaControl()
    {
        foreach (var piece in KomaFunction.HandPieces())
            piece.Owner.Require<BoxCollider>().Enabled = MayMove(piece.enemyFlag);
    }

    public static void RefreshTakeBackButtons()
    {
        foreach (bool top in (bool[])[false, true])
            if (Scene.Find(Names.Matta(top)) is { } button) button.Require<Button>().Interactable = Matta.Responds(top);
    }

    private static void LockAllPieces() => SetPickable(square => false);

    private static void SetPickable(Func<Kyokumen, bool> pickable)
    {
        foreach (var square in Board.OccupiedSquares)
            if (Scene.Find(square.objName ?? "") is { } piece) piece.Require<BoxCollider>().Enabled = pickable(square);
    }

    /// <summary>Leaves a person's pieces on; in check, only the king and those that may have an answer.</summary>
    /// <returns>The squares of the latter.</returns>
    private List<KomaMove> LockPieces(Func<Kyokumen, bool, List<KomaMove>> findAnswers)
    {
        var king = Kyokumen.GetMasuOu(nowPlayerReserve);
        var answers = CameraScript.Current.Oute ? findAnswers(king, nowPlayerReserve) : [];
        SetPickable(square =>
            MayMove(square.enemyFlag) && (answers is [] || square.IsAt(king) || square.IsAmong(answers)));
        return answers;
    }

    private void LogLocking(List<KomaMove> answers)
    {
        foreach (var square in Board.OccupiedSquares)
        {
            if (mode == Mode.COM && nowPlayerReserve) Log.Info(Sfen.Current.ComputerMovesFirst ? "CPU戦　後手" : "CPU戦　先手");
            if (mode.Group is ModeGroup.Problem or ModeGroup.Retry) LogProblemLocking(square, answers);
        }
    }

    /// <summary>Traces how the pieces of one side compare with the answers to a check.</summary>
    private void LogProblemLocking(Kyokumen square, List<KomaMove> answers)
    {
        bool brief = !nowPlayerReserve && Board.teban == PositionText.Top;
        bool tracesTop = brief ? tesuu % 2 == 0 : !nowPlayerReserve || Board.teban == PositionText.Top;
        if (brief) Log.Info(tesuu);
        if (!square.HoldsPieceOf(tracesTop)) return;

        foreach (var answer in answers.TakeWhile(answer => !answer.IsAt(square)))
        {
            Log.Info(answer);
            if (!brief) Log.Info(square);
        }
    }
}
