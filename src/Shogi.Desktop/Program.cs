using SDL;
using Shogi.Scenes;
using Shogi.Services;
using static SDL.SDL3;

namespace Shogi.Desktop;

internal static class Program
{
    // Windows' input methods need the window's thread to be a single-threaded apartment.
    [STAThread]
    private static int Main()
    {
        // Before anything starts, the built-in services among them, which compose names by ICU too.
        if (MissingIcu() is { } missing)
        {
            Tell(missing);
            return 1;
        }

        using var log = new StreamLog(Console.OpenStandardOutput());
        ServiceHost? services = null;
        try
        {
            Play(log, ReadHosts(() => (services = StartServices(log)).Address));
            return 0;
        }
        catch (CannotRunException problem)
        {
            Console.Error.WriteLine(problem.Message);
            return 1;
        }
        finally
        {
            services?.Dispose();
        }
    }

    private static Hosts ReadHosts(Func<string> startBuiltIn)
    {
        try
        {
            return Hosts.FromSettings(Environment.GetEnvironmentVariable, startBuiltIn);
        }
        catch (FormatException badSetting)
        {
            throw new CannotRunException(badSetting.Message);
        }
    }

    private static ServiceHost StartServices(ILogSink log)
    {
        var services = ServiceHost.Start(new ServiceOptions());
        services.Started.ContinueWith(
            start => ReportFailure(log, start.Exception?.GetBaseException()), TaskContinuationOptions.OnlyOnFaulted);
        return services;
    }

    /// <summary>What to install, if the system has no ICU or one without a function that the programs call.</summary>
    private static string? MissingIcu()
    {
        try
        {
            Bidi.Require();
            return null;
        }
        catch (DllNotFoundException missing)
        {
            return missing.Message;
        }
    }

    /// <summary>
    /// Says why the game cannot start on standard error, and in a box of its own, which needs no window: a player who
    /// started the game from a menu sees no terminal. Without a display the box cannot open, and the line is enough.
    /// </summary>
    private static unsafe void Tell(string problem)
    {
        Console.Error.WriteLine(problem);
        SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, "将棋 Shogi", InLines(problem, 72), null);
    }

    /// <summary>The words of the text in lines of at most so many characters, as a box that breaks no line needs.</summary>
    private static string InLines(string text, int longest)
    {
        var lines = new List<string>();
        foreach (string word in text.Split(' '))
        {
            if (lines.Count > 0 && lines[^1].Length + 1 + word.Length <= longest) lines[^1] += " " + word;
            else lines.Add(word);
        }

        return string.Join('\n', lines);
    }

    /// <summary>
    /// Tells why the built-in services stopped. The report of an exception has many lines, and its message may
    /// carry outside text, so it goes through the log's gate like every other line.
    /// </summary>
    internal static void ReportFailure(ILogSink log, Exception? failure) =>
        Log.WriteLines(log, LogLevel.Error, $"The built-in services failed: {failure}");

    private static void Play(ILogSink log, Hosts hosts)
    {
        Fonts.Require();
        using var window = new GameWindow("将棋 Shogi");
        using var speaker = new Speaker();
        using var stage = ShogiGame.Start(log, speaker, OnlineServices.OverHttp(hosts));
        using var loop = new GameLoop(window, stage);
        loop.Run();
    }
}
