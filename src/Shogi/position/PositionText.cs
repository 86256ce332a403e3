using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Shogi;

/// <summary>The fields of a position string in SFEN notation.</summary>
public static partial class PositionText
{
    /// <summary>The side letters: the bottom side is to move, or the top side.</summary>
    public const string Bottom = "b", Top = "w";

    public static string SideLetter(bool top) => top ? Top : Bottom;

    public static string WriteBoard(KyokumenAbstract board)
    {
        var text = new StringBuilder();
        for (int y = 1; y <= 9; y++)
        {
            if (y > 1) text.Append('/');
            for (int x = 9; x >= 1; x--)
            {
                var square = board.GetMasu(x, y);
                if (square.exists) text.Append(Koma.FromCode(square.komaName)?.Letters);
                else if (text.Length > 0 && char.IsAsciiDigit(text[^1])) text[^1]++;
                else text.Append('1');
            }
        }

        return text.ToString();
    }

    /// <summary>The pieces of the board field, which ends at the first blank. Unknown signs are passed over.</summary>
    /// <exception cref="FormatException">The field runs off the board.</exception>
    public static IEnumerable<(int X, int Y, Koma Koma)> ReadBoard(string text)
    {
        int x = 9, y = 1;
        foreach (Match token in BoardToken.Matches(text.Split(' ')[0]))
        {
            if (token.Value == "/") (x, y) = (9, y + 1);
            if (!Square.OnBoard(x, y)) throw new FormatException("The board field runs off the board.");

            if (Koma.FromLetters(token.Value) is { } koma) yield return (x--, y, koma);
            else if (token.Value is [>= '0' and <= '9' and var digit]) x -= digit - '0';
        }
    }

    /// <summary>The pieces of a hand field. Kings and unknown signs are passed over.</summary>
    public static IEnumerable<(Koma Koma, int Count)> ReadHands(string field) =>
        HandEntry.Matches(field).Select(entry => (
            Koma.FromLetters(entry.Groups["letter"].Value)!.Value,
            entry.Groups["count"] is { Success: true } count
                ? int.Parse(count.Value, CultureInfo.InvariantCulture)
                : 1));

    /// <summary>Whether the hand field of a whole position holds a king, which <see cref="ReadHands"/> passes over.</summary>
    public static bool HandHoldsKing(string text) =>
        text.Split(' ') is [_, _, var hands, ..] && hands.AsSpan().IndexOfAny('K', 'k') >= 0;

    /// <summary>Whether a text has the shape of a whole position: nine ranks, a side, hands and a number.</summary>
    public static bool IsWellFormed(string text) => WholePosition.IsMatch(text);

    [GeneratedRegex(@"\+[PLNSBRplnsbr]|.", RegexOptions.Singleline)]
    private static partial Regex BoardToken { get; }

    [GeneratedRegex("(?<count>[0-9]+)?(?<letter>[RBGSNLPrbgsnlp])")]
    private static partial Regex HandEntry { get; }

    [GeneratedRegex(@"(?i)\A((\+?[KRBGSNLP]|[1-9])+(/|(?= ))){9} [bw] (-|([0-9]{0,2}[KRBGSNLP])*) [0-9]+\z")]
    private static partial Regex WholePosition { get; }
}
