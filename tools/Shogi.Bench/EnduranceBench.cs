using Shogi.Harness;
using Shogi.Platform;

namespace Shogi.Bench;

/// <summary>Lets the random player loose for a long run, and looks at what is left lying about.</summary>
internal static class EnduranceBench
{
    public static void Run()
    {
        using var log = new StreamLog(Stream.Null);

        // A run of its own first fills the runtime's caches, which would otherwise pass for growth.
        using (var warmUp = new GameDriver(log: log)) new RandomPlayer(warmUp, seed: 2).PlayUntil(300);

        using var game = new GameDriver(log: log);
        WinOnce(game);
        var player = new RandomPlayer(game, seed: 1);

        var (objects, kilobytes) = Measure(10);
        var after = Measure(1000);

        Console.WriteLine(
            $"Endurance: {player.GamesStarted} games and {player.Steps} actions without a fault, "
            + $"in {player.ModesSeen.Count} modes and on {player.ScreensSeen.Count} result screens");
        Console.WriteLine($"Scene objects after 1,000 games: {after.Objects} (target: as after 10, {objects})");
        Console.WriteLine(
            $"Managed memory after 1,000 games: {after.Kilobytes} kB (target: as after 10, {kilobytes} kB)");

        (int Objects, long Kilobytes) Measure(int games)
        {
            player.PlayUntil(games);

            // The log's thread is given time to write what is waiting, which is no leak.
            Thread.Sleep(500);
            return (game.Stage.Graph.Objects.Count, GC.GetTotalMemory(forceFullCollection: true) / 1000);
        }
    }

    /// <summary>The first win makes the one object that holds the ranking's result for the rest of the run.</summary>
    private static void WinOnce(GameDriver game)
    {
        game.StartAgainstComputer(playerFirst: false);
        game.Engine.Answer("resign");
        game.WaitForEngine();
    }
}
