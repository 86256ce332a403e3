using System.Diagnostics;
using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>Chooses moves: a mate if there is one, else the best move that is not mated. For one thread.</summary>
public sealed class Player(Random random)
{
    /// <summary>
    /// The mate solver is rationed in nodes rather than time. A fast machine then keeps most of the byoyomi for
    /// the ordinary search, and a slow or busy one gives that up before it misses the mate of a problem.
    /// </summary>
    public const int MateNodesPerMillisecond = 500;

    // Enough to vary between moves of about equal worth, too little to give a pawn away.
    private const int Whim = 20;

    // Requests carry no history and the game has no repetition rule, so only its own memory stops a shuffle.
    private const int RememberedPositions = 32;
    private const int RepetitionPenalty = 60;

    // When the piece is taken straight back the search sees no difference, but an opponent sees a slip.
    private const int MissedPromotionPenalty = 200;

    private readonly MateSolver solver = new();
    private readonly Search search = new();
    private readonly Queue<ulong> recentPositions = new();

    /// <summary>The move to play, or null when there is no legal one.</summary>
    /// <param name="searchTimeCap">Shortens the ordinary search, but not the solving of mates.</param>
    public Move? ChooseMove(
        Board board, TimeSpan time, TimeSpan? searchTimeCap = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        if (solver.FindMate(board, MateBudget()) is { } mate) return mate.Move;

        var (moves, isLost) = board.InCheck
            ? solver.FindDefence(board, MateBudget())
            : new(MoveGenerator.LegalMoves(board), IsLost: false);
        if (moves.Length == 0) return null;
        if (isLost) return moves[0];

        var timeLeft = time - clock.Elapsed;
        var budget = new Budget(time: searchTimeCap < timeLeft ? searchTimeCap : timeLeft, cancel: cancel);
        var best = search.FindBest(board, moves.Select(move => new Candidate(move, Bias(board, move))), budget);
        Remember(KeyAfter(board, best));
        return best;

        // The last tenth is kept for the ordinary search, lest it have to move blindly.
        Budget MateBudget() =>
            new((long)time.TotalMilliseconds * MateNodesPerMillisecond, time * 0.9 - clock.Elapsed, cancel);
    }

    private int Bias(Board board, Move move)
    {
        var key = KeyAfter(board, move);
        return random.Next(Whim)
            - RepetitionPenalty * recentPositions.Count(recent => recent == key)
            - (MissesFreePromotion(move) ? MissedPromotionPenalty : 0);
    }

    /// <summary>A pawn, a bishop or a rook keeps all its moves when it promotes.</summary>
    private static bool MissesFreePromotion(Move move) =>
        move is { IsDrop: false, Promotes: false, Piece.Kind: Kind.Pawn or Kind.Bishop or Kind.Rook }
        && !(Geometry.PromotionZone(move.Piece.Side) & Bitboard.Of([move.From, move.To])).IsEmpty;

    private void Remember(ulong key)
    {
        recentPositions.Enqueue(key);
        if (recentPositions.Count > RememberedPositions) recentPositions.Dequeue();
    }

    private static ulong KeyAfter(Board board, Move move)
    {
        board.Play(move);
        var key = board.Key;
        board.Undo(move);
        return key;
    }
}
