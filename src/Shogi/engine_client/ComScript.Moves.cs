namespace Shogi;

public sealed partial class ComScript
{
    private static TaikyokuManager Manager => TaikyokuManager.Instance;

    private static KyokumenManager Board => KyokumenManager.Instance;

    private static MasuScript Masu => MasuScript.Current;

    /// <summary>Plays a legal move in USI notation and ends the ply, which may start the next request.</summary>
    public void ComMoveExec(string move)
    {
        bool drop = EngineMove.IsDrop(move);
        if (drop)
        {
            komauti(move);
            Refresh2();
            Log.Info(move);
        }
        else
        {
            komauti2(move);
            Refresh();
        }

        var masu = Masu;
        masu.lastmaeKoma = masu.chooseKomaObjName = Board.GetKomaObjBySfenOne5(move) ?? "";
        if (drop) Log.Info(masu.lastmaeKoma);
        Log.Info(masu.chooseKomaObjName);

        Manager.PlusTesuu();
        CameraScript.Current.LogPosition();
        masu.OuteKoma = masu.kariOuteGoma = "";

        Log.Info("音再生");
        Scene.Require<SoundSource>(Names.PieceSound).PlayOnce();
        Finish();
    }

    /// <summary>Drops a piece.</summary>
    private static void komauti(string move)
    {
        Log.Info("駒打ち");
        var target = Board.Target(move);
        string hand = Board.GetKomaBySfenOne3(move[..1]) ?? "";
        Board.komauti(target.x, target.y, hand);
        Masu.MoveKomaObj2(hand, target.x, target.y, move);
    }

    /// <summary>Moves a piece on the board.</summary>
    private static void komauti2(string move)
    {
        Log.Info("駒移動");
        var target = Board.Target(move);
        string objName = Board.GetKomaObjBySfenOne(move) ?? "";
        Masu.chooseKoma3(objName);
        Masu.MoveKomaObj2(objName, target.x, target.y, move);
    }

    /// <summary>After a move: rebuilds the board, and the top hand, which may have gained a piece.</summary>
    private static void Refresh()
    {
        Refresh2();
        MotigomaScript.Of(top: true).RefreshKoma();
    }

    /// <summary>After a drop: rebuilds the board.</summary>
    private static void Refresh2()
    {
        Masu.EmptyKoma();
        Masu.RefreshKoma2();
    }
}
