using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>What the pieces are worth, in hundredths of a pawn, and what a move wins or loses of them.</summary>
public static class Material
{
    // In the order of Kind. A king is never traded, so he counts for nothing.
    private static readonly int[] Values = [0, 100, 320, 370, 520, 820, 980, 600, 0, 520, 540, 550, 590, 1080, 1300];

    public static int Value(Piece piece) => Values[(int)piece.Kind];

    /// <summary>What the move gains if it goes unanswered.</summary>
    public static int Gain(Move move) => Swing(move.Captured) + Value(move.Landed) - Value(move.Piece);

    /// <summary>Whether the mover ends up worse off once both sides have traded on the move's square.</summary>
    public static bool LosesExchange(Board board, Move move)
    {
        var gain = Gain(move);
        if (gain >= Swing(move.Landed)) return false;
        var occupied = board.Occupied & ~Bitboard.Of(move.From);
        return gain < RecaptureGain(board, move.To, move.Landed, occupied);
    }

    /// <summary>A capture counts twice: one side loses the piece, and the other gets it in hand.</summary>
    private static int Swing(Piece captured) => Value(captured) + Value(captured.Unpromoted);

    private static int RecaptureGain(Board board, int square, Piece victim, Bitboard occupied)
    {
        var from = Cheapest(board, board.Attackers(square, victim.Side.Opponent, occupied));
        if (from == Square.None) return 0;
        var answer = RecaptureGain(board, square, board[from], occupied ^ Bitboard.Of(from));
        return Math.Max(0, Stake(victim) - answer);
    }

    private static int Cheapest(Board board, Bitboard attackers)
    {
        var cheapest = Square.None;
        foreach (var from in attackers)
            if (cheapest == Square.None || Stake(board[from]) < Stake(board[cheapest])) cheapest = from;
        return cheapest;
    }

    // A prohibitive stake lets the king take only last, and only what is undefended.
    private static int Stake(Piece piece) => piece.Kind == Kind.King ? 100_000 : Swing(piece);
}
