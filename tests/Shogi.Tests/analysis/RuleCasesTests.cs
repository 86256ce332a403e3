/*
 * Replays a table of rule cases through the same taps a player makes. A row holds a name, a
 * position, a move, the expected verdict and the expected replies. One game serves all rows, since
 * Difference sets the position afresh and returns null when everything agrees. Replies then tries
 * out the answers on the board, putting the position back after each trial.
 */
namespace Shogi.Tests;

public class RuleCasesTests
{
    [Fact]
    public void RuleCases_hold_when_played_by_taps()
    {
        string path = Environment.GetEnvironmentVariable("SHOGI_RULE_CASES") is { Length: > 0 } given
            ? given
            : Path.Combine(AppContext.BaseDirectory, "fixtures", "rule-cases.tsv");
        string[] rows = [.. File.ReadLines(path).Skip(1).Where(row => row != "")];
        using var game = GameDriver.TwoPlayers();

        string[] failures =
        [
            .. from row in rows.Index()
               let columns = row.Item.Split('\t')
               let difference = Difference(game, columns[1], columns[2], columns[3], columns[4])
               where difference is not null
               select $"line {row.Index + 2} ({columns[0]}) {columns[1]} after {columns[2]}: {difference}",
        ];

        Assert.NotEmpty(rows);
        if (failures.Length > 0)
            Assert.Fail($"{failures.Length} of {rows.Length} rows fail:\n{string.Join('\n', failures.Take(30))}");
    }

    private static string? Difference(GameDriver game, string position, string move, string verdict, string replies)
    {
        game.Log.Clear();
        game.SetUp(position);
        if (!game.TargetsOf(move[..2]).Contains(move[2..4])) return "the move has no marker";
        game.Play(move);

        // Mate is asked first, because a mated king is in check too.
        string found = game.Screen is not null ? "mate" : CameraScript.Current.Oute ? "check" : "quiet";
        if (found != verdict) return $"{found}, not {verdict}";

        string[] expected = replies == "-" ? [] : replies.Split(' ');
        var offered = Replies(game);
        // Sorting makes the order irrelevant, but a reply offered twice still fails, although
        // Except would then list nothing.
        return offered.Order(StringComparer.Ordinal).SequenceEqual(expected.Order(StringComparer.Ordinal))
            ? null
            : $"missing [{string.Join(' ', expected.Except(offered))}], "
                + $"extra [{string.Join(' ', offered.Except(expected))}]";
    }

    private static List<string> Replies(GameDriver game)
    {
        string position = game.Position;
        // Filled before any move is tried, since PromotionForms changes the board that these
        // markers are read from.
        string[] marked =
            [.. game.Origins.SelectMany(origin => game.TargetsOf(origin).Select(target => origin + target))];
        return [.. marked.SelectMany(move => move[1] == '*' ? [move] : PromotionForms(game, position, move))];
    }

    /// <summary>Plays the move, to see whether it offers the choice, promotes by itself, or does neither.</summary>
    private static string[] PromotionForms(GameDriver game, string position, string move)
    {
        string? before = game.Board.Origin(move).komaName;
        game.Tap(move[..2]);
        game.Tap(move[2..]);
        game.Frame();
        string[] forms = game.OffersPromotion ? [move, move + "+"]
            : game.Board.Target(move).komaName == before ? [move]
            : [move + "+"];
        // Also clears a promotion choice left open, so that the next move starts from the same
        // position.
        game.SetUp(position);
        return forms;
    }
}
