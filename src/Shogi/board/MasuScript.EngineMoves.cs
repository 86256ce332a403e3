namespace Shogi;

// The engine's moves. They go the way of a person's, except that the move's text decides the promotion.
public sealed partial class MasuScript
{
    /// <summary>Selects the engine's piece without markers, which renews the record of check and pins.</summary>
    public void chooseKoma3(string objName)
    {
        floatKomaObj(objName);
        string chosen = Koma.Of(objName) is { IsKing: true, IsTop: false } ? chooseKomaObjName : objName;
        LegalSteps(objName);
        chooseKomaObjName = chosen;
    }

    /// <summary>Makes the engine's move or drop.</summary>
    public void MoveKomaObj2(string objName, int x, int y, string move)
    {
        if (IsInHand(objName)) Drop(objName, x, y, CreateKomaObj3);
        else Move(objName, x, y, Promote);

        void Promote() => Log.Info(execCheckNarigoma2(objName, x, y, move) == "" ? "成りごまの確認①" : "成りごまの確認②");
    }

    /// <summary>Promotes the engine's piece if it must, or if it may and the move ends in "+".</summary>
    /// <returns>The promoted piece's object, or "" if it stays as it is.</returns>
    public string execCheckNarigoma2(string objName, int x, int y, string move)
    {
        Log.Info(Manager.nowPlayerReserve);
        if (!EnginePlaysSideToMove())
        {
            execCheckNarigoma(objName, x, y);
            return chooseKomaObjName == objName ? "" : chooseKomaObjName;
        }

        var piece = KomaScript.Of(objName);
        if (!MayPromote(piece, y) || !(move.EndsWith('+') || KomaFunction.isRequireNarigoma(piece.komaName, y)))
            return "";

        Log.Info(Manager.mode);
        Log.Info(move);
        Log.Info("chooseKomaObjNameに代入されている値は?///////////////////////" + chooseKomaObjName);
        return modKomanariObj2(objName, KomaFunction.GetNarigomaByKoma(piece.komaName), x, y);
    }

    /// <summary><see cref="modKomanariObj"/>, giving the new object's name.</summary>
    public string modKomanariObj2(string objName, string promotedCode, int x, int y)
    {
        modKomanariObj(objName, promotedCode, x, y);
        return chooseKomaObjName;
    }

    /// <summary>The bottom side is the engine's only in an answer, or as the defence of a problem.</summary>
    private static bool EnginePlaysSideToMove() => Manager.nowPlayerReserve || Manager.mode.Group switch
    {
        ModeGroup.Answer => Board.teban is not null,
        ModeGroup.Problem or ModeGroup.Retry => Board.teban == PositionText.Bottom,
        _ => false,
    };
}
