namespace Shogi;

/// <summary>The dragon: the rook's rays, then one step along each diagonal.</summary>
public sealed class KomaRy() : KomaHi(KomaKind.Ry)
{
    public override List<KomaMove> GetMoves(Kyokumen selfKoma, bool reverse) =>
        [.. base.GetMoves(selfKoma, reverse), .. FreeSteps(selfKoma, reverse, Offsets.DiagonalForwardFirst)];

    /// <summary>The rays and steps by which the dragon attacks and defends.</summary>
    public new List<KomaMove> GetMoves3(Kyokumen selfKoma, bool reverse) =>
        [.. GetMoves2(selfKoma, reverse), .. Step(selfKoma, reverse, Offsets.Diagonal)];

    /// <summary>
    /// The whole file and rank, and the steps: onto an own piece only if it is diagonal to the top king.
    /// </summary>
    public List<KomaMove> GetMoves5(Kyokumen selfKoma, bool reverse)
    {
        var king = Kyokumen.GetMasuOu(reverse: true);
        var steps = Step(selfKoma, reverse, Offsets.Diagonal, (target, _) =>
            !IsOwn(selfKoma, target) || (Math.Abs(target.x - king.x), Math.Abs(target.y - king.y)) == (1, 1));
        return [.. base.GetMoves3(selfKoma, reverse), .. steps];
    }

    public override List<KomaMove> GetAbsoluteMoves3(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves5(selfKoma, reverse));

    public override List<KomaMove> GetMoves25(Kyokumen selfKoma, bool reverse) =>
        [.. base.GetMoves25(selfKoma, reverse), .. AllSteps(selfKoma, reverse)];

    public override List<KomaMove> GetMoves33(Kyokumen selfKoma, bool reverse)
    {
        var rays = base.GetMoves33(selfKoma, reverse);
        var steps = AllSteps(selfKoma, reverse);
        steps.Select(step => Board.GetMasu(selfKoma.x + step.x, selfKoma.y + step.y)).LogEach();
        return [.. rays, .. steps];
    }

    public override List<KomaMove> GetMoves50(Kyokumen selfKoma, bool reverse) =>
        [.. base.GetMoves50(selfKoma, reverse), .. AllSteps(selfKoma, reverse)];

    protected override List<KomaMove> AttackSteps(Kyokumen selfKoma, bool reverse) => GetMoves3(selfKoma, reverse);

    private static List<KomaMove> AllSteps(Kyokumen selfKoma, bool reverse) =>
        Step(selfKoma, reverse, Offsets.DiagonalForwardFirst);
}
