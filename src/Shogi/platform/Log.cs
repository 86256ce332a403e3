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
/// every line is made safe for a terminal on its way in: one line, of bounded length, with no control character.
/// </summary>
public static class Log
{
    /// <summary>The most characters of a line that are written; the rest is replaced by a note of how many there were.</summary>
    public const int LongestLine = 2000;

    public static void Info(string? line) => Write(LogLevel.Information, line ?? "");

    public static void Info<T>(T value) => Info(value?.ToString());

    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>
    /// The line with each control character written as an escape, such as \x1B for the escape character and \x0A
    /// for a line break, and cut after <see cref="LongestLine"/> characters.
    /// </summary>
    public static string Clean(string line)
    {
        int plain = 0;
        while (plain < line.Length && plain < LongestLine && !char.IsControl(line[plain])) plain++;
        if (plain == line.Length) return line;

        var text = new StringBuilder(line, 0, plain, LongestLine + 64);
        int next = plain;
        for (; next < line.Length && text.Length < LongestLine; next++)
        {
            char c = line[next];
            if (char.IsControl(c)) text.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            else text.Append(c);
        }

        // A character of two halves is not split.
        if (next < line.Length && char.IsLowSurrogate(line[next]) && char.IsHighSurrogate(text[^1]))
        {
            text.Length--;
            next--;
        }

        return next == line.Length
            ? text.ToString()
            : text.Append(CultureInfo.InvariantCulture, $"… (cut: {line.Length - next} more characters)").ToString();
    }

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
