/*
 * Checks how TextLayout wraps text and cuts a name to one line, using a measure that counts text
 * elements, so that a width of 5 holds five whole characters whatever the font.
 */
using System.Globalization;
using Shogi.Desktop;

namespace Shogi.Tests.Desktop;

public class TextLayoutTests
{
    private static readonly TextLayout FiveWide = new(text => new StringInfo(text).LengthInTextElements, 5);

    [Theory]
    [InlineData("あいうえおかき", "あいうえお|かき")]
    [InlineData("あいうえお。か", "あいうえ|お。か")]
    [InlineData("あいうえちょっと", "あいうえ|ちょっと")]
    [InlineData("あいうえ「お」", "あいうえ|「お」")]
    [InlineData("あいうえ21世紀", "あいうえ|21世紀")]
    [InlineData("あいうえお　 か", "あいうえお|か")]
    [InlineData("あ \n\nい", "あ||い")]
    [InlineData("to mate", "to|mate")]
    [InlineData("checkmate", "check|mate")]
    public void Lines_break_where_Japanese_allows(string text, string expected)
    {
        var lines = FiveWide.Wrap(text).ToList();

        Assert.Equal(expected.Split('|'), lines.Select(line => line.Text));
        // Start indexes the text as given, so blanks dropped at a break still count: in "to mate"
        // the second line starts at 3.
        Assert.All(lines, line => Assert.Equal(line.Text, text.Substring(line.Start, line.Text.Length)));
    }

    [Theory]
    [InlineData("あいうえお", "あいうえお")]
    [InlineData("あいうえおか", "あいうえ…")]
    [InlineData("a\r\nb\tc", "a b c")]
    [InlineData("𠮷𠮷𠮷e\u0301𠮷𠮷", "𠮷𠮷𠮷e\u0301…")]
    public void A_name_is_cut_to_one_line_between_whole_characters(string text, string expected) =>
        Assert.Equal(expected, FiveWide.Cut(text));
}
