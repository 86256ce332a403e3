using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Shogi.Platform;

public enum LogLevel
{
    Information,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The game's log. Many lines carry what came from outside (an engine's answer, a database value, a name, a host), so
/// every line is made safe for a terminal on its way in: one line, of bounded length, with nothing in it that a
/// terminal would obey or that would break the line or turn the text around.
/// </summary>
public static class Log
{
    /// <summary>The most characters of a line that are written; the rest is replaced by a note of how many there were.</summary>
    public const int LongestLine = 2000;

    public static void Info(string? line) => Write(LogLevel.Information, line ?? "");

    public static void Info<T>(T value) => Info(value?.ToString());

    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Writes a text of several lines, such as the report of an exception, one line at a time.</summary>
    public static void WriteLines(ILogSink sink, LogLevel level, string text)
    {
        using var lines = new StringReader(text);
        while (lines.ReadLine() is { } line) sink.Write(level, Clean(line));
    }

    /// <summary>
    /// The line cut after <see cref="LongestLine"/> characters, with each character that steers a terminal written as
    /// an escape: control characters such as \x1B for the escape character and \x0A for a line break; format
    /// characters, such as \u202E for the override that reverses the rest of a line and \u200B for a zero-width
    /// blank; and the line and paragraph separators \u2028 and \u2029.
    /// </summary>
    public static string Clean(string line)
    {
        if (line.Length <= LongestLine && !AnySteers(line)) return line;

        var text = new StringBuilder(LongestLine + 64);
        int next = 0;
        while (next < line.Length)
        {
            // A half of a pair that stands alone is read as a replacement character, and kept as it is.
            Rune.DecodeFromUtf16(line.AsSpan(next), out var rune, out int width);
            string? escape = Steers(rune) ? EscapeOf(rune) : null;

            // A character of two halves, or an escape, is never split.
            if (text.Length + (escape?.Length ?? width) > LongestLine) break;
            if (escape is null) text.Append(line, next, width);
            else text.Append(escape);
            next += width;
        }

        return next == line.Length
            ? text.ToString()
            : text.Append(CultureInfo.InvariantCulture, $"… (cut: {line.Length - next} more characters)").ToString();
    }

    private static bool AnySteers(string line)
    {
        foreach (var rune in line.EnumerateRunes())
        {
            if (Steers(rune)) return true;
        }

        return false;
    }

    private static bool Steers(Rune rune) => Rune.IsControl(rune) || (!rune.IsAscii && Rune.GetUnicodeCategory(rune)
        is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);

    private static string EscapeOf(Rune rune) => rune.Value switch
    {
        <= 0xFF => string.Create(CultureInfo.InvariantCulture, $"\\x{rune.Value:X2}"),
        <= 0xFFFF => string.Create(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"\\U{rune.Value:X8}"),
    };

    private static void Write(LogLevel level, string line) => Stage.Current.Setup.Log.Write(level, Clean(line));
}

/// <summary>Writes UTF-8 lines from a thread of its own, so that a slow reader never holds up a frame.</summary>
public sealed class StreamLog : ILogSink, IDisposable
{
    // A reader that has stopped altogether costs lines, not memory.
    private const int MostLinesWaiting = 100_000;

    private readonly BlockingCollection<string> waiting = new(MostLinesWaiting);
    private readonly Thread writer;

    public StreamLog(Stream output)
    {
        writer = new Thread(() => Drain(output)) { IsBackground = true, Name = "log" };
        writer.Start();
    }

    public void Write(LogLevel level, string line) => waiting.TryAdd(level == LogLevel.Error ? "error: " + line : line);

    public void Dispose()
    {
        waiting.CompleteAdding();
        writer.Join(TimeSpan.FromSeconds(1));
    }

    private void Drain(Stream output)
    {
        var text = new StreamWriter(output, new UTF8Encoding(false)) { NewLine = "\n" };
        try
        {
            foreach (string line in waiting.GetConsumingEnumerable())
            {
                text.WriteLine(line);
                if (waiting.Count == 0) text.Flush();
            }
        }
        catch (IOException)
        {
            // There is nowhere left to report it, and the game is playable without its log.
        }
    }
}
