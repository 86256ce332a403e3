/*
 * Checks the services' move generator against known counts, recorded positions and a plain
 * filtering of its own full list. The tests play moves on one mutable Board, and After pairs each
 * Play with its Undo so that the next move starts from the same position.
 */
extern alias services;

namespace Shogi.Tests.Services;

// Inside the namespace, so that these types come before the game's own of the same names.
using services::Shogi.Services.Rules;

public class MoveGeneratorTests
{
    [Theory]
    [InlineData(Sfen.Start, 5, 19_861_490)]
    [InlineData("l6nl/5+P1gk/2np1S3/p1p4Pp/3P2Sp1/1PPb2P1P/P5GS1/R8/LN4bKL w GR5pnsg 2", 3, 4_809_015)]
    [InlineData("R8/2K1S1SSk/4B4/9/9/9/9/9/1L1L1L3 b RBGSNLP3g3n17p 1", 3, 53_393_368)]
    public void Counts_the_known_number_of_move_sequences(string position, int depth, long expected)
    {
        var board = Sfen.Parse(position);
        // Each level of the recursion fills the list at its own number of plies left, so deeper
        // levels do not overwrite the moves being gone through. The index runs up to depth, hence
        // one more.
        var lists = MoveList.PerPly(depth + 1);

        Assert.Equal(expected, Count(depth));

        long Count(int plies)
        {
            var moves = lists[plies].Fill(board).Moves;
            // On the last ply the moves are counted without being played; at depth 2 the sum is
            // thus the number of replies to every first move.
            return plies == 1 ? moves.Length : moves.ToArray().Sum(move => After(board, move, () => Count(plies - 1)));
        }
    }

    [Fact]
    public void Gives_the_verdict_and_replies_of_every_recorded_position()
    {
        Assert.All(Rows(), row =>
        {
            var board = Sfen.Parse(row[1]);
            // Single also fails the row if the recorded move is missing or listed twice.
            board.Play(MoveGenerator.LegalMoves(board).Single(move => $"{move}" == row[2]));

            Assert.Equal(row[3], !MoveGenerator.HasLegalMove(board) ? "mate" : board.InCheck ? "check" : "quiet");
            var replies = MoveGenerator.LegalMoves(board).Select(move => $"{move}").Order(StringComparer.Ordinal);
            Assert.Equal(row[4], string.Join(' ', replies.DefaultIfEmpty("-")));
            // The key reached by playing the move must equal that of the same position set up
            // afresh.
            Assert.Equal(board.Key, Sfen.Parse(Sfen.Write(board)).Key);
        });
    }

    [Fact]
    public void Filters_list_exactly_the_checks_and_the_captures()
    {
        Assert.All(Rows(), row =>
        {
            var board = Sfen.Parse(row[1]);
            var moves = MoveGenerator.LegalMoves(board);

            // The sequences are compared in order, so the filter must also keep the order of the
            // full list.
            Assert.Equal(
                moves.Where(move => After(board, move, () => board.InCheck)),
                MoveGenerator.LegalMoves(board, MoveFilter.Checks));
            Assert.Equal(
                moves.Where(move => board[move.To].Exists), MoveGenerator.LegalMoves(board, MoveFilter.Captures));
        });
    }

    /// <summary>
    /// The result must be complete when look returns: a lazy sequence would be evaluated only after
    /// the move is undone.
    /// </summary>
    internal static T After<T>(Board board, Move move, Func<T> look)
    {
        board.Play(move);
        var result = look();
        board.Undo(move);
        return result;
    }

    private static IEnumerable<string[]> Rows() =>
        File.ReadLines(Path.Combine(AppContext.BaseDirectory, "fixtures", "rule-cases.tsv"))
            .Skip(1).Select(line => line.Split('\t'));
}
