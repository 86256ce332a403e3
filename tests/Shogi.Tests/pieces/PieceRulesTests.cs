namespace Shogi.Tests;

/// <summary>The variants and result orders, which the rule cases do not see.</summary>
public class PieceRulesTests
{
    // The piece stands on 5e. Only the steps that stay on the board are compared.
    [Theory]
    [InlineData("GetMoves2", "s5e", "1:-1 -1:-1 -1:1 0:1 1:1")]
    [InlineData("GetMoves", "K5e p5d G6e", "1:1 0:1 -1:1 -1:0 -1:-1 1:-1 1:0")]
    [InlineData("GetMoves2", "l5e K5g P5h", "0:1 0:2 0:3")]
    [InlineData("GetMoves4", "L5e G5d p5c k5b", "0:-2 0:-3 0:-4")]
    [InlineData("GetMoves2", "B5e k7f P7g P4f P4d P6d", "1:1 2:2")]
    [InlineData("GetMoves2", "B5e k7f K5i P7g P4f P4d P6d", "1:1")]
    [InlineData("GetMoves3", "B5e k9a P4d", "1:1 2:2 3:3 -1:1 -2:2 -3:3 -2:-2 -3:-3 -4:-4 1:-1 2:-2 3:-3 4:-4")]
    [InlineData("GetMoves25", "R5e k5c s5a G3e g7e P5f", "0:1 -1:0 -2:0 0:-1 0:-3 0:-4 1:0 2:0")]
    [InlineData("GetMoves33", "R5e p5f k5h G5i r3e G2e P5d P6e", "0:1 0:2 0:3 0:4 -1:0 -2:0 -3:0 0:-1 1:0")]
    [InlineData("GetMoves50", "B5e p6f k7g p4f g3g G4d", "1:1 2:2 -1:1 -1:-1 1:-1 2:-2 3:-3")]
    [InlineData("GetMoves", "+R5e P6d b4f P5d P5f P4e P6e", "-1:-1 -1:1 1:1")]
    [InlineData("GetMoves5", "+R5e P6f P4d k7g", "… 4:0 1:1 -1:1 1:-1")]
    [InlineData("GetMoves3", "+b5e g5d K5f", "… 4:4 0:-1 -1:0 0:1 1:0")]
    [InlineData("GetMoves3", "+b5e g5d P5f", "… 4:4 -1:0 0:1 1:0")]
    [InlineData("GetMoves4", "+B5e P5f G4e", "… 3:-3 0:-1 1:0")]
    [InlineData("GetMoves4", "+b5e p5f K5g p4e", "… 3:3 0:-1 0:1 1:0")]
    public void A_variant_lists_its_steps_in_order(string operation, string pieces, string expected)
    {
        using var game = Diagram.SetUp(pieces);
        var piece = game.Board.GetMasu(5, 5);
        var rules = KomaBase.For(piece.Koma);

        var method = rules.GetType().GetMethod(operation, [typeof(Kyokumen), typeof(bool)])!;
        var steps = (List<KomaMove>)method.Invoke(rules, [piece, piece.enemyFlag])!;

        string listed = string.Join(' ', steps.Where(step => Square.OnBoard(5 + step.x, 5 + step.y)));
        if (expected[0] == '…') Assert.EndsWith(expected[1..], listed);
        else Assert.Equal(expected, listed);
    }

    [Theory]
    [InlineData("K5i r9i +B7h", "", "7h", "8i 7i 6i")]
    [InlineData("K5i r9i +R7h", "", "7h", "6i 7i 8i")]
    [InlineData("K5i R5g r5c", "", "5g", "5c 5d 5e 5f 5h")]
    [InlineData("K5e r5a", "P", "P*", "5b 5c 5d")]
    [InlineData("K5e r5a b1a", "G", "G*", "")]
    [InlineData("K5i r5a r1i S5h N2i", "", "5h", "5g")]
    public void Markers_come_in_the_order_of_the_kind_and_the_case(
        string pieces, string hands, string origin, string expected)
    {
        using var game = Diagram.SetUp(pieces, hands);
        Assert.Equal(expected, string.Join(' ', game.TargetsOf(origin)));
    }

    [Fact]
    public void Names_left_over_from_an_earlier_selection_take_no_move_away()
    {
        using var game = Diagram.SetUp("K5i G5h g1a");
        MasuScript.Current.OuteKoma = MasuScript.Current.kariOuteGoma = game.Board.GetMasu(1, 1).objName!;

        Assert.Equal(5, game.TargetsOf("5h").Count);
    }

    [Theory]
    [InlineData("k1a G1c N3c", false)]
    [InlineData("k1a G1c", true)]
    [InlineData("k1a G1c s2a", true)]
    [InlineData("k1a G1c s2a R9a", false)]
    public void A_pawn_may_be_dropped_in_front_of_the_king_unless_it_mates(string pieces, bool allowed)
    {
        using var game = Diagram.SetUp(pieces, "P");

        Assert.Equal(allowed, game.TargetsOf("P*").Contains("1b"));
        Assert.Contains(new KomaFu().GetMotigomaMoves(reverse: false), square => square is { x: 1, y: 2 });
    }
}
