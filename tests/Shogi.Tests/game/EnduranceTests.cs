/*
 * Plays random games on one driver until 120 are done, then checks that the run met each ModeGroup
 * and that the stage holds at most one object more than at the start.
 */
namespace Shogi.Tests;

public class EnduranceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_tapping_breaks_nothing_and_leaves_nothing_behind(int seed)
    {
        using var game = new GameDriver(log: new Platform.StreamLog(Stream.Null), seed: seed);
        int objectsAtFirst = game.Stage.Graph.Objects.Count;
        var player = new RandomPlayer(game, seed);

        player.PlayUntil(games: 120);

        // Sorted, since Equal compares the two sequences in order.
        Assert.Equal(Enum.GetValues<ModeGroup>(), player.ModesSeen.Select(mode => mode.Group).Distinct().Order());

        // Only the holder of the ranking's result joins those that last the run.
        Assert.InRange(game.Stage.Graph.Objects.Count, objectsAtFirst, objectsAtFirst + 1);
    }
}
