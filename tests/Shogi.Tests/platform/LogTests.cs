using Shogi.Platform;

namespace Shogi.Tests;

public class LogTests
{
    [Theory]
    [InlineData("success200", "success200")]
    [InlineData("\u001b[2Jbest\r\nmove\u0007\u009b", @"\x1B[2Jbest\x0D\x0Amove\x07\x9B")]
    [InlineData("名人\u00a0🐉", "名人\u00a0🐉")]
    public void A_line_keeps_its_text_and_escapes_what_a_terminal_would_obey(string line, string written) =>
        Assert.Equal(written, Log.Clean(line));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_long_line_is_cut_with_a_note_and_never_between_two_halves_of_a_character(int offset)
    {
        string line = new string('a', Log.LongestLine - 1 - offset) + string.Concat(Enumerable.Repeat("🐉", 1000));

        string written = Log.Clean(line);

        string kept = written[..written.IndexOf('…')];
        Assert.True(kept.Length <= Log.LongestLine && !char.IsHighSurrogate(kept[^1]), kept[^2..]);
        Assert.EndsWith($"… (cut: {line.Length - kept.Length} more characters)", written);
    }
}
