using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>A move to choose from, with a bonus or penalty that is added to its score.</summary>
public readonly record struct Candidate(Move Move, int Bias);

/// <summary>Iterative deepening alpha-beta with quiescence. Below the root it allocates nothing.</summary>
public sealed class Search
{
    internal const int MaxPly = 64;
    private const int MaxDepth = 32;
    private const int MateScore = 30_000;
    private const int Infinity = 32_000;

    // How far a score is taken to move in one ply when nothing is captured.
    private const int QuietMargin = 260;

    // Further down a chain of captures only the recaptures are followed, or the chains would never end.
    private const int FreeCapturePlies = 4;

    private readonly TranspositionTable table = new();
    private readonly MoveOrder order = new();
    private readonly MoveList[] lists = MoveList.PerPly(MaxPly);
    private Board board = new();
    private Budget budget = new();

    /// <summary>The best of one or more candidates, as far as the budget lets it see.</summary>
    public Move FindBest(Board position, IEnumerable<Candidate> candidates, Budget limit)
    {
        (board, budget) = (position, limit);
        var ranked = candidates.OrderByDescending(candidate => Material.Gain(candidate.Move)).ToList();
        for (var depth = 1; depth <= MaxDepth && ranked.Count > 1 && !budget.IsSpent; depth++)
            if (IsMate(SearchRoot(ranked, depth))) break;
        return ranked[0].Move;
    }

    /// <summary>Drops all that earlier searches have taught, so that the next ones can be repeated exactly.</summary>
    public void Forget()
    {
        table.Clear();
        order.Clear();
    }

    internal static bool IsMate(int score) => Math.Abs(score) >= MateScore - MaxPly;

    /// <summary>Moves each new best candidate to the front at once, so an unfinished pass still counts.</summary>
    private int SearchRoot(List<Candidate> ranked, int depth)
    {
        var best = -Infinity;
        for (var i = 0; i < ranked.Count; i++)
        {
            var (move, bias) = ranked[i];
            var toBeat = Biased(best, -bias);
            var score = SearchMove(move, i, depth, ply: 0, toBeat, Infinity, mayReduce: move.IsQuiet);
            if (budget.IsSpent) break;
            if (score <= toBeat) continue;

            best = Biased(score, bias);
            ranked.RemoveAt(i);
            ranked.Insert(0, new(move, bias));
        }
        return best;
    }

    private static int Biased(int score, int bias) => IsMate(score) ? score : score + bias;

    /// <summary>The first move gets a full search; a later one only when a cheap test shows it to be better.</summary>
    private int SearchMove(Move move, int tried, int depth, int ply, int alpha, int beta, bool mayReduce)
    {
        board.Play(move);
        var checks = board.InCheck;
        var reduction = mayReduce && !checks ? Reduction(depth, tried) : 0;

        // Only a promising check is searched deeper: with pieces in hand there are too many idle ones.
        var next = checks && tried < 4 ? depth : depth - 1;

        var score = alpha + 1;
        if (reduction > 0) score = -AlphaBeta(Math.Max(1, next - reduction), ply + 1, -alpha - 1, -alpha, move);
        if (score > alpha && tried > 0 && beta - alpha > 1) score = -AlphaBeta(next, ply + 1, -alpha - 1, -alpha, move);
        if (score > alpha) score = -AlphaBeta(next, ply + 1, -beta, -alpha, move);
        board.Undo(move);
        return score;
    }

    private int AlphaBeta(int depth, int ply, int alpha, int beta, Move last)
    {
        if (depth <= 0 || ply >= MaxPly) return Quiesce(0, ply, alpha, beta, last);
        budget.CountNode();
        var known = table.Find(board.Key, ply);
        if (known.Settles(depth, alpha, beta)) return known.Score;

        int? standing = board.InCheck ? null : Evaluation.Score(board);
        if (beta - alpha == 1 && standing is { } score && IsSafelyAhead(score, depth, ply, beta, last)) return beta;

        var moves = lists[ply].Fill(board);
        order.Prioritize(board, moves, ply, known.Move);
        var (best, bestMove) = SearchMoves(moves, depth, ply, alpha, beta, standing);
        var bound = best >= beta ? Bound.AtLeast : best > alpha ? Bound.Exact : Bound.AtMost;
        if (!budget.IsSpent)
            table.Store(new(board.Key, best > alpha ? bestMove : known.Move, (short)best, (byte)depth, bound), ply);
        return best;
    }

    /// <param name="standing">The evaluation, or null in check, where no reply may be skipped.</param>
    private (int Score, Move Move) SearchMoves(MoveList moves, int depth, int ply, int alpha, int beta, int? standing)
    {
        var best = (Score: ply - MateScore, Move: default(Move));
        for (var tried = 0; alpha < beta && !budget.IsSpent && moves.TryTake(out var move);)
        {
            var mayCutCorners = standing is not null && !IsMate(best.Score);
            if (mayCutCorners && IsFutile(move, tried, depth, alpha - standing!.Value)) continue;

            var score = SearchMove(move, tried++, depth, ply, alpha, beta, mayCutCorners && move.IsQuiet);
            if (move.IsQuiet) order.Record(move, ply, depth, refuted: score >= beta);
            if (score > best.Score) best = (score, move);
            alpha = Math.Max(alpha, score);
        }
        return best;
    }

    /// <summary>Whether the side to move stays above beta by a wide margin, or even if it lets a turn go.</summary>
    private bool IsSafelyAhead(int standing, int depth, int ply, int beta, Move last)
    {
        if (standing < beta || IsMate(beta)) return false;
        if (depth <= 3 && standing - QuietMargin * depth >= beta) return true;
        if (depth < 2 || !last.Exists) return false;

        board.Pass();
        var score = -AlphaBeta(depth - 3 - depth / 4, ply + 1, -beta, 1 - beta, last: default);
        board.Pass();
        return score >= beta;
    }

    /// <summary>Near the horizon: a move that sheds material, comes very late or cannot make up the deficit.</summary>
    private bool IsFutile(Move move, int tried, int depth, int deficit)
    {
        if (depth > 5) return false;
        var isUnpromising = move.IsQuiet && (tried > 6 + 3 * depth * depth || deficit > QuietMargin * depth);
        return (isUnpromising && !GivesDirectCheck(move)) || (depth <= 2 && Material.LosesExchange(board, move));
    }

    private bool GivesDirectCheck(Move move) =>
        Geometry.Attacks(move.Landed, move.To, board.Occupied).Has(board.King(board.Turn.Opponent));

    private static int Reduction(int depth, int tried) =>
        depth < 3 || tried < 3 ? 0 : 1 + int.Log2(depth) * int.Log2(tried) / 5;

    /// <summary>Plays out the captures, so that no position is judged in the middle of an exchange.</summary>
    private int Quiesce(int captures, int ply, int alpha, int beta, Move last)
    {
        budget.CountNode();
        if (ply >= MaxPly) return Evaluation.Score(board);
        var inCheck = board.InCheck;
        var standing = inCheck ? ply - MateScore : Evaluation.Score(board);
        if (standing >= beta) return standing;

        var best = standing;
        var moves = lists[ply].Fill(board, inCheck ? MoveFilter.All : MoveFilter.Captures);
        order.Prioritize(board, moves, ply);
        while (best < beta && !budget.IsSpent && moves.TryTake(out var move))
        {
            var isIdle = inCheck
                ? move.IsDrop && !IsMate(best)
                : standing + Material.Gain(move) + QuietMargin <= alpha
                    || (captures >= FreeCapturePlies && move.To != last.To) || Material.LosesExchange(board, move);
            if (isIdle) continue;

            board.Play(move);
            best = Math.Max(best, -Quiesce(captures + 1, ply + 1, -beta, -Math.Max(alpha, best), move));
            board.Undo(move);
        }
        return best;
    }
}
