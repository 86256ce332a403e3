namespace Shogi;

// The attack maps. Each is the one scan of a side's pieces, a variant that says what to ask each kind for, and a way
// to gather the answers.
public static partial class KomaFunction
{
    private delegate List<KomaMove> Variant(KomaBase rules, Kyokumen piece, bool top);

    private static KyokumenManager Board => KyokumenManager.Instance;

    /// <summary>The squares that side <paramref name="reverse"/> attacks, each with the first attacker found.</summary>
    public static List<KomaMove> GetKomaAllKiki(bool reverse) =>
        [.. Map(reverse, Attacks).DistinctBy(entry => (entry.x, entry.y))];

    /// <summary>The same map, as the analysis button asks for it.</summary>
    public static List<KomaMove> GetKomaAllKiki2(bool reverse) => GetKomaAllKiki(reverse);

    /// <summary>That map as text: "{5,6},{4,7},".</summary>
    public static string GetKomaAllKikiStr(bool reverse) =>
        string.Concat(GetKomaAllKiki2(reverse).Select(entry => $"{{{entry.x},{entry.y}}},"));

    /// <summary>
    /// The squares that side <paramref name="reverse"/> denies the other king, once for each attacker.
    /// </summary>
    public static List<KomaMove> GetKomaAllKiki25(bool reverse) => Map(reverse, (rules, piece, top) =>
        rules is MajorKoma major ? major.GetAbsoluteMoves25(piece, top) : Attacks(rules, piece, top));

    /// <summary>Where the pieces of side <paramref name="reverse"/> bear, its king aside: who might block.</summary>
    public static List<KomaMove> GetKomaAllKiki26(bool reverse) => Map(reverse, (rules, piece, top) =>
        rules is KomaOu ? [] : Attacks(rules, piece, top));

    /// <summary>The pin lines of the major pieces that play against side <paramref name="reverse"/>.</summary>
    public static List<KomaMove> GetKomaAllKiki50(bool reverse) => Map(!reverse, (rules, piece, top) =>
        rules is MajorKoma major ? major.KariouteGetAllkiki(piece, top && rules is KomaKa) : []);

    /// <summary>The pieces that attack a square of side <paramref name="reverse"/>, each at its own square.</summary>
    public static List<KomaMove> GetKomaAllKiki3(Square selfKoma, bool reverse) =>
        Attackers(selfKoma, !reverse, Attacks, topAttacker => Log.Info("王手している駒の名前：" + topAttacker));

    /// <summary>The pieces that give check to the king of side <paramref name="reverse"/>.</summary>
    public static List<KomaMove> GetKomaOuKiki2(Square selfKoma, bool reverse) => GetKomaAllKiki3(selfKoma, reverse);

    /// <summary>The pieces that bear on a square of side <paramref name="reverse"/>, seen through its pieces.</summary>
    public static List<KomaMove> GetKomaAllKiki33(Square selfKoma, bool reverse) => Attackers(
        selfKoma,
        !reverse,
        (rules, piece, top) => rules is KomaUm && top ? Attacks(rules, piece, top) : XRays(rules, piece, top),
        topAttacker =>
        {
            Log.Info($"②selfKoma.x:{selfKoma.x}:move.x:{selfKoma.x}");
            Log.Info($"②selfKoma.y:{selfKoma.y}:move.y:{selfKoma.y}");
            Log.Info("②王手している駒の名前：" + topAttacker);
        });

    /// <summary>The pieces that bear on the king of side <paramref name="reverse"/>, seen through his pieces.</summary>
    public static List<KomaMove> GetKomaOuKiki33(Square selfKoma, bool reverse) => GetKomaAllKiki33(selfKoma, reverse);

    /// <summary>The pieces of side <paramref name="reverse"/> that attack a square: who might capture there.</summary>
    public static List<KomaMove> GetKomaAllKiki4(Square kyokumen, bool reverse) =>
        Attackers(kyokumen, reverse, Attacks);

    /// <summary>The pieces of side <paramref name="reverse"/> that reach a square: who might block there.</summary>
    public static List<KomaMove> GetKomaAllKiki5(Square kidou, bool reverse) =>
        Attackers(kidou, reverse, (rules, piece, top) =>
            rules is KomaHi rook and not KomaRy ? rook.GetAbsoluteMoves2(piece, top) : Attacks(rules, piece, top));

    /// <summary>The pieces of side <paramref name="reverse"/> that bear on a square, the major ones by x-ray.</summary>
    public static List<KomaMove> GetKikikoma(Square oute, bool reverse) =>
        Attackers(oute, reverse, (rules, piece, top) =>
            rules is KomaKy || (top && rules is KomaRy or KomaUm)
                ? Attacks(rules, piece, top)
                : XRays(rules, piece, top));

    /// <summary>
    /// The squares that one piece of side <paramref name="reverse"/> attacks; none if it is not there.
    /// </summary>
    public static List<KomaMove> GetKikikoma2(bool reverse, int x, int y) => Ask(Board.GetMasu(x, y), reverse, Attacks);

    private static List<KomaMove> Attacks(KomaBase rules, Kyokumen piece, bool top) =>
        rules.GetAbsoluteMoves(piece, top);

    private static List<KomaMove> XRays(KomaBase rules, Kyokumen piece, bool top) =>
        rules is SlidingKoma slider ? slider.GetAbsoluteMoves33(piece, top) : Attacks(rules, piece, top);

    private static List<KomaMove> Ask(Kyokumen square, bool side, Variant variant) =>
        square.HoldsPieceOf(side) && Koma.FromCode(square.komaName) is { } koma
            ? variant(KomaBase.For(koma), square, side)
            : [];

    /// <summary>Every entry of every piece of a side, in the order of the board.</summary>
    private static IEnumerable<(Kyokumen Piece, KomaMove Entry)> Scan(bool side, Variant variant) =>
        from piece in Board.Squares
        where piece.HoldsPieceOf(side)
        from entry in Ask(piece, side, variant)
        select (piece, entry);

    /// <summary>Gathers by the square attacked.</summary>
    private static List<KomaMove> Map(bool side, Variant variant) =>
        Scan(side, variant).Select(found => found.Entry).Where(entry => entry.IsOnBoard).InBoardOrder();

    /// <summary>Gathers the entries on one target, each moved to its attacker's square.</summary>
    /// <param name="reportTop">If given, it is told each top-side attacker's code, and the entry carries it.</param>
    private static List<KomaMove> Attackers(
        Square target, bool side, Variant variant, Action<string?>? reportTop = null)
    {
        var attackers = new List<KomaMove>();
        foreach (var (piece, entry) in Scan(side, variant).Where(found => found.Entry.IsAt(target)))
        {
            if (side && reportTop is not null) reportTop(entry.komaName = piece.komaName);
            (entry.x, entry.y) = (piece.x, piece.y);
            attackers.Add(entry);
        }

        return attackers;
    }
}
