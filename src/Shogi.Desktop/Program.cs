using Shogi.Scenes;
using Shogi.Services;

namespace Shogi.Desktop;

internal static class Program
{
    // Windows' input methods need the window's thread to be a single-threaded apartment.
    [STAThread]
    private static int Main()
    {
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

    /// <exception cref="CannotRunException">The system has no ICU, by which text is laid out.</exception>
    private static void RequireIcu()
    {
        try
        {
            Bidi.Require();
        }
        catch (DllNotFoundException missing)
        {
            throw new CannotRunException(missing.Message);
        }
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
        RequireIcu();
        using var window = new GameWindow("将棋 Shogi");
        using var speaker = new Speaker();
        using var stage = ShogiGame.Start(log, speaker, OnlineServices.OverHttp(hosts));
        using var loop = new GameLoop(window, stage);
        loop.Run();
    }
}
