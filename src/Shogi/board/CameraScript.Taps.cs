/*
 * Routes a tap by the state kept in MasuScript: an open promotion choice comes first, then a
 * selected piece, and otherwise the tap selects what it hit. A move ends its ply at once unless it
 * opens the promotion choice, in which case the tap on a tile ends it.
 */
namespace Shogi;

public sealed partial class CameraScript
{
    /// <summary>The sound of every tap that ends a selection.</summary>
    private const string sound1 = Sounds.Piece;

    private static MasuScript Masu => MasuScript.Current;

    /// <summary>Puts the chosen piece down where it now belongs, and removes the markers.</summary>
    public static void EndSelection()
    {
        // Read after the move, since a drop or a forced promotion makes a new object and leaves
        // its name here.
        string chosen = Masu.chooseKomaObjName;
        if (MasuScript.IsInHand(chosen)) MotigomaScript.Of(!KomaFunction.isSelfKoma(chosen)).resetFloatKomaObj(chosen);
        else Masu.resetFloatKomaObj(chosen);
        Masu.DelchooseMoves();
    }

    protected override void Update()
    {
        if (Stage.Current.Input.Tap is not { } point) return;

        var picked = Stage.Current.Graph.Pick(point);
        if (Masu.narigomaBgFlag) TapDuringPromotionChoice(picked);
        else if (Masu.chooseFlag) TapDuringSelection(picked);
        else if (picked is not null) Select(picked.Name);
    }

    private static void Select(string objName)
    {
        if (MasuScript.IsInHand(objName)) Masu.chooseMotigoma(objName);
        else Masu.chooseKoma(objName);
    }

    private void TapDuringSelection(SceneObject? picked)
    {
        if (picked?.Get<KomaAble>() is { } marker)
        {
            Masu.MoveKomaObj(Masu.chooseKomaObjName, marker.x, marker.y);
            if (!Masu.narigomaBgFlag) EndPly();
        }

        EndSelection();
        Owner.Require<SoundSource>().PlayOnce(sound1);
    }

    private void TapDuringPromotionChoice(SceneObject? picked)
    {
        // A tap anywhere else leaves the choice open and the ply unfinished.
        if (picked?.Name is not (Names.PromoteTile or Names.DeclineTile)) return;

        var masu = Masu;
        if (picked.Name == Names.PromoteTile)
            masu.modKomanariObj(masu.chooseKomaObjName, masu.narigomaBgName, masu.narigomaBgx, masu.narigomaBgy);
        masu.DestroyNarigomaBg();
        masu.narigomaBgFlag = false;
        EndPly();
    }

    private void EndPly()
    {
        // The count goes first, because LogPosition files the position under the present ply.
        Manager.PlusTesuu();
        LogPosition();
    }
}
