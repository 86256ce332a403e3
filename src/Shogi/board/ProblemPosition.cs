using static Shogi.KomaKind;

namespace Shogi;

/// <summary>
/// What a problem from the database has to be: a position that a game could reach, so that the engine will take it.
/// </summary>
internal static class ProblemPosition
{
    /// <summary>Why no game could reach the position on the board, or null if one could.</summary>
    public static string? FaultOf(KyokumenManager board)
    {
        var pieces = board.OccupiedSquares.ToList();
        bool defender = board.teban == PositionText.Bottom;
        var king = Kyokumen.GetMasuOu(defender);

        // The attacker may go without a king, as in most problems; with none to mate there is no problem.
        if (!king.IsOnBoard) return "The defending side has no king.";

        if (pieces.Where(square => square.HoldsKing).CountBy(square => square.enemyFlag).Any(side => side.Value > 1)
            || king.IsAmong(KomaFunction.GetKomaAllKiki(!defender)))
            return "A king could be captured.";

        var counts = pieces.Select(square => (square.Koma.InHand.Kind, Count: 1))
            .Concat(((bool[])[false, true]).SelectMany(board.Hand).Select(held => (held.Koma.Kind, held.Count)))
            .GroupBy(piece => piece.Kind, piece => piece.Count);
        if (counts.FirstOrDefault(kind => kind.Sum() > InASet(kind.Key)) is { } excess)
            return $"It has {excess.Sum()} pieces of the kind {excess.Key}, and a set holds {InASet(excess.Key)}.";

        var pawns = pieces.Where(square => square.Koma.Kind == Fu);
        if (pawns.CountBy(square => (square.enemyFlag, square.x)).Any(file => file.Value > 1))
            return "A side has two unpromoted pawns on one file.";

        return pieces.Find(square => square.Koma.IsStuckOn(square.y)) is { } stuck
            ? $"The piece on {stuck.x}-{stuck.y} could never move again."
            : null;
    }

    /// <summary>How many of a kind a set holds, a promoted piece counted as what it was.</summary>
    private static int InASet(KomaKind kind) => kind switch { Fu => 18, Ou or Hi or Ka => 2, _ => 4 };
}
