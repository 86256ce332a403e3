using System.Collections.Frozen;
using System.Globalization;
using static Shogi.KomaKind;

namespace Shogi;

/// <summary>
/// In the order of the piece codes: king, rook, bishop, gold, silver, knight, lance, pawn, second king, dragon, horse,
/// and promoted silver, knight, lance and pawn.
/// </summary>
public enum KomaKind { Ou, Hi, Ka, Ki, Gi, Ke, Ky, Fu, Gy, Ry, Um, Ng, Nk, Ny, To }

/// <summary>What a piece code stands for: a kind and a side.</summary>
public readonly record struct Koma(KomaKind Kind, bool IsTop)
{
    private const int KindCount = 15;

    /// <summary>By kind: its letters in a position string, its promoted form, and what it becomes in hand.</summary>
    private static readonly (string Letters, KomaKind? Promoted, KomaKind InHand)[] Kinds =
    [
        ("K", null, Ou), ("R", Ry, Hi), ("B", Um, Ka), ("G", null, Ki),
        ("S", Ng, Gi), ("N", Nk, Ke), ("L", Ny, Ky), ("P", To, Fu),
        ("K", null, Ou), ("+R", null, Hi), ("+B", null, Ka),
        ("+S", null, Gi), ("+N", null, Ke), ("+L", null, Ky), ("+P", null, Fu),
    ];

    private static readonly Koma[] All = [.. Enumerable.Range(0, 2 * KindCount).Select(FromNumber)];
    private static readonly string[] Codes = [.. All.Select(koma => KomaConst.komaPrefix + koma.Number)];
    private static readonly FrozenDictionary<string, Koma> ByCode = All.ToFrozenDictionary(koma => koma.Code);

    private static readonly FrozenDictionary<string, Koma> ByLetters =
        All.Where(koma => !koma.IsKing || koma == King(koma.IsTop)).ToFrozenDictionary(koma => koma.Letters);

    public string Code => Codes[Number];

    /// <summary>Capitals for the bottom side, small letters for the top side.</summary>
    public string Letters => IsTop ? Kinds[(int)Kind].Letters.ToLowerInvariant() : Kinds[(int)Kind].Letters;

    public bool IsKing => Kind is Ou or Gy;

    public Koma? Promoted => Kinds[(int)Kind].Promoted is { } kind ? this with { Kind = kind } : null;

    /// <summary>The unpromoted piece of the same side.</summary>
    public Koma InHand => this with { Kind = Kinds[(int)Kind].InHand };

    /// <summary>The name of the object that shows this piece in hand.</summary>
    public string HandObjName => KomaConst.motigoma + Code;

    private int Number => (int)Kind + (IsTop ? KindCount : 0);

    /// <summary>The king as it stands on the board; the two sides' kings bear different characters.</summary>
    public static Koma King(bool top) => new(top ? Gy : Ou, top);

    /// <summary>What a side can hold in hand, from the king down to the pawn.</summary>
    public static IEnumerable<Koma> HandKinds(bool top) => All.Where(koma => koma.IsTop == top && koma.Kind <= Fu);

    public static Koma? FromCode(string? code) =>
        code is not null && ByCode.TryGetValue(code, out var koma) ? koma : null;

    public static Koma? FromLetters(string letters) => ByLetters.TryGetValue(letters, out var koma) ? koma : null;

    /// <summary>Reads a code ("koma_5") or an object's name ("koma_5_12", "Motigomakoma_5").</summary>
    public static Koma Of(string name) =>
        FromCode(name) ?? All[int.Parse(name.Split('_')[1], CultureInfo.InvariantCulture)];

    /// <summary>
    /// Whether the piece could never move again from this rank, so may neither stay nor be dropped there.
    /// </summary>
    public bool IsStuckOn(int rank) => RankFromFarSide(rank) <= Kind switch { Fu or Ky => 1, Ke => 2, _ => 0 };

    /// <summary>Whether the piece can promote on a move between these ranks: into, within or out of the zone.</summary>
    public bool MayPromote(int fromRank, int toRank) =>
        Promoted is not null && Math.Min(RankFromFarSide(fromRank), RankFromFarSide(toRank)) <= 3;

    private static Koma FromNumber(int number) => new((KomaKind)(number % KindCount), number >= KindCount);

    private int RankFromFarSide(int rank) => IsTop ? 10 - rank : rank;
}
