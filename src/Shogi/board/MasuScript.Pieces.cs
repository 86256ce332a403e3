namespace Shogi;

// The piece objects. Each creation gives the new object's name, and leaves it in chooseKomaObjName.
public sealed partial class MasuScript
{
    private static readonly Vector2 PlainPieceScale = new(175);

    /// <summary>An ordinary piece, which shows an effect when it captures.</summary>
    public string CreateKomaObj(string code, int x, int y)
    {
        var piece = CreatePiece(code, x, y, BoardLayout.PieceScale);
        piece.Add(new ParticleScript());
        return piece.Name;
    }

    /// <summary>A piece put back by a take-back, which captures without an effect.</summary>
    public string CreateKomaObj2(string code, int x, int y) => CreatePiece(code, x, y, PlainPieceScale).Name;

    /// <summary>An unseen stand-in for a piece that the engine drops, until the board is rebuilt.</summary>
    public string CreateKomaObj3(string code)
    {
        var piece = BoardObjects.Create(NextName(code), Vector3.Zero, Vector2.One);
        piece.Add(new BoxCollider());
        piece.Add(new KomaScript());
        return piece.Name;
    }

    public void DestroyKomaObj(string objName) => OnCanvas(objName)?.Destroy();

    /// <summary>Destroys the object of every piece on the board, and leaves the position.</summary>
    public void EmptyKoma()
    {
        foreach (var square in Board.OccupiedSquares) DestroyKomaObj(square.objName ?? "");
    }

    /// <summary>Creates an object for every piece of the position.</summary>
    public void RefreshKoma()
    {
        foreach (var square in Board.OccupiedSquares)
            Board.UpdMasuObjNameByXAndY(CreateKomaObj(square.Koma.Code, square.x, square.y), square.x, square.y);
    }

    /// <summary><see cref="RefreshKoma"/>, as the rebuild after an engine's move.</summary>
    public void RefreshKoma2() => RefreshKoma();

    private SceneObject CreatePiece(string code, int x, int y, Vector2 scale) =>
        BoardObjects.CreatePiece(NextName(code), x, y, BoardLayout.Centre(x, y, BoardObjects.PieceZ), scale);

    private string NextName(string code) => chooseKomaObjName = $"{code}_{KomaManager.Instance.issueKomaAttachId()}";

    /// <summary>Puts the piece that an object shows on a square of the position.</summary>
    private static void Record(string objName, int x, int y)
    {
        Board.SetMasu(x, y, KomaFunction.GetKomaNameByObjName(objName));
        Board.UpdMasuObjNameByXAndY(objName, x, y);
    }
}
