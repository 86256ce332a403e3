namespace Shogi;

/// <summary>The bishop.</summary>
public class KomaKa : MajorKoma
{
    private static readonly RayRule Attack = RayRule.Attack with { Own = Ray.Stop, Bound = RayBound.Positive };
    private static readonly RayRule XRay = RayRule.XRay with { Own = Ray.Stop, Bound = RayBound.Positive };
    private static readonly RayRule Line = RayRule.Line with { Own = Ray.Skip, Bound = RayBound.Inner };

    public KomaKa() : this(KomaKind.Ka) { }

    protected KomaKa(KomaKind kind) : base(kind, Offsets.Diagonal) { }

    /// <summary>The attack rays. Of its own pieces the bishop lists only one just below the reference king.</summary>
    public override List<KomaMove> GetMoves2(Kyokumen selfKoma, bool reverse) =>
        Walk(selfKoma, reverse, point => IsOwnBelowKing(point) ? Ray.ListAndStop : Attack.At(point));

    /// <summary>The diagonals through everything, short of file and rank 9 unless the opposing king is there.</summary>
    public List<KomaMove> GetMoves3(Kyokumen selfKoma, bool reverse) => Walk(selfKoma, reverse, point =>
        point.Occupant == Occupant.OpposingKing || (IsOwnBelowKing(point) && MayListOwn(point))
            ? Ray.List
            : Line.At(point));

    public override List<KomaMove> GetAbsoluteMoves3(Kyokumen selfKoma, bool reverse) =>
        [.. Absolute(selfKoma, GetMoves3(selfKoma, reverse)), new(selfKoma)];

    public override List<KomaMove> GetMoves25(Kyokumen selfKoma, bool reverse) =>
        Walk(selfKoma, reverse, RayRule.Attack with { Bound = RayBound.Positive });

    public override List<KomaMove> GetMoves33(Kyokumen selfKoma, bool reverse) =>
        Walk(selfKoma, reverse, point => IsOwnBelowKing(point) ? Ray.ListAndStop : XRay.At(point));

    public override List<KomaMove> GetAbsoluteMoves33(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves33(selfKoma, reverse), Naming.ObjectAndCode);

    /// <summary>
    /// The pin lines: of all four rays together, they pass only the first opposing piece that they meet.
    /// </summary>
    public override List<KomaMove> GetMoves50(Kyokumen selfKoma, bool reverse)
    {
        int opposingMet = 0;
        return Walk(selfKoma, reverse, point => point switch
        {
            { Occupant: Occupant.Own } => MayListOwn(point) ? Ray.ListAndStop : Ray.Skip,
            _ when !point.IsWithin(RayBound.Inner) => Ray.Skip,
            { IsOpposing: true } => ++opposingMet > 1 ? Ray.ListAndStop : Ray.List,
            _ => Ray.List,
        });
    }

    /// <summary>The squares of <see cref="GetMoves50"/>, and last the bishop's own.</summary>
    public override List<KomaMove> KariouteGetAllkiki(Kyokumen selfKoma, bool reverse) =>
        [.. base.KariouteGetAllkiki(selfKoma, reverse), new(selfKoma)];

    /// <summary>
    /// Of the first king on each rank, the one nearest the bottom that <paramref name="accept"/> takes; else (0, 0).
    /// </summary>
    protected static Kyokumen ReferenceKing(Func<Kyokumen, bool>? accept = null) =>
        Board.Squares.Where(square => square.HoldsKing).DistinctBy(king => king.y)
            .LastOrDefault(king => accept?.Invoke(king) != false) ?? new();

    private static bool IsOwnBelowKing(RayPoint point) =>
        point.Occupant == Occupant.Own
        && Board.GetMasu(point.X, point.Y - 1) is { HoldsKing: true } above
        && above == ReferenceKing();

    private static bool MayListOwn(RayPoint point) => point.OnFirstRay || point.IsWithin(RayBound.Inner);
}
