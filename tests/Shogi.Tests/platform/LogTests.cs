using System.Globalization;
using System.Text;
using Shogi.Desktop;
using Shogi.Platform;

namespace Shogi.Tests;

public class LogTests
{
    [Theory]
    [InlineData("success200", "success200")]
    [InlineData("\u001b[2Jbest\r\nmove\u0007\u009b", @"\x1B[2Jbest\x0D\x0Amove\x07\x9B")]
    [InlineData("名人\u00a0🐉", "名人\u00a0🐉")]
    [InlineData("名\u202e人\u200b\u2028\u2029\u2066\ufeff", @"名\u202E人\u200B\u2028\u2029\u2066\uFEFF")]
    [InlineData("🏴\U000E0067\U000E007F", @"🏴\U000E0067\U000E007F")]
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

    [Fact]
    public void A_crash_report_is_written_a_line_at_a_time_through_the_gate()
    {
        var sink = new Lines();
        try
        {
            throw new InvalidOperationException("The folder \u202eeman\u2028is\u001b[2J unusable.");
        }
        catch (InvalidOperationException failure)
        {
            Program.ReportFailure(sink, failure);
        }

        Assert.True(sink.Written.Count > 1, "The stack trace goes on other lines.");
        Assert.Equal(
            @"The built-in services failed: System.InvalidOperationException: "
            + @"The folder \u202Eeman\u2028is\x1B[2J unusable.",
            sink.Written[0]);
        Assert.DoesNotContain(sink.Written, line => line.EnumerateRunes().Any(rune => Rune.IsControl(rune)
            || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator));
    }

    private sealed class Lines : ILogSink
    {
        public List<string> Written { get; } = [];

        public void Write(LogLevel level, string line) => Written.Add(line);
    }
}
