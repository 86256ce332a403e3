/*
 * Checks how the game names its pieces, reads and writes positions, fills the hands and logs an
 * analysis. Most tests first build a GameDriver and dispose of it at the end; static calls such as
 * Matta.GetKyokumen2 and the MotigomaManager singleton then act on the game it has set up, so the
 * driver has to come first. The expected texts follow the game's own output to the letter, spaces
 * included.
 */
namespace Shogi.Tests;

public class PositionTests
{
    [Theory]
    [InlineData("koma_1", "Hi", "koma_9", "")]
    [InlineData("koma_4", "Gi", "koma_11", "")]
    [InlineData("koma_5", "Ke", "koma_12", "12")]
    [InlineData("koma_20", "Kem", "koma_27", "89")]
    [InlineData("koma_22", "Fum", "koma_29", "9")]
    [InlineData("koma_23", "Gym", "koma_23", "")]
    [InlineData("koma_14", "To", "koma_14", "")]
    public void A_code_has_its_name_and_its_promotion(string code, string name, string promoted, string compulsoryRanks)
    {
        Assert.Equal(name, KomaConst.GetKomaName(code));
        Assert.Equal(promoted, KomaFunction.GetNarigomaByKoma(code));
        Assert.Equal(promoted != code, KomaFunction.isNotNarigoma(code));
        // Joins as digits the ranks where promotion is compulsory: "89" means ranks 8 and 9, and
        // an empty text means none.
        Assert.Equal(
            compulsoryRanks, string.Concat(Enumerable.Range(1, 9).Where(y => KomaFunction.isRequireNarigoma(code, y))));
    }

    [Fact]
    public void A_position_is_written_as_it_was_read_in_both_forms()
    {
        const string Board = "l6nl/5+P1gk/2np1S3/p1p4Pp/3P2Sp1/1PPb2P1P/P5GS1/+r8/LN4bKL";
        using var game = GameDriver.TwoPlayers();
        Assert.Equal("sfen " + Games.Start, game.Board.GetSfen());
        // With empty hands this form leaves nothing between its two spaces, where the other writes
        // a dash.
        Assert.Equal(Games.Start.Replace("b - 1", "w  1"), game.Board.GetSfen2());

        // The hands are not echoed: Kb2G18p comes back as 2Gb18p, without the K and with capitals
        // first. The 12 is not kept either, as one form ends in 0 and the other in 1.
        Matta.GetKyokumen2(Board + " w Kb2G18p 12");

        Assert.Equal($"sfen {Board} w 2Gb18p 0", game.Board.GetSfen());
        Assert.Equal($"{Board} w 2Gb18p 1", game.Board.GetSfen2());
        // The first number counts files from the right and the second ranks from the top: (1, 2)
        // is the k that ends the second rank.
        Assert.Equal(("koma_23", "koma_0"), (game.Board.GetMasu(1, 2).komaName, game.Board.GetMasu(2, 9).komaName));
    }

    [Fact]
    public void Hands_take_pieces_unpromoted_and_give_only_unpromoted_ones()
    {
        using var game = GameDriver.TwoPlayers();
        foreach (string code in (string[])["koma_24", "koma_8", "koma_14", "koma_7", "koma_1", "other"])
            game.Board.Plus(code);
        // Two koma_7 went in, one of them as koma_14, so taking one leaves a single P. Taking the
        // promoted koma_9 leaves the R in place.
        foreach (string code in (string[])["koma_9", "koma_7"]) game.Board.Minus(code);

        Assert.Equal("KRPr", MotigomaManager.Instance.GetSfen());
        Assert.Equal(["koma_7", "koma_1"], Kyokumen.GetMotigomas(reverse: true));
    }

    [Theory]
    [InlineData("08", "000/041", 44)]
    [InlineData("94", "000/023", 40)]
    [InlineData("97", "000/077", 39)]
    [InlineData("98", "000/031", 39)]
    [InlineData("99", "000/117", 39)]
    [InlineData("100", "000/611", 39)]
    public void A_classic_problem_stands_whole_with_its_counter(string tag, string counter, int pieces)
    {
        using var game = new GameDriver();
        game.StartClassic(tag);

        // An entry may stand for several pieces, so counts are summed. The total differs by
        // problem: 44 for 08, but 39 for 97.
        int held = game.Hands.Sum(entry => entry.Count);
        Assert.Equal((counter, pieces), (game.TextOf("Counter"), game.Board.OccupiedSquares.Count() + held));
        Assert.False(KomaFunction.isOuKiki(nowPlayerReverse: false));
    }

    [Fact]
    public void The_analysis_button_logs_the_position_the_attack_maps_and_the_mate_test()
    {
        using var game = GameDriver.TwoPlayers("9/9/4p4/9/9/9/4P4/9/9 b - 1");
        // Drops what the setup logged, so that the indexes below count from the button's first
        // line.
        game.Log.Clear();

        game.Press("Kaiseki");

        Assert.Equal("P3 *  *  *  * -FU *  *  *  * ", game.Log[2]);
        Assert.Equal(["False///////", "sfen 9/9/4p4/9/9/9/4P4/9/9 b - 1"], game.Log[9..11]);
        Assert.Equal(["(1-1)selfFlag:False", "enemyFlag:False", "exists:False", "komaName:", "objName:"], game.Log[11..16]);
        Assert.Equal("(2-1)selfFlag:False", game.Log[16]);
        // Five lines for each of 81 squares follow the first 11, so the summary starts at 416. The
        // pawns on 5-7 and 5-3 attack {5,6} and {5,4}.
        Assert.Equal(
            ["自分の攻め利き：{5,6},", "相手の攻め利き：{5,4},", "(確)王に対して攻めの利きがない", "False"], game.Log[(11 + 81 * 5)..]);
    }
}
