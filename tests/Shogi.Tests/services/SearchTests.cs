extern alias services;

namespace Shogi.Tests.Services;

// Inside the namespace, so that these types come before the game's own of the same names.
using services::Shogi.Services.Engine;
using services::Shogi.Services.Rules;

public class SearchTests
{
    private const int Nodes = 100_000;

    [Theory]
    [InlineData("2r1k4/9/9/9/9/9/9/9/4K4 b N 1", "N*6c")] // Forks king and rook.
    [InlineData("8k/9/6G2/9/9/9/9/9/K8 b G 1", "G*2b")] // Mates, without the solver's help.
    public void Finds_the_winning_move(string position, string expected) =>
        Assert.Equal(expected, $"{Best(new Search(), Sfen.Parse(position))}");

    [Fact]
    public void Develops_and_takes_the_king_off_the_centre_file()
    {
        var (search, board) = (new Search(), Sfen.Parse(Sfen.Start));
        var moved = new HashSet<Kind>();
        for (var ply = 0; ply < 30; ply++)
        {
            var move = Best(search, board);
            moved.Add(move.Piece.Kind);
            board.Play(move);
        }

        Assert.Superset(new HashSet<Kind> { Kind.Pawn, Kind.Silver, Kind.Gold }, moved);
        Assert.All(Enum.GetValues<Side>(), side => Assert.NotEqual(4, Square.File(board.King(side))));
    }

    [Fact]
    public void A_position_that_keeps_coming_back_gets_another_answer()
    {
        // The free pawn is worth more than any whim, so only the memory of taking it can turn the player away.
        var board = Sfen.Parse("4k4/9/9/9/9/4p4/4P4/9/4K4 b - 1");
        var player = new Player(new Random(1));

        var answers = Enumerable.Range(0, 20).Select(_ => $"{QuickMove(player, board)}").ToList();

        Assert.Equal("5g5f", answers[0]);
        Assert.Contains(answers, answer => answer != "5g5f");
    }

    [Fact]
    public void Promotes_even_a_pawn_that_is_taken_back_at_once()
    {
        var board = Sfen.Parse("4k4/4g4/4+r4/4P4/9/9/9/9/K8 b - 1");

        Assert.All(Enumerable.Range(0, 10), seed => Assert.Equal("5d5c+", $"{QuickMove(new(new(seed)), board)}"));
    }

    [Fact]
    public void Games_do_not_all_open_alike()
    {
        var openings = Enumerable.Range(0, 10).Select(seed =>
        {
            var (player, board) = (new Player(new Random(seed)), Sfen.Parse(Sfen.Start));
            for (var ply = 0; ply < 10; ply++) board.Play(QuickMove(player, board));
            return board.Key;
        });

        Assert.InRange(openings.Distinct().Count(), 5, 10);
    }

    /// <summary>A mere glance for the ordinary search, but time enough for mates even on a busy machine.</summary>
    internal static Move QuickMove(Player player, Board board) =>
        Assert.NotNull(player.ChooseMove(board, TimeSpan.FromSeconds(5), searchTimeCap: TimeSpan.Zero));

    private static Move Best(Search search, Board board) =>
        search.FindBest(board, MoveGenerator.LegalMoves(board).Select(move => new Candidate(move, 0)), new(Nodes));
}
