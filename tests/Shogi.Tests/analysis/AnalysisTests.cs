/*
 * Checks how the game judges lines, attacks and mate on small diagrams. The walks and maps come
 * from KomaFunction and work on the board that Diagram.SetUp has just laid out, so the game is set
 * up first. A walk also leaves its counts in MasuScript.Current, which the tests read straight
 * after it. The mate test is reached by playing a real drop and is judged by its log and tumiFlag.
 */
using static Shogi.KomaFunction;

namespace Shogi.Tests;

public class AnalysisTests
{
    [Theory]
    [InlineData("r5a G5c K5e", "5:2 5:3 5:4 5:5", 0, 2, true)]
    [InlineData("r5a G5c p5d K5e", "5:2 5:3 5:4 5:5", 1, 2, false)]
    [InlineData("g4d K5e", "4:4", 0, 0, false)]
    [InlineData("n4c K5e", "5:4", 0, 0, false)]
    [InlineData("b1h K5i", "2:9 3:10 4:11 5:12", 0, 0, false)]
    public void A_line_walk_lists_counts_and_judges_the_pin(string pieces, string line, int top, int bottom, bool pin)
    {
        using var game = Diagram.SetUp(pieces);
        var (attacker, king, masu) = (game.Board.Origin(pieces[1..]), Kyokumen.GetMasuOu(false), MasuScript.Current);

        // The walk leaves out the attacker's square and takes in the king's: 5a to 5e gives 5:2 to
        // 5:5. A gold beside the king gives just its own square, 4:4.
        Assert.Equal(line, string.Join(' ', Kidou3(attacker, king)));
        Assert.Equal((top, bottom, ""), (masu.enemy_count, masu.self_count, masu.kariOuteGoma));
        Assert.Equal(pin, KidouCheck(attacker, king));
        Assert.Equal(line, string.Join(' ', Kidou2(attacker, king)));
        Assert.Equal(bottom == 2 ? attacker.objName : "", masu.kariOuteGoma);
    }

    [Fact]
    public void The_maps_differ_in_whom_they_ask_and_what_they_keep()
    {
        // Gold, silver and rook all bear on 5g, so the first two maps can be told apart there.
        using var game = Diagram.SetUp("k5a p5e R5i G4h S6h +B4a");
        var king = Kyokumen.GetMasuOu(true);
        static IEnumerable<string> On57(List<KomaMove> map) =>
            from entry in map where entry is { x: 5, y: 7 } select Koma.Of(entry.objName ?? "koma_1").Letters;

        Assert.Equal(["G"], On57(GetKomaAllKiki(false)));
        Assert.Equal(["G", "S", "R"], On57(GetKomaAllKiki25(false)));
        Assert.Equal("4:1", string.Join(' ', GetKomaOuKiki2(king, true)));
        Assert.Equal("5:9", string.Join(' ', GetKomaOuKiki33(king, true)));
        Assert.Equal("5:6", string.Join(' ', GetKomaAllKiki26(true)));
        Assert.Contains(GetKomaAllKiki50(true), entry => entry is { x: 5, y: 3 });
        Assert.Empty(GetKomaAllKiki50(false));
    }

    // The bottom side drops a lance on 1d against a king on 1a who cannot move.
    [Theory]
    [InlineData("", "", "確認")]
    [InlineData("", "g", "(確)軌道上に駒打ちできるので王手が防げる")]
    [InlineData(" p1g", "p", "(確)2歩のため軌道上に駒打ちできない")]
    [InlineData(" P1g", "p", "(確)軌道上に駒打ちできるので王手が防げる")]
    [InlineData(" s2b B5e", "", "王が取られるため軌道上に移動できない")]
    [InlineData(" r4d B5e", "", "王手している駒は王以外の駒でも取れない")]
    [InlineData(" +b2d", "", "王手している駒は王以外の駒で取れた")]
    public void The_mate_test_says_why(string more, string topHand, string reason)
    {
        using var game = Diagram.SetUp("k1a G3b" + more, "L" + topHand);

        game.Play("L*1d");

        Assert.Contains(reason, game.Log);
        // Mate stands unless the reason ends by saying that the check can be blocked or the
        // checking piece taken.
        Assert.Equal(!reason.EndsWith("防げる") && !reason.EndsWith("取れた"), game.Manager.tumiFlag);
    }
}
