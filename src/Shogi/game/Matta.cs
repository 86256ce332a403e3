namespace Shogi;

/// <summary>The take-back: returns to the position two plies ago, or to the start within the first three.</summary>
public sealed partial class Matta : Component
{
    private const int FirstPlyBeyondOpening = 4;

    private static TaikyokuManager Manager => TaikyokuManager.Instance;

    private static KyokumenManager Board => KyokumenManager.Instance;

    private static int PlyToRestore => Manager.tesuu < FirstPlyBeyondOpening ? 0 : Manager.tesuu - 2;

    /// <summary>Whether a side may take back now.</summary>
    public static bool Responds(bool top) =>
        Manager.MayMove(top)
        && Manager.tesuu > 0
        && !MasuScript.Current.narigomaBgFlag
        && CameraScript.Current.HasLogged(PlyToRestore);

    /// <summary>The bottom side's button.</summary>
    public static void Onclick() => TakeBack(top: false);

    /// <summary>The top side's button.</summary>
    public static void Onclick2() => TakeBack(top: true);

    /// <summary>Destroys a child of this component's own object.</summary>
    public void DestroyKomaObj(string objName) => Owner.Find(objName)?.Destroy();

    /// <summary>Removes every piece, from the scene and from the position.</summary>
    public static void EmptyKoma()
    {
        MasuScript.Current.EmptyKoma();
        RefreshInit();
        Board.Init();
    }

    private static void RefreshInit()
    {
        MotigomaScript.RefreshInit1();
        MotigomaScript.RefreshInit2();
        Board.EmptyHands();
    }

    private static void TakeBack(bool top)
    {
        if (!Responds(top)) return;

        int ply = PlyToRestore;
        if (MasuScript.Current.chooseFlag) CameraScript.EndSelection();

        EmptyKoma();
        RestoreSideToMove(ply);
        GetKyokumen(ply, top);
        RefreshKoma();
        Log.Info(top ? Board.GetSfen() : "Sfenのチェック" + CameraScript.Current.Sente_sfen);
        Reset(ply, top);

        if (!Manager.IsPersonToMove) AskComputerAgain();
    }

    private static void RestoreSideToMove(int ply)
    {
        Manager.nowPlayerReserve ^= (Manager.tesuu - ply) % 2 == 1;
        if (Manager.mode.MateLength is not null) Board.teban = PositionText.SideLetter(Manager.nowPlayerReserve);
    }

    /// <summary>Reads a ply's position back from the log, and draws its hands.</summary>
    private static void GetKyokumen(int ply, bool top)
    {
        var camera = CameraScript.Current;
        (camera.Sente_sfen, camera.sfenmochigoma) = (camera.sfenLog[ply], camera.sfen_mochigoma[ply]);
        camera.sfenLog.AsSpan(ply + 1).Fill("");

        Log.Info(ply > 0 ? "Sfenのチェック" + camera.Sente_sfen : top ? "Minus2" : "Minus1");
        if (ply == 0 && top) Log.Info("Plus");

        foreach (var (x, y, koma) in PositionText.ReadBoard(camera.Sente_sfen))
        {
            if (koma.Code == KomaConst.komaTo)
            {
                Log.Info($"{y}:{x}");
                Log.Info(koma.Code);
            }

            Board.SetMasu2(y, x, koma.Code);
        }

        Board.AddHands(camera.sfenmochigoma);
        MotigomaScript.RefreshKoma3();
        MotigomaScript.RefreshKoma4();
    }

    private static void RefreshKoma()
    {
        foreach (var square in Board.OccupiedSquares)
        {
            string objName = MasuScript.Current.CreateKomaObj2(square.Koma.Code, square.x, square.y);
            Board.UpdMasuObjNameByXAndY(objName, square.x, square.y);
        }
    }

    /// <summary>Winds the game back to the restored ply, and spends a button.</summary>
    private static void Reset(int ply, bool top)
    {
        Log.Info(Manager.tesuu);
        Log.Info(Manager.nowPlayerReserve);
        Log.Info(Manager.tesuu - 2);

        // The first and the third ply are charged to the top side, whose turn they end on in an ordinary game.
        Scene.Require(Names.Matta(top || Manager.tesuu is 1 or 3)).Active = false;
        Manager.tesuu = ply;

        var masu = MasuScript.Current;
        masu.OuteKoma = masu.lastmaeKoma = "";
        Array.Fill(masu.kOutekoma, "");
        Effects.RemoveLastMoveMark();
        Manager.ShowCounter();
        Manager.RefreshThinking(Manager.nowPlayerReserve);
        Manager.StartFromPosition();
    }

    // Only a return to the start of a game that the computer began leaves the move with the engine.
    private static void AskComputerAgain()
    {
        Board.teban = PositionText.Top;
        Manager.AskComputer();
    }
}
