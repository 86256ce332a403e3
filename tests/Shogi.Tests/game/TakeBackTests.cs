/*
 * Checks that taking back restores the position, the move count and the turn, and that play goes
 * on from there. Each test notes the state, plays on, presses a button and compares. The button
 * that serves is that of the side to move: Matta for the bottom side, Matta2 for the top side.
 */
using Shogi.Platform;

namespace Shogi.Tests;

public class TakeBackTests
{
    [Fact]
    public void It_restores_a_capture_and_a_check_ends_the_selection_and_spends_the_button()
    {
        using var game = GameDriver.TwoPlayers();
        Assert.False(game.Responds("Matta"));
        // The third ply gives check. The state is noted while that check stands, and the two plies
        // after it are the ones to be undone.
        game.Play(Games.QuickMate[..3]);
        string before = game.Position;
        game.Play(Games.QuickMate[3..5]);
        Assert.Equal((false, true), (game.Responds("Matta"), game.Responds("Matta2")));

        // Lifts a piece first, so that the take-back has a selection and its markers to clear.
        game.Tap("5a");
        game.Press("Matta2");

        Assert.Equal((before, 3, true), (game.Position, game.Manager.tesuu, CameraScript.Current.Oute));
        Assert.Empty(game.Markers);
        Assert.Null(Scene.Find("laskoma"));
        Assert.False(Scene.Require("Matta2").Active);
        // The restored check still binds the top side: neither 3c nor 9c can be lifted, while 2b3c
        // is accepted as a reply.
        Assert.Equal((false, false), (game.CanPickUp("3c"), game.CanPickUp("9c")));
        game.Play("2b3c");
    }

    [Theory]
    [InlineData(1, "Matta2")]
    [InlineData(2, "Matta")]
    [InlineData(3, "Matta2")]
    public void Within_three_plies_a_problem_returns_to_its_own_start(int plies, string button)
    {
        using var game = new GameDriver();
        game.StartClassic("98");
        string start = game.Position;
        // The slice keeps the first one, two or three drops. After one or three the top side is to
        // move, after two the bottom side.
        game.Play(((string[])["R*1c", "P*1b", "G*2b"])[..plies]);

        game.Press(button);

        Assert.Equal((start, "000/031"), (game.Position, game.TextOf("Counter")));
        Assert.True(game.CanPickUp("R*") && Scene.Require("Thinking").Position.Y < 0);
    }

    [Fact]
    public void Back_at_the_start_of_a_game_that_it_began_the_computer_is_asked_again()
    {
        using var game = new GameDriver();
        game.StartAgainstComputer(playerFirst: false);
        string firstRequest = game.Engine.LastUrl;
        game.PlayWithEngine(["3c3d", "7g7f", "2b8h+"]);

        game.Press("Matta");

        // Three plies go back to none, and the same URL shows that the engine is asked about the
        // same position as at first.
        Assert.Equal((0, true, firstRequest), (game.Manager.tesuu, game.Engine.IsAsked, game.Engine.LastUrl));
        Assert.False(game.CanPickUp("3c") || game.CanPickUp("7g"));
        // The new game may open differently from the one taken back.
        game.PlayWithEngine(["8c8d", "2g2f"]);
    }

    [Fact]
    public void A_player_who_attacks_with_the_top_side_takes_back_with_its_button_but_not_while_the_engine_thinks()
    {
        string problem = Games.TurnedPosition(Games.MateInThree);
        // Position and line are both turned, so they still fit each other with the attacker on the
        // top side.
        string[] line = [.. Games.MateInThreeLine.Select(Games.Turned)];
        using var game = new GameDriver();
        game.Database.SetProblem(problem);
        game.StartProblem(3);

        game.PlayWithEngine(line[..1]);
        // The engine owes its reply here, so neither button serves and no piece can be lifted.
        Assert.False(game.Responds("Matta") || game.Responds("Matta2") || game.Origins.Any(game.CanPickUp));
        game.PlayWithEngine(line[1..2]);
        game.Press("Matta2");
        // The line starts from its first ply again, which fits only if the take-back reached the
        // problem's start.
        game.PlayWithEngine(line);

        Assert.Equal("ClearCanvas", game.Screen);
    }

    [Fact]
    public void A_game_outlasts_the_log_and_then_cannot_be_taken_back()
    {
        using var game = GameDriver.TwoPlayers("4k4/9/9/9/9/9/9/9/4K4 b - 1");
        // Four plies bring both kings home, so the move after ply n is shuffle[n % 4]. The loop
        // stops at 1419, where 1419 % 4 = 3 leaves 5b5a as the next move.
        string[] shuffle = ["5i5h", "5a5b", "5h5i", "5b5a"];
        while (game.Manager.tesuu < 1419) game.Play(shuffle[game.Manager.tesuu % 4]);
        Assert.True(game.Responds("Matta2"));

        game.Play(shuffle[3]);

        Assert.False(game.Responds("Matta"));
        // Losing the take-back must not stop the game: the bottom side can still move.
        Assert.True(game.CanPickUp("5i"));
    }
}
