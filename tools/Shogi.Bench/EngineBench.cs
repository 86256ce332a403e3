using System.Diagnostics;

namespace Shogi.Bench;

// Inside the namespace, so that these types come before the game's own of the same names.
using Shogi.Services.Engine;
using Shogi.Services.Problems;
using Shogi.Services.Rules;

/// <summary>Measures the engine: its speed, its slowest step in the shipped problems, and a short match.</summary>
internal static class EngineBench
{
    private const string MiddleGame = "l6nl/5+P1gk/2np1S3/p1p4Pp/3P2Sp1/1PPb2P1P/P5GS1/R8/LN4bKL w GR5pnsg 2";
    private const int Games = 20;
    private const int MaxGamePlies = 400;

    // A tenth of what the game allows keeps the match short, and can only make the engine weaker.
    private static readonly TimeSpan MatchTime = TimeSpan.FromMilliseconds(100);

    public static void Run()
    {
        ReportSpeed("opening", Sfen.Start);
        ReportSpeed("middle game", MiddleGame);
        foreach (var plies in ProblemSet.Lengths) ReportSlowestSolve(plies);
        ReportMatch();
    }

    private static void ReportSpeed(string name, string position)
    {
        var board = Sfen.Parse(position);
        var candidates = MoveGenerator.LegalMoves(board).Select(move => new Candidate(move, 0));
        var (clock, budget) = (Stopwatch.StartNew(), new Budget(time: TimeSpan.FromSeconds(3)));
        new Search().FindBest(board, candidates, budget);
        Console.WriteLine($"Search, {name}: {budget.Nodes / clock.Elapsed.TotalSeconds:N0} nodes/s");
    }

    private static void ReportSlowestSolve(int plies)
    {
        var player = new Player(new Random(1));
        var problems = ProblemSet.OfLength(plies);
        var slowest = problems.Max(problem => SlowestStep(player, Sfen.Parse(problem), plies)).TotalMilliseconds;
        Console.WriteLine($"Mate in {plies}: {problems.Count} problems, slowest step {slowest:N0} ms");
    }

    /// <summary>Plays both sides of a problem, with the byoyomi that the game gives.</summary>
    private static TimeSpan SlowestStep(Player player, Board board, int plies)
    {
        var byoyomi = TimeSpan.FromSeconds(plies == 11 ? 5 : 1);
        var steps = new List<TimeSpan>();
        while (steps.Count <= plies && MoveGenerator.HasLegalMove(board))
        {
            var clock = Stopwatch.StartNew();
            board.Play(player.ChooseMove(board, byoyomi)!.Value);
            steps.Add(clock.Elapsed);
        }
        return steps.Count == plies
            ? steps.Max()
            : throw new InvalidOperationException($"A mate in {plies} went astray, to {Sfen.Write(board)}");
    }

    private static void ReportMatch()
    {
        var results = Enumerable.Range(0, Games).Select(EngineWins).ToList();
        var (won, lost) = (results.Count(wins => wins == true), results.Count(wins => wins == false));
        Console.WriteLine($"Engine against the greedy player: {won} to {lost}, {Games - won - lost} unfinished");
    }

    private static bool? EngineWins(int game)
    {
        var random = new Random(game);
        var (engine, engineSide) = (new Player(random), (Side)(game % 2));
        var board = Sfen.Parse(Sfen.Start);
        for (var ply = 0; ply < MaxGamePlies; ply++)
        {
            var chosen = board.Turn == engineSide ? engine.ChooseMove(board, MatchTime) : GreedyMove(board, random);
            if (chosen is not { } move) return board.Turn != engineSide;
            board.Play(move);
        }
        return null;
    }

    /// <summary>The capture of the most valuable piece, or else any move.</summary>
    private static Move? GreedyMove(Board board, Random random)
    {
        var moves = MoveGenerator.LegalMoves(board);
        random.Shuffle(moves);
        return moves.Length == 0 ? null : moves.MaxBy(move => Material.Value(move.Captured));
    }
}
