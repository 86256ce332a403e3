/*
 * Checks what the screen shows when a game or a problem is decided, and the cut-in that a check
 * brings. Each test builds its own GameDriver, reaches a position by moves, by SetUp or by a
 * stored problem, plays the telling move and reads Screen, TextOf and Responds. Moves are in USI
 * form, where G*5b drops a gold on 5b, and positions are in SFEN. PlayWithEngine plays a line that
 * holds both sides' moves, while Engine.Answer gives the engine's reply alone.
 */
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

        // The counter reads 29 after the first frame and 00 after 30.5 s; by 31.2 s in all the
        // title scene has taken over.
        game.Wait(30.5f);
        Assert.Equal("00", game.TextOf("Text"));
        game.Wait(0.7f);
        Assert.Equal(("StartScene", 0), (Scene.Name, Sfen.Current.AD_Count));
        Assert.Equal((0, false), (game.Manager.tesuu, game.Manager.tumiFlag));
    }

    // Problem 8 is 41 plies long; 23 is another problem's length.
    [Theory]
    [InlineData(41, "G*5b", "ClearCanvas", "Solved: mate in 41")]
    [InlineData(23, "G*5b", "NgCanvas", "Mate came at move 23, before move 41")]
    [InlineData(41, "G*4a", "NgCanvas", "No mate at move 41")]
    [InlineData(5, "G*9i", "NgCanvas", "Move 5 gave no check, as every attacking move must")]
    public void A_classic_problem_is_cleared_only_at_its_own_length(int ply, string move, string screen, string caption)
    {
        using var game = new GameDriver();
        game.StartClassic("08");
        string start = game.Position;
        // The pawn on 5c guards 5b, so a gold dropped there mates the king on 5a. On 4a it gives
        // check but can be taken, and on 9i it gives no check: one position serves the four cases.
        game.SetUp("4k4/9/4P4/9/9/9/9/9/9 b G 1");
        // The count of plies already played: 40 makes the drop move 41, and 22 makes it move 23.
        game.Manager.tesuu = ply - 1;

        game.Play(move);

        Assert.Equal((screen, caption), (game.Screen, game.TextOf("Caption")));
        game.Press(screen == "NgCanvas" ? "saisen3" : "ToTitle");
        // The start was read before SetUp, so a retry has to bring back the problem itself, not
        // the position set up here. Outside the battle scene there is no board to read, so the
        // scene's name is compared.
        Assert.Equal(
            screen == "NgCanvas" ? start : "StartScene", Scene.Name == "BattleScene" ? game.Position : Scene.Name);
    }

    [Fact]
    public void A_one_move_win_says_so()
    {
        using var game = new GameDriver();
        game.StartAgainstComputer(playerFirst: true);
        game.SetUp("4k4/9/4P4/9/9/9/9/9/4K4 b G 1");

        game.Play("G*5b");

        Assert.Equal(("NextCanvas2", "Won in 1 move"), (game.Screen, game.TextOf("Caption")));
    }

    [Fact]
    public void A_mate_that_comes_early_fails_an_n_move_problem()
    {
        using var game = new GameDriver();
        game.Database.SetProblem(Games.MateInThree);
        // The line mates at its third ply, two before the five asked for.
        game.StartProblem(5);

        game.PlayWithEngine(Games.MateInThreeLine);

        Assert.Equal(("NgCanvas2", "早詰み"), (game.Screen, game.TextOf("Verdict")));
    }

    // After a quiet first move, the defence drops a gold on the attacker's cornered king.
    [Fact]
    public void A_mate_by_the_defence_is_shown_as_such_in_a_problem_and_in_its_answer()
    {
        using var game = new GameDriver();
        // The attacker's king on 9i is shut in by its own lance on 9h and knight on 8i. The pawn
        // on 8g guards a gold dropped on 8h, so the king cannot take it.
        game.Database.SetProblem("8k/9/9/9/4P4/9/1p7/L8/KN7 b g 1");
        game.StartProblem(3);
        string problem = game.Position;
        (string?, string, string) Shown() => (game.Screen, game.TextOf("Verdict"), game.TextOf("Caption"));

        game.PlayWithEngine(["5e5d", "G*8h"]);
        Assert.Equal(("NgCanvas2", "逆に詰まされました", "The defence gave mate at move 2"), Shown());

        game.Press("answer");
        game.WaitForProblem();
        game.PlayWithEngine(["5e5d", "G*8h"]);
        Assert.Equal(("NgCanvas2", "逆に詰まされました", "The defence gave mate at move 2"), Shown());

        game.Press("tsumeSaisen");
        game.WaitForProblem();
        // The pawn on 5e can be lifted again, so the retry gives back the attacker's turn as well
        // as the position.
        Assert.Equal((problem, true), (game.Position, game.CanPickUp("5e")));
    }

    // The top king in the corner: the gold's step to 7b takes his last squares, and gives no check.
    [Theory]
    [InlineData("7c7b", "NgCanvas2", 1)]
    [InlineData("7c6c", null, 2)]
    public void A_defence_that_resigns_without_a_move_fails_the_problem_at_once(string move, string? screen, int asked)
    {
        using var game = new GameDriver();
        game.Database.SetProblem("k8/9/P1G6/9/9/9/9/9/4K4 b - 1");
        game.StartProblem(5);
        game.Play(move);

        // After 7c7b the king on 9a really has no move, so the resignation ends the problem. After
        // 7c6c he can still step to 8a or 8b: no screen comes, and the engine is asked a second
        // time.
        game.Engine.Answer("resign");
        game.Wait(10.1f);

        Assert.Equal((screen, asked), (game.Screen, game.Engine.Requests));
        if (screen is not null) Assert.Equal("The defender has no move, yet is not mated", game.TextOf("Caption"));
        // Holds in both cases: one problem is over, and in the other the defence is still to move.
        Assert.DoesNotContain(game.Origins, game.CanPickUp);
    }

    [Fact]
    public void The_check_cut_in_shows_who_gave_it()
    {
        using var game = new GameDriver();
        game.StartAgainstComputer(playerFirst: true);
        // Judged by the centre of the object, so one that exists in the scene but is placed
        // outside the view does not count.
        bool InView(string name) => Platform.View.Bounds.Contains(Scene.Require(name).Centre);

        bool Tinted() => InView("TumiLayer") && Scene.Require("TumiLayer/Tint").IsShown;

        // The bishop promotes on 3c and checks the king on 5a through the empty 4b.
        game.PlayWithEngine(["7g7f", "3c3d", "8h3c+"]);
        game.Wait(0.4f);
        Assert.Equal((true, false, true), (InView("Oute2"), InView("nanz"), Tinted()));

        game.PlayWithEngine(["2b3c"]);
        Assert.False(Tinted());

        // Now the computer's bishop promotes on 7g and checks the king on 5i through 6h, so the
        // two pictures must change places.
        game.PlayWithEngine(["1g1f", "3c7g+"]);
        game.Wait(0.4f);
        Assert.Equal((false, true, true), (InView("Oute2"), InView("nanz"), Tinted()));

        // No check stood before 1g1f, so the tint has to go with the moves taken back.
        game.Press("Matta");
        Assert.False(Tinted());
    }
}
