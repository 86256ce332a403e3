namespace Shogi;

/// <summary>One square of the board, with the piece on it if there is one.</summary>
public sealed class Kyokumen : Square
{
    /// <summary>The piece's code; "" on an empty square.</summary>
    public string? komaName;

    /// <summary>The name of the piece's scene object; "" on an empty square.</summary>
    public string? objName;

    public bool exists;

    /// <summary>The piece is the bottom side's.</summary>
    public bool selfFlag;

    /// <summary>The piece is the top side's.</summary>
    public bool enemyFlag;

    /// <summary>The kind and side of the piece on an occupied square.</summary>
    public Koma Koma => Koma.Of(komaName!);

    public bool HoldsKing => komaName is KomaConst.komaOu or KomaConst.komaGy2;

    /// <summary>
    /// Where the king of a side stands, as a new record with only the square and the code; (0, 0) if it has no king.
    /// </summary>
    public static Kyokumen GetMasuOu(bool reverse)
    {
        string code = Koma.King(reverse).Code;
        var king = KyokumenManager.Instance.Squares.LastOrDefault(square => square.komaName == code);
        return king is null ? new() : new() { x = king.x, y = king.y, komaName = code };
    }

    /// <summary>
    /// The codes held by the side that <paramref name="reverse"/> plays against, pawn first, no king.
    /// </summary>
    public static List<string> GetMotigomas(bool reverse)
    {
        if (reverse) Log.Info(reverse);
        var held = KyokumenManager.Instance.Hand(!reverse);
        return [.. held.Where(entry => !entry.Koma.IsKing).Select(entry => entry.Koma.Code).Reverse()];
    }

    /// <summary>Makes this the empty square (x, y).</summary>
    public Kyokumen Init(int x, int y)
    {
        (this.x, this.y) = (x, y);
        komaName = objName = "";
        exists = selfFlag = enemyFlag = false;
        return this;
    }

    public bool HoldsPieceOf(bool top) => top ? enemyFlag : selfFlag;
}
