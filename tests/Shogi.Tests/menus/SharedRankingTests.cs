using Shogi.Tests.Services;

namespace Shogi.Tests;

/// <summary>
/// The game's ranking screen on the real services, shared with another process. The game has a thread of its own,
/// so what goes over the network is awaited by running frames.
/// </summary>
public class SharedRankingTests
{
    private const string Stranger = """{"name":"Stranger","time":3}""";

    private readonly FakeEngine engine = new();

    [Fact]
    public void A_record_from_another_process_reaches_a_follower_as_one_small_event_and_the_game_lists_it()
    {
        using var ours = new TestServices();
        using var theirs = new TestServices(_ => ours.Options);
        using var game = new GameDriver(ours.Online(engine));
        WinAndSubmit(game);
        game.WaitFor(() => RankingTests.Rows().Count == 1);
        using var events = game.Await(ours.FollowRanking());
        Assert.Equal("event: whole", Next());
        Assert.Contains("""{"name":"名人","time":7}""", Next());
        Assert.Equal("", Next());

        game.Await(theirs.WriteRecord("stranger", Stranger));

        string[] change = ["event: change", $$"""data: {"stranger":{{Stranger}}}""", ""];
        Assert.Equal(change, (string[])[Next(), Next(), Next()]);
        game.WaitFor(() => RankingTests.Rows().Count == 2);
        Assert.Equal(["1 Stranger 3手", "2 名人 7手 own"], RankingTests.Rows());

        string Next() => game.Await(events.ReadLineAsync()) ?? "(the end)";
    }

    [Fact]
    public void A_follower_past_the_limit_is_refused_at_once_and_the_game_lists_the_ranking_after_trying_again()
    {
        using var services = new TestServices(options => options with { MaxFollowers = 1 });
        using var game = new GameDriver(services.Online(engine));
        game.Await(services.WriteRecord("stranger", Stranger));
        var onlyFollower = game.Await(services.FollowRanking());
        game.Await(TestServices.AssertRefused(503, services.AskToFollow()));

        WinAndSubmit(game);
        game.WaitFor(() => game.Errors.Any(error => error.Contains("as many followers")));
        Assert.Empty(RankingTests.Rows());

        onlyFollower.Dispose();
        game.WaitFor(() => RankingTests.Rows().Count == 2);
        Assert.Equal(["1 Stranger 3手", "2 名人 7手 own"], RankingTests.Rows());
    }

    private void WinAndSubmit(GameDriver game)
    {
        RankingTests.Win(game, answer: engine.Answer);
        RankingTests.Submit(game, "名人");
    }
}
