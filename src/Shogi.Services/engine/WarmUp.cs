using Shogi.Services.Problems;
using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>
/// Solves a few problems soon after the start. The runtime optimizes only code that has run for a while, and until
/// then the solver is some ten times slower, which on a slow machine could cost the first problem its mate.
/// </summary>
internal sealed class WarmUp : BackgroundService
{
    private const int Problems = 60;

    // The game's first frames come first.
    private static readonly TimeSpan Delay = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await Task.Delay(Delay, stoppingToken);
        var solver = new MateSolver();
        foreach (var problem in ProblemSet.OfLength(9).Take(Problems))
            solver.FindMate(Sfen.Parse(problem), new Budget(cancel: stoppingToken));
    }
}
