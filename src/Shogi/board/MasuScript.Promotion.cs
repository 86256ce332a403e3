namespace Shogi;

public sealed partial class MasuScript
{
    private static readonly Tile PromoteTile = new(Names.PromoteTile, "koma1", Offset: -0.5f, new(0.8f, 0.8f, 0.5f));
    private static readonly Tile DeclineTile = new(Names.DeclineTile, "koma2", Offset: 0.5f, Colour.White);

    /// <summary>Promotes a person's piece if it must, and offers the choice if it may.</summary>
    public void execCheckNarigoma(string objName, int x, int y)
    {
        var piece = KomaScript.Of(objName);
        if (!MayPromote(piece, y)) return;

        string promoted = KomaFunction.GetNarigomaByKoma(piece.komaName);
        if (KomaFunction.isRequireNarigoma(piece.komaName, y))
        {
            if (piece.enemyFlag) Log.Info("chooseKomaObjNameに代入されている値は①?///////////////////////" + chooseKomaObjName);
            modKomanariObj(chooseKomaObjName, promoted, x, y);
            return;
        }

        CreateNarigomaBg(promoted, x, y);
        CreateNarigomaBg2(piece.komaName, x, y);
        narigomaBgFlag = true;
        TaikyokuManager.RefreshTakeBackButtons();
    }

    /// <summary>Replaces a piece by its promoted form.</summary>
    public void modKomanariObj(string objName, string promotedCode, int x, int y)
    {
        Record(CreateKomaObj(promotedCode, x, y), x, y);
        DestroyKomaObj(objName);
    }

    /// <summary>The tile that promotes, and the record of what it offers.</summary>
    public void CreateNarigomaBg(string code, int x, int y)
    {
        PromoteTile.Create(x, y);
        (narigomaBgName, narigomaBgx, narigomaBgy) = (code, x, y);
        CreateNarigomaBgKomaObj(code, x, y);
    }

    /// <summary>The tile that leaves the piece as it is.</summary>
    public static void CreateNarigomaBg2(string code, int x, int y)
    {
        DeclineTile.Create(x, y);
        CreateNarigomaBg2KomaObj(code, x, y);
    }

    /// <summary>The piece shown on the tile that promotes.</summary>
    public static void CreateNarigomaBgKomaObj(string code, int x, int y) => PromoteTile.CreateFace(code, x, y);

    /// <summary>The piece shown on the other tile.</summary>
    public static void CreateNarigomaBg2KomaObj(string code, int x, int y) => DeclineTile.CreateFace(code, x, y);

    public void DestroyNarigomaBg()
    {
        foreach (var tile in (Tile[])[PromoteTile, DeclineTile])
        {
            OnCanvas(tile.Name)?.Destroy();
            OnCanvas(tile.FaceName)?.Destroy();
        }
    }

    private static bool MayPromote(KomaScript piece, int toRank) =>
        KomaFunction.isNotNarigoma(piece.komaName) && Koma.Of(piece.komaName).MayPromote(piece.y, toRank);

    private sealed record Tile(string Name, string FaceSuffix, float Offset, Colour Tint)
    {
        public string FaceName => KomaConst.narigomaBg + FaceSuffix;

        public void Create(int x, int y)
        {
            var view = new SpriteView(Assets.Resource(KomaConst.narigomaBg)) { Colour = Tint };
            BoardObjects.Create(Name, Place(x, y), BoardLayout.TileScale, view).Add(new BoxCollider());
        }

        public void CreateFace(string code, int x, int y)
        {
            var view = new SpriteView(BoardObjects.PieceSprite(code)) { SortingOrder = SortingOrders.OverPieces };
            BoardObjects.Create(FaceName, Place(x, y), PlainPieceScale, view);
        }

        // On the outer files the pair moves inward, to stay on the board.
        private Vector3 Place(int x, int y) =>
            BoardLayout.Centre(x, y, z: -2) + Vector3.UnitX * (Offset + x switch { 9 => 0.2f, 1 => -0.15f, _ => 0 });
    }
}
