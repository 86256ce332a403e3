namespace Shogi;

public sealed partial class MasuScript
{
    /// <summary>Makes a person's move or drop, which may leave the promotion choice open.</summary>
    public void MoveKomaObj(string objName, int x, int y)
    {
        if (IsInHand(objName)) Drop(objName, x, y, code => CreateKomaObj(code, x, y));
        else Move(objName, x, y, () => execCheckNarigoma(objName, x, y));
    }

    /// <summary>Captures the opposing piece on the target, if there is one.</summary>
    public void execCheckGetEnemyKoma(string objName, int x, int y)
    {
        var mover = KomaScript.Of(objName);
        bool top = mover.enemyFlag;
        var target = Board.GetMasu(x, y);
        if (!target.HoldsPieceOf(!top)) return;

        Board.Plus((target.Koma.InHand with { IsTop = top }).Code);

        // The computer's hand is redrawn with the whole board after its move.
        if (!top || Manager.mode.Group != ModeGroup.Computer) MotigomaScript.Of(top).RefreshKoma();
        DestroyKomaObj(target.objName ?? "");
        Log.Info("爆破");

        if (mover.Owner.Get<ParticleScript>() is not { } effect) return;
        Scene.Find(Template.InstanceName(Names.Explosion))?.Destroy();
        effect.party(x, y);
    }

    /// <param name="create">Creates the object on the board for a code, and gives its name.</param>
    private static void Drop(string handObjName, int x, int y, Func<string, string> create)
    {
        var koma = Koma.Of(handObjName);
        Board.Minus(koma.Code);
        MotigomaScript.Of(koma.IsTop).RefreshKoma();

        string objName = create(koma.Code);
        Record(objName, x, y);
        Scene.Require(objName).Position = BoardLayout.Centre(x, y, BoardObjects.PieceZ);
    }

    /// <param name="promote">Runs while the piece still knows where it came from, and may replace its object.</param>
    private void Move(string objName, int x, int y, Action promote)
    {
        var piece = KomaScript.Of(objName);
        chooseKomaObjName = objName;
        piece.Owner.Position = BoardLayout.Centre(x, y, BoardObjects.PieceZ);
        execCheckGetEnemyKoma(objName, x, y);
        promote();

        Board.EmptyMasu(piece.x, piece.y);
        (piece.x, piece.y) = (x, y);
        Record(chooseKomaObjName, x, y);
    }
}
