/*
 * Lists the rook's moves by walking its orthogonal rays, with a rule passed to Walk that settles
 * how each ray treats the squares it meets. The absolute variants then add the rook's own square
 * to each step.
 */
namespace Shogi;

/// <summary>The rook.</summary>
public class KomaHi : MajorKoma
{
    public KomaHi() : this(KomaKind.Hi) { }

    /// <summary>
    /// Lets a derived kind walk the same rays under its own KomaKind.
    /// </summary>
    protected KomaHi(KomaKind kind) : base(kind, Offsets.Orthogonal) { }

    /// <summary>The squares that the rook can really move to, for finding who can block a check.</summary>
    public List<KomaMove> GetAbsoluteMoves2(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves(selfKoma, reverse));

    /// <summary>The whole file and rank, whatever stands on them.</summary>
    public List<KomaMove> GetMoves3(Kyokumen selfKoma, bool reverse) => Walk(selfKoma, reverse, RayRule.Line);

    /// <summary>
    /// Absolute shifts the list in place: from file 2, a step of +3 becomes file 5.
    /// </summary>
    public override List<KomaMove> GetAbsoluteMoves3(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves3(selfKoma, reverse));

    /// <summary>
    /// Departs from the attack rule only at the opposing king.
    /// </summary>
    public override List<KomaMove> GetMoves25(Kyokumen selfKoma, bool reverse) =>
        Walk(selfKoma, reverse, RayRule.Attack with { OpposingKing = Ray.Skip });

    public override List<KomaMove> GetMoves33(Kyokumen selfKoma, bool reverse) => Walk(selfKoma, reverse, LoggedXRay);

    public override List<KomaMove> GetAbsoluteMoves33(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves33(selfKoma, reverse));

    public override List<KomaMove> GetMoves50(Kyokumen selfKoma, bool reverse) => Walk(selfKoma, reverse, LoggedXRay);

    /// <summary>
    /// Decides exactly as RayRule.XRay does; the log line is its only addition.
    /// </summary>
    private static Ray LoggedXRay(RayPoint point)
    {
        if (point is { OnFirstRay: true, IsOpposing: true })
        {
            // Stays empty for an opposing piece other than the king, so that line starts with the
            // label alone.
            string king = point.Occupant == Occupant.OpposingKing ? "koma_23 or koma_36 " : "";
            Log.Info($"{king}駒の名前下{Board.GetMasu(point.X, point.Y).objName}");
        }

        return RayRule.XRay.At(point);
    }
}
