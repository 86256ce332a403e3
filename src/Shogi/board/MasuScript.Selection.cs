namespace Shogi;

public sealed partial class MasuScript
{
    /// <summary>The moves that have markers: marker i stands for entry i.</summary>
    private List<KomaMove> chooseMoves = [];

    public static bool IsInHand(string objName) => objName.Contains(KomaConst.motigoma, StringComparison.Ordinal);

    /// <summary>Selects a piece on the board.</summary>
    public void chooseKoma(string objName)
    {
        floatKomaObj(objName);
        var moves = LegalSteps(objName);
        moves.LogEach();
        RefresAbles(KomaScript.Of(objName), moves, objName);
    }

    /// <summary>Selects a piece in hand.</summary>
    public void chooseMotigoma(string objName)
    {
        var koma = Koma.Of(objName);

        // The drop squares under check follow the checker, whom this test names.
        KomaFunction.AnnounceCheck(!Manager.nowPlayerReserve);
        MotigomaScript.Of(koma.IsTop).floatKomaObj(objName);
        RefresAbles(KomaScript.Of(objName), KomaFunction.LegalDrops(koma), objName);
    }

    /// <summary>Asks the rules about a piece on the board, which becomes the chosen one.</summary>
    public List<KomaMove> LegalSteps(string objName)
    {
        chooseKomaObjName = objName;
        var piece = KomaScript.SquareOf(objName);
        return KomaBase.For(piece.Koma).LegalMoves(piece, piece.enemyFlag);
    }

    /// <summary>Begins the selection, with a marker for each move that stays on the board.</summary>
    /// <param name="moves">Steps from the piece; from (0, 0), for a piece in hand, they are the squares.</param>
    public void RefresAbles(KomaScript piece, List<KomaMove> moves, string objName)
    {
        if (chooseFlag) return;

        chooseMoves = [.. moves.Where(move => Square.OnBoard(piece.x + move.x, piece.y + move.y))];
        var sprite = Assets.Resource(Names.Marker);
        foreach (var (index, move) in chooseMoves.Index())
        {
            var target = new KomaMove(piece.x + move.x, piece.y + move.y);
            var marker = BoardObjects.Create(
                Names.Marker + index, BoardLayout.Centre(target.x, target.y), BoardLayout.MarkScale, new(sprite));
            marker.Add(new BoxCollider());
            marker.Add(new KomaAble(target));
        }

        chooseFlag = true;
        chooseKomaObjName = objName;
    }

    /// <summary>Lifts a piece on the board and makes it pulse.</summary>
    public static void floatKomaObj(string objName)
    {
        var piece = KomaScript.Of(objName);
        piece.Owner.Position = BoardLayout.Centre(piece.x, piece.y) + BoardObjects.Lift;
        piece.Owner.Require<SpriteView>().Pulse();
    }

    /// <summary>Puts a piece down on its square, and forgets what its selection found.</summary>
    public void resetFloatKomaObj(string objName)
    {
        var piece = KomaScript.Of(objName);
        piece.Owner.Position = BoardLayout.Centre(piece.x, piece.y);
        piece.Owner.Require<SpriteView>().TweenColour(Colour.White, 0.1f);

        OuteKoma = kariOuteGoma = SelectGoma = "";
        OuteGoma = false;
        kOuteList.Clear();
        enemy_count = self_count = 0;
    }

    /// <summary>Removes the markers and ends the selection.</summary>
    public void DelchooseMoves()
    {
        if (!chooseFlag) return;
        for (int index = 0; index < chooseMoves.Count; index++) OnCanvas(Names.Marker + index)?.Destroy();
        chooseFlag = false;
    }
}
