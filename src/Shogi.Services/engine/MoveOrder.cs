using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>Guesses which moves are best, since alpha-beta cuts off the more the sooner it meets them.</summary>
internal sealed class MoveOrder
{
    private const int HistoryLimit = 1 << 14;
    private const int KillerPriority = 2 * HistoryLimit;
    private const int GainPriority = 4 * HistoryLimit;

    // The quiet moves that last refuted a sibling position, and how each quiet move has fared anywhere.
    private readonly (Move Newer, Move Older)[] killers = new (Move, Move)[Search.MaxPly];
    private readonly int[] history = new int[2 * Piece.IndexCount * Square.Count];

    public void Prioritize(Board board, MoveList list, int ply, Move remembered = default)
    {
        var moves = list.Moves;
        for (var i = 0; i < moves.Length; i++)
            list.Prioritize(i, moves[i] == remembered ? int.MaxValue : Priority(board, moves[i], ply));
    }

    /// <summary>Learns from a quiet move that was searched.</summary>
    public void Record(Move move, int ply, int depth, bool refuted)
    {
        if (refuted && killers[ply].Newer != move) killers[ply] = (move, killers[ply].Newer);

        // Moving a share of the way to the limit keeps the value bounded and lets old lessons fade.
        ref var value = ref History(move);
        var target = refuted ? HistoryLimit : -HistoryLimit / 8;
        value += (target - value) * Math.Min(depth * depth, 64) / 256;
    }

    public void Clear()
    {
        Array.Clear(killers);
        Array.Clear(history);
    }

    private int Priority(Board board, Move move, int ply)
    {
        if (!move.IsQuiet && !Material.LosesExchange(board, move))
            return GainPriority + 8 * Material.Gain(move) - Material.Value(move.Piece);
        if (move == killers[ply].Newer) return KillerPriority + 1;
        return move == killers[ply].Older ? KillerPriority : History(move);
    }

    private ref int History(Move move) =>
        ref history[(2 * move.Piece.Index + (move.IsDrop ? 1 : 0)) * Square.Count + move.To];
}
