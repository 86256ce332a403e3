/*
 * Plays the board through GameDriver, by taps, button presses and simulated time, and reads the
 * outcome from the position text, the markers and the scene. The first tests cover selection, the
 * promotion choice and the digits beside the pieces in hand. The others load mating problems from
 * the driver's database, whose answer or error is set before the problem is started. A failed load
 * must leave an empty board from which the reload button still works.
 */
using Shogi.Platform;

namespace Shogi.Tests;

public class BoardTests
{
    [Fact]
    public void A_tap_on_another_piece_only_ends_the_selection()
    {
        using var game = GameDriver.TwoPlayers();
        game.SoundsPlayed.Clear();

        // 5e is empty, so this tap selects nothing; the one sound comes from picking up 7g.
        game.Tap("5e");
        game.Tap("7g");
        game.Tap("2g");

        Assert.Empty(game.Markers);
        Assert.Equal(["koma"], game.SoundsPlayed);
        Assert.Equal(game.PointOf("7g").Y, Scene.Require(game.Board.GetMasu(7, 7).objName!).Centre.Y, 1e-4);
    }

    [Fact]
    public void The_promotion_choice_holds_the_ply_and_ignores_everything_else()
    {
        using var game = GameDriver.TwoPlayers();
        // These two moves open the diagonal from 8h to 2b, so the bishop's capture lands in the
        // promotion zone.
        game.Play("7g7f", "3c3d");
        game.Tap("8h");
        game.Tap("2b");

        game.Tap("5g");
        game.Press("Matta");
        Assert.Equal((true, 2), (game.OffersPromotion, game.Manager.tesuu));

        game.Press("NarigomaBg1");
        // The last field follows the side to move, 2 for w, and is no count of plies: three have
        // been played here.
        Assert.Equal("lnsgkgsnl/1r5+B1/pppppp1pp/6p2/9/2P6/PP1PPPPPP/7R1/LNSGKGSNL w B 2", game.Position);
        Assert.NotNull(Scene.Find("BigExplosion(Clone)"));
    }

    [Fact]
    public void A_count_of_ten_or_more_reads_from_its_owners_side_in_both_layouts()
    {
        // Both sides need two digits, which the 18 pawns of a real set could not give them.
        using var game = GameDriver.TwoPlayers("4k4/9/9/9/9/9/9/9/4K4 b 12P13p 1");
        string FromLeft(string piece) => string.Concat(
            new[] { piece + "Num", piece + "Num2" }.Select(Scene.Require).OrderBy(digit => digit.Position.X)
                .Select(digit => digit.Require<SpriteView>().Sprite!.Name[^1]));

        // The top side's 13 is turned to face its owner, so from the left its digits run 3, 1.
        Assert.Equal(("12", "31"), (FromLeft("Motigomakoma_7"), FromLeft("Motigomakoma_22")));
        game.Play("5i5h");
        game.Press("Matta2");
        Assert.Equal(("12", "31"), (FromLeft("Motigomakoma_7"), FromLeft("Motigomakoma_22")));
    }

    /// <summary>
    /// C# null stands for a database error, and the next four are JSON but no text. The texts each
    /// break a rule: no board at all, number 2 with b to move, a rank of eleven squares, a king
    /// already in check from the side to move, 20 pawns, three bishops, two pawns on a file, pieces
    /// that could never move again, no king to mate, the defender to move, and a king in hand.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("{\"sfen\": \"4k4/9/9/9/9/9/9/9/9 b G 1\"}")]
    [InlineData("[\"4k4/9/9/9/9/9/9/9/9 b G 1\"]")]
    [InlineData("\"hello b - 1\"")]
    [InlineData("\"4k4/9/9/9/9/9/9/9/9 b G 2\"")]
    [InlineData("\"4k4/9/9/9/9/9/9/9/P9P b G 1\"")]
    [InlineData("\"4k4/4G4/9/9/9/9/9/9/9 b G 1\"")]
    [InlineData("\"4k4/9/9/9/9/9/9/9/9 b G20p 1\"")]
    [InlineData("\"4k4/9/9/9/9/9/9/9/9 b 3B 1\"")]
    [InlineData("\"4k4/9/9/9/4P4/9/4P4/9/9 b G 1\"")]
    [InlineData("\"4k4/9/9/9/9/9/9/9/4p4 b G 1\"")]
    [InlineData("\"L3k4/9/9/9/9/9/9/9/9 b G 1\"")]
    [InlineData("\"4k4/8N/9/9/9/9/9/9/9 b G 1\"")]
    [InlineData("\"9/4g4/9/4P4/9/9/9/9/4K4 b 2GS 1\"")]
    [InlineData("\"4k4/9/9/9/9/9/9/9/9 w g 2\"")]
    [InlineData("\"4k4/9/9/9/9/9/9/9/9 b GK 1\"")]
    public void A_problem_that_cannot_be_loaded_leaves_an_empty_board_and_can_be_tried_again(string? json)
    {
        using var game = new GameDriver();
        (game.Database.Error, game.Database.ProblemJson) = (json is null ? "down" : null, json ?? "");
        game.StartProblem(3);

        Assert.Equal(("LoadFailed", "9/9/9/9/9/9/9/9/9 b - 1"), (game.Screen, game.Position));
        Assert.Empty(game.Stage.Graph.Shown<KomaScript>());
        string error = Assert.Single(game.Errors);
        // An answer that is a JSON string gets as far as being set up, so its error differs from
        // that of a failed read.
        if (json?.StartsWith('"') == true) Assert.StartsWith("The problem cannot be set up. ", error);
        else Assert.Contains("NG", game.Log);
        if (json?[0] is 'n' or 't' or '{' or '[') Assert.Equal($"The problem is no text but {json}.", error);

        // The attacker needs no king of his own.
        const string Kingless = "9/4k4/9/4P4/9/9/9/9/9 b 2GS 1";
        game.Database.Error = null;
        game.Database.SetProblem(Kingless);
        game.Press("reload");
        game.WaitForProblem();
        Assert.Equal(Kingless, game.Position);
    }

    [Fact]
    public void A_problem_that_is_no_json_is_logged_with_what_the_parser_said()
    {
        using var game = new GameDriver();
        game.Database.ProblemJson = "<html>Service Unavailable</html>";
        game.StartProblem(3);

        Assert.Equal("LoadFailed", game.Screen);
        Assert.Contains("NG", game.Log);
        Assert.StartsWith(
            "The database sent malformed JSON: '<' is an invalid start of a value.", Assert.Single(game.Errors));
    }

    [Fact]
    public void A_problem_appears_after_three_seconds_with_its_king_marked_for_two()
    {
        using var game = new GameDriver();
        game.Database.SetProblem(Games.MateInThree);
        game.Press("MaiStartButton", "11mate");

        game.Wait(2.9f);
        Assert.Empty(game.Origins);
        Assert.Equal("000/011", game.TextOf("Counter"));
        Assert.Matches("^11mate/[0-9]+$", game.Database.LastPathRead);

        // 4.9 seconds in all: the pieces came at 3 and the mark on the king goes at 5, so 0.2 more
        // removes it.
        game.Wait(2);
        Assert.Equal(game.PointOf("5b").Y, Scene.Require("laskoma2").Centre.Y, 1e-4);
        Assert.Equal((true, true, false), (game.CanPickUp("5d"), game.CanPickUp("G*"), game.CanPickUp("5b")));

        game.Wait(0.2f);
        Assert.Null(Scene.Find("laskoma2"));
    }
}
