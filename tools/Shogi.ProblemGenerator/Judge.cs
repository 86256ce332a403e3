using Shogi.Services.Engine;
using Shogi.Services.Rules;

namespace Shogi.ProblemGenerator;

internal sealed record Problem(string Position, int Plies);

/// <summary>Decides which positions make good problems.</summary>
internal sealed class Judge
{
    // Proving that no other check mates is work that the engine never has to do in play.
    private const int NodesForAllSolutions = 1_500_000;

    private readonly MateSolver solver = new();

    /// <summary>The longest good problem among the positions, since long ones are the rarest.</summary>
    public Problem? PickLongest(IEnumerable<Board> positions, int[] lengths) =>
        (from board in positions
         where !board.InCheck
         let plies = solver.FindMate(board, StepBudget(lengths.Max()), lengths.Max())?.Plies ?? 0
         where lengths.Contains(plies)
         orderby plies descending
         where HasOneFirstMove(board, plies) && IsAttackSound(board, plies, plies)
         select new Problem(Sfen.Write(board), plies)).FirstOrDefault();

    /// <summary>
    /// What one step may cost: well under a fifth of the game's byoyomi, and within the engine's ration for
    /// 1000 ms even at 11 plies, because the game retries a failed request with that byoyomi.
    /// </summary>
    private static Budget StepBudget(int length) => new(Player.MateNodesPerMillisecond * (length == 11 ? 800 : 300));

    // Whether to promote is not counted as a second solution.
    private bool HasOneFirstMove(Board board, int plies) =>
        Solutions(board, plies).DistinctBy(check => (check.Piece, check.From, check.To)).Count() == 1;

    /// <summary>Follows every correct attack against the engine's defence to a mate on exactly the last ply.</summary>
    private bool IsAttackSound(Board board, int plies, int length, Move reply = default) =>
        solver.FindMate(board, StepBudget(length))?.Plies == plies
        && Solutions(board, plies) is [_, ..] checks
        && checks.All(check => HoldsAfter(board, check, () =>
            !IsPadding(board, reply, check) && (plies == 1 || IsDefenceSound(board, plies - 1, length))));

    private bool IsDefenceSound(Board board, int plies, int length)
    {
        // Like the engine, look for the defender's own mate first: it is part of the step's cost.
        var budget = StepBudget(length);
        solver.FindMate(board, budget);
        var reply = solver.FindDefence(board, budget).Replies[0];
        return !budget.IsSpent && HoldsAfter(board, reply, () => IsAttackSound(board, plies - 1, length, reply));
    }

    /// <summary>A piece dropped only to be taken for nothing adds two plies that no solver would count.</summary>
    private static bool IsPadding(Board afterCheck, Move reply, Move check) =>
        reply.IsDrop && check.To == reply.To && MoveGenerator.LegalMoves(afterCheck).All(next => next.To != check.To);

    /// <summary>Every mating check, or none when finding them all costs too much.</summary>
    private Move[] Solutions(Board board, int plies)
    {
        var budget = new Budget(NodesForAllSolutions);
        var checks = solver.FindMatingChecks(board, budget, plies);
        return budget.IsSpent ? [] : checks;
    }

    private static bool HoldsAfter(Board board, Move move, Func<bool> condition)
    {
        board.Play(move);
        var holds = condition();
        board.Undo(move);
        return holds;
    }
}
