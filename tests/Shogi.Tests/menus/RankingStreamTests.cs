using Shogi.Scenes;

namespace Shogi.Tests;

/// <summary>How the game's list keeps up with the stream of the ranking: a burst, a stream gone quiet, heartbeats.</summary>
public class RankingStreamTests
{
    [Fact]
    public void A_burst_while_the_list_is_put_aside_is_shown_whole_at_once_and_nothing_plays_back()
    {
        using var game = new GameDriver();
        RankingTests.Win(game);
        RankingTests.Submit(game, "名人");
        game.Press(Names.RankingToggle);

        for (int i = 0; i < 300; i++) game.Database.Store($"r{i}", new { name = $"r{i}", time = 1000 - i });
        game.Frame();
        game.Press(Names.RankingToggle);

        List<string> newest = ["1 名人 7手 own", "2 r299 701手", "3 r298 702手"];
        Assert.Equal(newest, RankingTests.Rows()[..3]);
        game.Wait(0.5f);
        Assert.Equal(newest, RankingTests.Rows()[..3]);
    }
}
