namespace Shogi;

/// <summary>The horse: the bishop's rays, then one step along its file and rank. Its x-ray is the bishop's.</summary>
public sealed class KomaUm() : KomaKa(KomaKind.Um)
{
    public override List<KomaMove> GetMoves(Kyokumen selfKoma, bool reverse) =>
        [.. base.GetMoves(selfKoma, reverse), .. FreeSteps(selfKoma, reverse, Offsets.Orthogonal)];

    /// <summary>
    /// The rays and steps by which the horse attacks. A step onto an own piece is listed only for a top-side horse
    /// that stands on its file between that piece and the bottom king.
    /// </summary>
    public new List<KomaMove> GetMoves3(Kyokumen selfKoma, bool reverse)
    {
        bool BottomKingAt(int dy) => selfKoma.Reaches(ReferenceKing(king => king.selfFlag), new(0, dy));
        var steps = Step(selfKoma, reverse, Offsets.Orthogonal, (target, stored) =>
            !IsOwn(selfKoma, target) || (reverse && stored.Dx == 0 && BottomKingAt(stored.Dy)));
        return [.. GetMoves2(selfKoma, reverse), .. steps];
    }

    /// <summary>
    /// The bishop's lines, and the steps: onto an own piece only with the reference king just behind it.
    /// </summary>
    public List<KomaMove> GetMoves4(Kyokumen selfKoma, bool reverse)
    {
        var steps = Step(selfKoma, reverse, Offsets.Orthogonal, (target, stored) =>
            !IsOwn(selfKoma, target) || ReferenceKing().Reaches(target, new(stored.Dx, stored.Dy)));
        return [.. base.GetMoves3(selfKoma, reverse), .. steps];
    }

    /// <summary>The squares of <see cref="GetMoves4"/>: the horse's lines in the pin search.</summary>
    public List<KomaMove> GetAbsoluteMoves2(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves4(selfKoma, reverse));

    public override List<KomaMove> GetMoves25(Kyokumen selfKoma, bool reverse) =>
        [.. base.GetMoves25(selfKoma, reverse), .. Step(selfKoma, reverse, Offsets.Orthogonal)];

    public override List<KomaMove> GetMoves50(Kyokumen selfKoma, bool reverse) =>
        [.. base.GetMoves50(selfKoma, reverse), .. Step(selfKoma, reverse, Offsets.Orthogonal)];

    /// <summary>The squares of <see cref="GetMoves50"/>, without the horse's own.</summary>
    public override List<KomaMove> KariouteGetAllkiki(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves50(selfKoma, reverse));

    protected override List<KomaMove> AttackSteps(Kyokumen selfKoma, bool reverse) => GetMoves3(selfKoma, reverse);
}
