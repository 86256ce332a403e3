using Shogi.Platform;

namespace Shogi.Tests;

public class ResultTests
{
    [Fact]
    public void A_mate_between_two_players_leaves_only_the_screens_controls_and_counts_down_to_the_title()
    {
        using var game = GameDriver.TwoPlayers();
        game.Play(Games.QuickMate);
        game.Frame();

        Assert.Equal(("GameOverCanvas2", "29", "先手の勝ち"), (game.Screen, game.TextOf("Text"), game.TextOf("Verdict")));
        Assert.False(game.Responds("Toryou") || game.Responds("Kaiseki"));
        Assert.NotNull(Scene.Find("Tumi2"));

        game.Wait(30.5f);
        Assert.Equal("00", game.TextOf("Text"));
        game.Wait(0.7f);
        Assert.Equal(("StartScene", 0), (Scene.Name, Sfen.Current.AD_Count));
        Assert.Equal((0, false), (game.Manager.tesuu, game.Manager.tumiFlag));
    }

    // Problem 8 is 41 plies long; 23 is another problem's length.
    [Theory]
    [InlineData(41, "G*5b", "ClearCanvas")]
    [InlineData(23, "G*5b", null)]
    [InlineData(41, "G*4a", "NgCanvas")]
    [InlineData(5, "G*9i", "NgCanvas")]
    public void A_classic_problem_is_cleared_only_at_its_own_length(int ply, string move, string? screen)
    {
        using var game = new GameDriver();
        game.StartClassic("08");
        string start = game.Position;
        game.SetUp("4k4/9/4P4/9/9/9/9/9/9 b G 1");
        game.Manager.tesuu = ply - 1;

        game.Play(move);

        Assert.Equal(screen, game.Screen);
        game.Press(screen switch { null => "Toryou", "NgCanvas" => "saisen3", _ => "ToTitle" });
        Assert.Equal(
            screen == "NgCanvas" ? start : "StartScene", Scene.Name == "BattleScene" ? game.Position : Scene.Name);
    }

    [Fact]
    public void A_mate_that_comes_early_fails_an_n_move_problem()
    {
        using var game = new GameDriver();
        game.Database.SetProblem(Games.MateInThree);
        game.StartProblem(5);

        game.PlayWithEngine(Games.MateInThreeLine);

        Assert.Equal("NgCanvas2", game.Screen);
    }

    [Fact]
    public void The_check_cut_in_shows_who_gave_it()
    {
        using var game = new GameDriver();
        game.StartAgainstComputer(playerFirst: true);
        bool InView(string name) => Platform.View.Bounds.Contains(Scene.Require(name).Centre);

        game.PlayWithEngine(["7g7f", "3c3d", "8h3c+"]);
        game.Wait(0.4f);
        Assert.Equal((true, false, true), (InView("Oute2"), InView("nanz"), InView("TumiLayer")));

        game.PlayWithEngine(["2b3c", "1g1f", "3c7g+"]);
        game.Wait(0.4f);
        Assert.Equal((false, true), (InView("Oute2"), InView("nanz")));
    }
}
