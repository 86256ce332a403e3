using System.Globalization;

namespace Shogi;

// Look-ups by a move in USI notation: 7g7f, 7g7f+ or P*5e.
public sealed partial class KyokumenManager
{
    /// <summary>The code and the object name that the latest look-ups gave.</summary>
    public string? komaName, objName;

    /// <summary>The latest look-ups as a square record, which lies off the board.</summary>
    public Kyokumen CloneKyokumen() => new() { komaName = komaName, objName = objName };

    /// <summary>The code on the square that the move starts from.</summary>
    public string? GetKomaBySfenOne(string nextxy) => komaName = Origin(nextxy).komaName;

    /// <summary>The object on the square that the move starts from.</summary>
    public string? GetKomaObjBySfenOne(string nextxy) => objName = Origin(nextxy).objName;

    /// <summary>The code on the move's target square.</summary>
    public string? GetKomaBySfenOne2(string nextxy) => komaName = Target(nextxy).komaName;

    /// <summary>The object on the move's target square, asked before the move: the piece that it captures.</summary>
    public string? GetKomaObjBySfenOne2(string nextxy) => objName = Target(nextxy).objName;

    /// <summary>The object on the move's target square, asked after the move: the piece that has moved.</summary>
    public string? GetKomaObjBySfenOne5(string nextxy) => GetKomaObjBySfenOne2(nextxy);

    /// <summary>The object in hand that a drop takes: the top side's unless the side letter says otherwise.</summary>
    public string? GetKomaBySfenOne3(string nextxy)
    {
        Log.Info(nextxy);
        if (Koma.FromLetters(nextxy[..1]) is { IsTop: false, IsKing: false } koma)
            komaName = (koma with { IsTop = teban != PositionText.Bottom }).HandObjName;
        return komaName;
    }

    /// <summary>Begins a drop: the piece leaves its stand and claims the square, for the board to finish.</summary>
    /// <param name="komaName">The name of the object in hand.</param>
    public void komauti(int x, int y, string komaName)
    {
        SetMasu(x, y, komaName);
        UpdMasuObjNameByXAndY(Owner.Name, x, y);
        Log.Info(komaName);
        Scene.Find(komaName)?.Destroy();
    }

    public Kyokumen Origin(string nextxy) => SquareAt(nextxy, 0);

    public Kyokumen Target(string nextxy) => SquareAt(nextxy, 2);

    private Kyokumen SquareAt(string nextxy, int index) => GetMasu(
        int.Parse(nextxy.AsSpan(index, 1), CultureInfo.InvariantCulture),
        KomaFunction.GetIntByAlphabet(nextxy.Substring(index + 1, 1)));
}
