namespace Shogi;

/// <summary>The king.</summary>
public sealed class KomaOu() : KomaBase(KomaKind.Ou)
{
    /// <summary>
    /// The steps that the king covers: all but those onto an opposing piece, so that it never checks the other king.
    /// A record without a side gets all eight.
    /// </summary>
    public override List<KomaMove> GetMoves(Kyokumen selfKoma, bool reverse) =>
        Step(selfKoma, reverse, Offsets.King, (target, _) =>
            target.selfFlag == selfKoma.selfFlag || target.enemyFlag == selfKoma.enemyFlag);

    /// <summary>The steps that stay on the board and off the own pieces, in one order for both sides.</summary>
    public List<KomaMove> GetMoves2(Kyokumen selfKoma)
    {
        var king = Board.GetMasu(selfKoma.x, selfKoma.y);
        return Step(selfKoma, reverse: false, Offsets.King, (target, _) => target.IsOnBoard && !IsOwn(king, target));
    }

    public override List<KomaMove> GetAbsoluteMoves(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves(selfKoma, reverse));

    public override List<KomaMove> LegalMoves(Kyokumen selfKoma, bool reverse) => GetKikiMoves2(selfKoma, reverse);

    /// <summary>The safe steps of a tapped king of side <paramref name="reverse"/>.</summary>
    public List<KomaMove> GetKikiMoves2(Kyokumen selfKoma, bool reverse)
    {
        var moves = GetMoves2(selfKoma);
        if (RemoveAttacked(moves, selfKoma, !reverse)) KomaFunction.AnnounceCheck(!reverse);
        return moves;
    }

    /// <summary>The king's escapes for the mate test. Here <paramref name="reverse"/> is the attacking side.</summary>
    public List<KomaMove> GetKikiMoves3(Kyokumen selfKoma, bool reverse)
    {
        var moves = GetMoves2(selfKoma);
        if (RemoveAttacked(moves, selfKoma, reverse)) return moves;

        Absolute(selfKoma, GetMoves2(selfKoma)).LogEach();
        Log.Info(0);
        return moves;
    }

    /// <returns>Whether any step was removed.</returns>
    private static bool RemoveAttacked(List<KomaMove> steps, Square king, bool attacker)
    {
        var attacked = KomaFunction.GetKomaAllKiki25(attacker);
        return steps.RemoveAll(step => attacked.Any(square => king.Reaches(square, step))) > 0;
    }
}
