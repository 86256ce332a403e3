namespace Shogi;

public sealed partial class TaikyokuManager
{
    /// <summary>Ends a ply, whoever made it. The position and its objects are already up to date.</summary>
    public void PlusTesuu()
    {
        DropIdleRequester();
        tesuu++;
        ShowCounter();
        nowPlayerReserve = !nowPlayerReserve;
        RefreshCheck();
        block();
        RefreshThinking(nowPlayerReserve);

        bool failed = false;
        if (KomaFunction.isTumi(!nowPlayerReserve))
        {
            Log.Info("詰み判定");
            execTumi();
        }
        else if (!AskEngineIfDue())
        {
            failed = FailIfOverLimit();
        }

        mochigomaControl();
        if (!failed) ShowPly();
    }

    /// <summary>Takes up a position that was set up or restored rather than played into.</summary>
    public void StartFromPosition()
    {
        RefreshCheck();
        LockPieces(KomaFunction.GetKomaKikiByMasu2);
        mochigomaControl();
        RefreshTakeBackButtons();
    }

    private void RefreshCheck()
    {
        bool check = KomaFunction.isOuKiki(!nowPlayerReserve);
        if (check) ActiveTumi();
        CameraScript.Current.Oute = check;

        // The layer stays where the first check brought it, and its tint would be read as a check still on.
        Scene.Require(Names.TumiLayer).Find(Names.CheckTint)!.Active = check;
    }

    private void ShowPly()
    {
        var masu = MasuScript.Current;
        bool computerMoved = mode == Mode.COM && !nowPlayerReserve;
        if (!computerMoved) masu.lastmaeKoma = masu.chooseKomaObjName;

        if (CameraScript.Current.Oute)
        {
            Log.Info(masu.lastmaeKoma);
            if (!tumiFlag) Effects.ShowCheck(byComputer: computerMoved);
        }

        Effects.RemoveLastMoveMark();
        if (!tumiFlag && Scene.Find(masu.lastmaeKoma) is { } piece) Effects.MarkLastMove(piece.Require<KomaScript>());
        Array.Fill(masu.kOutekoma, "");
    }
}
