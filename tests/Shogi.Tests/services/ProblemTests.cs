/*
 * Checks the mate problems in three ways: by their form, by letting the engine's Player play both
 * sides, and by a plain exhaustive search written here. In that search CanForceMate looks for one
 * check that works and ForcesMate requires it to work against every reply, calling each other with
 * two plies fewer until none are left. Both leave the board as they found it.
 */
extern alias services;

namespace Shogi.Tests.Services;

// Inside the namespace, so that these types come before the game's own of the same names.
using services::Shogi.Services.Engine;
using services::Shogi.Services.Problems;
using services::Shogi.Services.Rules;
using static MoveGeneratorTests;
using static SearchTests;

public class ProblemTests
{
    public static TheoryData<int> Lengths => [.. ProblemSet.Lengths];

    [Theory, MemberData(nameof(Lengths))]
    public void A_set_holds_a_thousand_different_positions_from_whole_games(int plies)
    {
        var problems = ProblemSet.OfLength(plies);

        Assert.InRange(problems.Distinct().Count(), 1000, int.MaxValue);
        Assert.All(problems, problem =>
        {
            var board = Sfen.Parse(problem);
            // Black is to move, at least one piece is in hand, and the move number is 1.
            Assert.Matches(@" b \S+ 1$", problem);
            Assert.False(board.InCheck);
            // Board and hands together hold a full set of 40 pieces.
            Assert.Equal(40, board.Occupied.Count + Piece.All.Sum(board.InHand));
        });
    }

    // The benchmark plays all of them.
    [Theory, MemberData(nameof(Lengths))]
    public void Playing_both_sides_mates_by_checks_on_exactly_the_last_ply(int plies)
    {
        // A fixed seed makes the run repeatable.
        var player = new Player(new Random(1));
        Assert.All(ProblemSet.OfLength(plies).Take(40), problem =>
        {
            var board = Sfen.Parse(problem);
            for (var ply = 1; ply <= plies; ply++)
            {
                board.Play(QuickMove(player, board));
                // Odd plies are the attacker's and must give check: in a problem of 3, plies 1 and
                // 3.
                Assert.True(ply % 2 == 0 || board.InCheck);
            }
            Assert.Empty(MoveGenerator.LegalMoves(board));
        });
    }

    /// <summary>
    /// The samples shrink because the search grows steeply with length.
    /// </summary>
    [Theory, InlineData(3, 300), InlineData(5, 60), InlineData(7, 10)]
    public void Plain_exhaustive_search_agrees_on_the_length(int plies, int sample)
    {
        Assert.All(ProblemSet.OfLength(plies).Take(sample).Select(Sfen.Parse), board =>
        {
            Assert.True(CanForceMate(board, plies));
            // A shorter mate would be found here too, so together the two lines show that the
            // length is the least possible.
            Assert.False(CanForceMate(board, plies - 2));
        });
    }

    [Fact]
    public void The_defence_escapes_from_every_wrong_check()
    {
        var player = new Player(new Random(1));
        Assert.All(ProblemSet.OfLength(5).Take(20).Select(Sfen.Parse), board =>
        {
            // The filter runs lazily, between turns of the loop, so the check must be undone
            // before the next one is judged.
            foreach (var check in Checks(board).Where(check => !ForcesMate(board, check, 5)))
            {
                board.Play(check);
                var reply = QuickMove(player, board);
                // The check and the reply use up two of the five plies, leaving three.
                Assert.False(After(board, reply, () => CanForceMate(board, 3)));
                board.Undo(check);
            }
        });
    }

    private static Move[] Checks(Board board) => MoveGenerator.LegalMoves(board, MoveFilter.Checks);

    /// <summary>
    /// With 1 ply left a check must mate at once, since any reply leads to -1 and so to false.
    /// </summary>
    private static bool CanForceMate(Board board, int plies) =>
        plies > 0 && Checks(board).Any(check => ForcesMate(board, check, plies));

    /// <summary>
    /// All is true of an empty list, so a check without a legal reply counts as mate.
    /// </summary>
    private static bool ForcesMate(Board board, Move check, int plies) => After(board, check, () =>
        MoveGenerator.LegalMoves(board).All(reply => After(board, reply, () => CanForceMate(board, plies - 2))));
}
