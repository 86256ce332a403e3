/*
 * Plays random legal games through one shared GameDriver and prints the 99th percentile and median
 * of three kinds of step. Run plays warm-up games on one bench, then measured games on a second
 * whose lists it reports. Each move goes through Play(string), which hands its work to Time.
 */
using System.Diagnostics;
using Shogi.Harness;
using Shogi.Platform;

namespace Shogi.Bench;

/// <summary>
/// Times the whole frames in which a tap or an engine's answer is dealt with, in crowded middle games.
/// </summary>
internal sealed class ResponseBench(GameDriver game)
{
    private const int WarmUpGames = 20, MeasuredGames = 200;
    private const int FirstMeasuredPly = 30, LastPly = 120;

    /// <summary>
    /// The fixed seed draws the same sequence in each run.
    /// </summary>
    private readonly Random random = new(1);
    private readonly List<double> taps = [], plies = [], enginePlies = [];

    public static void Run()
    {
        using var log = new StreamLog(Stream.Null);
        using var game = new GameDriver(log: log);
        game.StartAgainstComputer(playerFirst: true);

        // This instance's samples are dropped with it; only the driver carries over.
        new ResponseBench(game).Play(WarmUpGames);
        var bench = new ResponseBench(game);
        bench.Play(MeasuredGames);

        Report("A tap to its markers", bench.taps, target: 1);
        Report("A person's ply", bench.plies, target: 4);
        Report("An engine's ply, with the rebuild", bench.enginePlies, target: 4);
    }

    private static void Report(string what, List<double> times, int target)
    {
        // Sorting makes the indexes ranks: of 200 samples, the percentile is index 198.
        times.Sort();
        Console.WriteLine(
            $"{what}: {times[times.Count * 99 / 100]:F3} ms at the 99th percentile (target: at most {target} ms); "
            + $"median {times[times.Count / 2]:F3} ms of {times.Count}");
    }

    private void Play(int games)
    {
        for (int i = 0; i < games; i++)
        {
            // A game also ends early when no legal move is left.
            while (game.Manager.tesuu < LastPly && game.LegalMoves() is [_, ..] moves)
                Play(moves[random.Next(moves.Count)]);
            Touryou.saisen();
            game.Frame();
        }
    }

    private void Play(string move)
    {
        if (!game.Manager.IsPersonToMove)
        {
            // Handed over before the clock starts, so only the frame is timed.
            game.Engine.Answer(move);
            Time(enginePlies, () => game.Frame());
            return;
        }

        Time(taps, () => game.Tap(move[..2]));
        Time(plies, () =>
        {
            game.Tap(move[2..4]);
            // An offered promotion is accepted whatever the move says, within the timed ply.
            if (game.OffersPromotion) game.Press(Scenes.Names.PromoteTile);
        });
    }

    private void Time(List<double> times, Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        // The counter is read after the step, so one that brings it to 30 is kept.
        if (game.Manager.tesuu >= FirstMeasuredPly) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
