using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>Judges a quiet position by material, hands, piece placement and king safety.</summary>
internal static class Evaluation
{
    private const int Tempo = 20;

    // By the distance to a king: generals belong beside their own, and stronger pieces tell near the other.
    private static readonly int[] GuardBonus = [0, 90, 70, 35, 5, -15, -30, -40, -50];
    private static readonly int[] SiegeBonus = [0, 100, 115, 60, 20, 0, -10, -15, -20];

    // The king is safest towards a corner, and the guard bonus then draws a castle round him.
    private static readonly int[] KingFileBonus = [130, 190, 150, 75, 0, 75, 150, 190, 130];

    private static readonly int[] Placement = Tabulate(Piece.IndexCount, (piece, s) => Place(new((byte)piece), s));
    private static readonly int[] Distances = Tabulate(Square.Count + 1,
        (king, square) => king == Square.None ? 4 : Square.Distance(king, square));

    /// <summary>The score for the side to move, in hundredths of a pawn.</summary>
    public static int Score(Board board)
    {
        var ours = Survey(board, board.Turn);
        var theirs = Survey(board, board.Turn.Opponent);
        return Tempo + ours.Score - theirs.Score
            + KingDanger(board, board.Turn.Opponent, theirs, ours) - KingDanger(board, board.Turn, ours, theirs);
    }

    private static Forces Survey(Board board, Side side)
    {
        var forces = SurveyHand(board, side);
        var (occupied, open) = (board.Occupied, ~board.Army(side));
        var (king, opposingKing) = (board.King(side), board.King(side.Opponent));
        foreach (var square in board.Army(side))
        {
            var piece = board[square];
            forces.Score += Placement[piece.Index * Square.Count + square];
            if (square == king) continue;

            var attacks = Geometry.Attacks(piece, square, occupied);
            forces.CoveredTwice |= forces.Covered & attacks;
            forces.Covered |= attacks;
            if (piece.Slides) forces.Score += MobilityBonus(piece.Kind) * (attacks & open).Count;
            if (IsGuard(piece.Kind)) forces.Score += GuardBonus[Distances[king * Square.Count + square]];
            if (piece.Kind > Kind.Lance) forces.Score += SiegeBonus[Distances[opposingKing * Square.Count + square]];
        }
        return forces;
    }

    private static Forces SurveyHand(Board board, Side side)
    {
        var forces = new Forces();
        for (var kind = Kind.Pawn; kind <= Kind.Gold; kind++)
        {
            var piece = new Piece(side, kind);
            var count = board.InHand(piece);
            if (count == 0) continue;

            // The freedom to drop a kind comes with its first piece; further ones add only their material.
            forces.Score += count * Material.Value(piece) + 20 + Material.Value(piece) / 10;
            if (kind != Kind.Pawn) forces.Reserves += count;
        }
        return forces;
    }

    /// <summary>Pressure on the squares round the king, which weighs more the more there is to drop on them.</summary>
    private static int KingDanger(Board board, Side side, in Forces defence, in Forces attack)
    {
        var ring = Geometry.Ring(board.King(side));
        if (ring.IsEmpty) return 0;

        var attacked = ring & attack.Covered;
        var outnumbered = (attacked & ~defence.Covered) | (ring & attack.CoveredTwice & ~defence.CoveredTwice);
        var holes = ring & ~board.Army(side) & ~defence.Covered;
        var escapes = ring & ~board.Army(side) & ~attacked;
        var pressure = 3 * attacked.Count + 4 * outnumbered.Count + holes.Count;
        if (!attacked.IsEmpty) pressure += 2 * Math.Max(0, 3 - escapes.Count);
        return pressure * (7 + 4 * Math.Min(attack.Reserves, 5) + pressure / 2);
    }

    private static bool IsGuard(Kind kind) => kind is Kind.Silver or Kind.Gold or Kind.Horse;

    private static int MobilityBonus(Kind kind) => kind == Kind.Lance ? 2 : 6;

    private static int Place(Piece piece, int square)
    {
        if (piece.Kind is Kind.None or > Kind.Dragon) return 0;
        var rankBonus = RankBonus(piece.Kind)[Square.Rank(Square.SeenBy(piece.Side, square))];
        var file = Square.File(square);
        return Material.Value(piece) + rankBonus + piece.Kind switch
        {
            Kind.King => KingFileBonus[file],
            Kind.Pawn when file is 0 or 8 => -rankBonus / 2,
            Kind.Silver or Kind.Gold or Kind.Knight when file is 0 or 8 => -30,
            _ => 0,
        };
    }

    /// <summary>From the far edge to the home rank.</summary>
    private static int[] RankBonus(Kind kind) => kind switch
    {
        Kind.Pawn => [0, 20, 30, 25, 16, 10, 0, -10, -20],
        Kind.Lance => [0, -30, -20, -20, -20, -15, -10, -5, 0],
        Kind.Knight => [0, 0, 0, 10, 5, 5, 12, -5, 0],
        Kind.Silver => [-10, 10, 25, 35, 40, 40, 35, 20, 0],
        Kind.Gold => [-30, -10, 0, -10, -10, -5, 20, 30, 5],
        Kind.Rook => [40, 50, 40, -5, -5, 0, -10, 5, 0],
        Kind.King => [-60, -80, -120, -170, -170, -130, -60, 15, 0],
        Kind.Bishop => [0, 0, 0, -25, -25, -15, 0, 5, 0],
        Kind.Horse => [0, 0, 0, 0, 0, 0, 0, 0, 0],
        _ => [0, 20, 20, 10, 0, 0, 0, 0, 0],
    };

    private static int[] Tabulate(int rows, Func<int, int, int> cell) =>
        [.. Enumerable.Range(0, rows).SelectMany(row => Square.All.Select(square => cell(row, square)))];

    /// <summary>One side's score, its pieces in hand but for pawns, and what all but its king attack.</summary>
    private record struct Forces(int Score, int Reserves, Bitboard Covered, Bitboard CoveredTwice);
}
