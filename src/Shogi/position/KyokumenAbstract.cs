namespace Shogi;

/// <summary>The position: 81 squares and two hands.</summary>
public abstract partial class KyokumenAbstract : Component
{
    /// <summary>The bottom side's pawns, lances, knights, silvers, golds, bishops, rooks and kings in hand.</summary>
    public int fu, ky, ke, gi, ki, ka, hi, ou;

    /// <summary>The top side's.</summary>
    public int fu2, ky2, ke2, gi2, ki2, ka2, hi2, ou2;

    private readonly Kyokumen[] komas = new Kyokumen[81];

    protected KyokumenAbstract() => Init();

    /// <summary>The order of every scan of the board: rank 1 to 9, and within a rank file 1 to 9.</summary>
    public IReadOnlyList<Kyokumen> Squares => komas;

    public IEnumerable<Kyokumen> OccupiedSquares => komas.Where(square => square.exists);

    /// <summary>Empties the board and leaves the hands.</summary>
    public void Init()
    {
        for (int y = 1; y <= 9; y++)
            for (int x = 1; x <= 9; x++)
                EmptyMasu(x, y);
    }

    /// <summary>The stored record itself. Off the board, a new empty record at (0, 0).</summary>
    public Kyokumen GetMasu(int x, int y) => Square.OnBoard(x, y) ? komas[IndexOf(x, y)] : new Kyokumen().Init(0, 0);

    /// <summary>Puts a piece on a square, as a new record that names no object yet.</summary>
    public void SetMasu(int x, int y, string code)
    {
        if (!Square.OnBoard(x, y)) return;
        bool bottom = KomaFunction.isSelfKoma(code);
        komas[IndexOf(x, y)] =
            new() { x = x, y = y, komaName = code, exists = true, selfFlag = bottom, enemyFlag = !bottom };
    }

    /// <summary><see cref="SetMasu"/> with the rank first.</summary>
    public void SetMasu2(int y, int x, string code) => SetMasu(x, y, code);

    public void EmptyMasu(int x, int y)
    {
        if (Square.OnBoard(x, y)) komas[IndexOf(x, y)] = new Kyokumen().Init(x, y);
    }

    /// <summary>Names the object that stands on a square, and takes the square's code from that name.</summary>
    public void UpdMasuObjNameByXAndY(string objName, int x, int y)
    {
        UpdMasuObjNameByXAndY2(objName, x, y);

        // Midway through an engine's drop the square bears the name of the store's own object, which holds no code.
        if (objName != Names.KomaManager) GetMasu(x, y).komaName = KomaFunction.GetKomaNameByObjName(objName);
    }

    /// <summary>Names the object that stands on a square and leaves its code.</summary>
    public void UpdMasuObjNameByXAndY2(string objName, int x, int y) => GetMasu(x, y).objName = objName;

    /// <summary>Adds a piece, unpromoted, to the hand of its code's side.</summary>
    public void Plus(string code)
    {
        if (Koma.FromCode(code) is { } koma) Held(koma)++;
    }

    /// <summary>Takes a piece from the hand of its code's side. A promoted code takes nothing.</summary>
    public void Minus(string code)
    {
        if (Koma.FromCode(code) is { } koma && (koma.IsKing || koma == koma.InHand)) Held(koma)--;
    }

    /// <summary>The kinds that a side holds, from the king down to the pawn.</summary>
    public IEnumerable<(Koma Koma, int Count)> Hand(bool top) =>
        Koma.HandKinds(top).Select(koma => (koma, count: Held(koma))).Where(held => held.count > 0);

    public void EmptyHands() =>
        fu = ky = ke = gi = ki = ka = hi = ou = fu2 = ky2 = ke2 = gi2 = ki2 = ka2 = hi2 = ou2 = 0;

    /// <summary>The hand counter of a piece's side and unpromoted kind.</summary>
    public ref int Held(Koma koma)
    {
        switch (koma.InHand.Kind)
        {
            case KomaKind.Fu: return ref koma.IsTop ? ref fu2 : ref fu;
            case KomaKind.Ky: return ref koma.IsTop ? ref ky2 : ref ky;
            case KomaKind.Ke: return ref koma.IsTop ? ref ke2 : ref ke;
            case KomaKind.Gi: return ref koma.IsTop ? ref gi2 : ref gi;
            case KomaKind.Ki: return ref koma.IsTop ? ref ki2 : ref ki;
            case KomaKind.Ka: return ref koma.IsTop ? ref ka2 : ref ka;
            case KomaKind.Hi: return ref koma.IsTop ? ref hi2 : ref hi;
            default: return ref koma.IsTop ? ref ou2 : ref ou;
        }
    }

    private static int IndexOf(int x, int y) => (y - 1) * 9 + (x - 1);
}
