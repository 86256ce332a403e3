using System.Collections.Concurrent;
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

public static class Log
{
    public static void Info(string? line) => Stage.Current.Setup.Log.Write(LogLevel.Information, line ?? "");

    public static void Info<T>(T value) => Info(value?.ToString());

    public static void Error(string line) => Stage.Current.Setup.Log.Write(LogLevel.Error, line);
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
