/*
 * Starts the built desktop program on a virtual display and plays it with real mouse clicks. A
 * GameDriver without a window makes the same moves alongside, and its scene tells where to click.
 * The program is watched from outside, through its output lines, the colours of screen pixels and
 * its exit code. Open must run before any click or colour is asked for, because it starts the
 * program and stores the window's place, which OnScreen needs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Shogi.Platform;

namespace Shogi.Tests;

/// <summary>
/// A null Skip lets the test run; any text skips it and is shown as the reason.
/// </summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() => Skip = OperatingSystem.IsLinux() ? null : "Needs Xvfb and xdotool.";
}

/// <summary>Runs the desktop program itself, with nothing set, and plays it with the mouse.</summary>
public sealed class RealWindowTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so displays, folders and
    /// logs are not shared.
    /// </summary>
    private readonly VirtualDisplay display = new();
    /// <summary>
    /// Output arrives on other threads while the test reads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> log = [];
    private Process? program;
    private (int X, int Y, int Width, int Height) window;

    [LinuxFact]
    public void Two_players_play_to_mate_the_computer_replies_and_the_window_closes()
    {
        // A game without a window is played alongside, only to know where everything is.
        using var map = new GameDriver();
        void Press(string name)
        {
            // The click comes before the map's own press, which may change the scene and take the
            // button away.
            Click(Scene.Require(name).Centre);
            map.Press(name);
        }

        void Play(string move)
        {
            Click(map.PointOf(move[..2]));
            Click(map.PointOf(move[2..4]));
            // The choice opens at the target square, and a click half a unit to the left of it
            // takes the promotion.
            if (move.EndsWith('+')) Click(map.PointOf(move[2..4]) - new Vector2(0.5f, 0));
            map.Play(move);
        }

        long id = Open();
        Press("HumanStartButton");
        // The log line alone could come before the board is painted, so the colour of the empty
        // square 5e is awaited too.
        Await("the board", () => Logged("mode=HUMAN") && ColourAt(map.PointOf("5e")) is ( > 180, > 130, < 160));
        Assert.True(ColourAt(new(5.7f, 0)) is ( < 60, < 60, < 60), "Beside the board lies the dark backdrop.");

        foreach (string move in Games.QuickMate) Play(move);
        var rematch = Scene.Require("saisen2").Centre + new Vector2(1.5f, 0);
        Await("the mate and its screen", () => Logged("詰み判定") && ColourAt(rematch) is ( > 140, < 70, < 70));

        foreach (string name in (string[])["ToTitle", "ComStartButton", "Skip", "Sente"]) Press(name);
        Play("7g7f");
        Await("the computer's reply", () => Logged("success200") && Logged("駒移動") && Logged("音再生"));

        display.Close(id);
        Assert.True(program!.WaitForExit(TimeSpan.FromSeconds(30)), "The program did not end.");
        Assert.Equal(0, program.ExitCode);
        Assert.Empty(ProcessesOfTheGame());
        Assert.DoesNotContain(log, line => line.StartsWith("error: "));
    }

    [LinuxFact]
    public void Without_a_display_it_says_so_in_one_line_and_fails()
    {
        Start(displayName: null);
        Assert.True(program!.WaitForExit(TimeSpan.FromSeconds(30)), "The program did not end.");
        // The wait with a time limit can return before the last output has been handed over; this
        // one also waits for the streams to end.
        program.WaitForExit();

        Assert.NotEqual(0, program.ExitCode);
        Assert.Contains("display", Assert.Single(log), StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose()
    {
        // The program goes first, with its children, since it still uses the display and its
        // folder.
        program?.Kill(entireProcessTree: true);
        program?.Dispose();
        display.Dispose();
    }

    private void Start(string? displayName)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Shogi.Desktop.dll")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // Settings of the machine running the tests must not reach the program. The names are
        // copied to a list because the loop removes them from the collection they are read from.
        var unset = start.Environment.Keys.Where(name => name.StartsWith("SHOGI_") || name.Contains("DISPLAY"));
        foreach (string name in unset.ToList()) start.Environment.Remove(name);
        start.Environment["XDG_DATA_HOME"] = start.Environment["XDG_RUNTIME_DIR"] = display.Folder;
        if (displayName is not null) start.Environment["DISPLAY"] = displayName;

        program = Process.Start(start)!;
        program.OutputDataReceived += Collect;
        program.ErrorDataReceived += Collect;
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
    }

    private void Collect(object sender, DataReceivedEventArgs line)
    {
        // Null marks the end of a stream and is no line.
        if (line.Data is not null) log.Enqueue(line.Data);
    }

    /// <returns>The window's id.</returns>
    private long Open()
    {
        Start(display.Name);
        Await("the title", () => Logged("User signed in successfully"));

        // With --shell the answer is lines such as WIDTH=720, which become a dictionary of whole
        // numbers.
        var geometry = display
            .Xdotool("search", "--onlyvisible", "--class", "shogi", "getwindowgeometry", "--shell")
            .Split('\n').Select(line => line.Split('=')).ToDictionary(pair => pair[0], pair => int.Parse(pair[1]));
        window = (geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
        return geometry["WINDOW"];
    }

    private bool Logged(string line) => log.Contains(line);

    private void Await(string what, Func<bool> condition)
    {
        // Looks every 50 milliseconds and gives up after a minute, or at once if the program has
        // ended.
        for (var waited = Stopwatch.StartNew(); !condition(); Thread.Sleep(50))
        {
            Assert.True(
                waited.Elapsed < TimeSpan.FromMinutes(1) && !program!.HasExited,
                $"Never saw {what}. The log ends:\n{string.Join('\n', log.TakeLast(30))}");
        }
    }

    private (int X, int Y) OnScreen(Vector2 point)
    {
        // The smaller of the two scales applies, so the view fits whole and is centred in the
        // window. Scene Y grows upwards and screen Y downwards, hence the minus. For a window of
        // 720 by 1080 at (100, 50), the view's centre falls on (460, 590).
        var offset = (point - View.Centre) * Math.Min(window.Width / View.Size.X, window.Height / View.Size.Y);
        return (window.X + (int)(window.Width / 2f + offset.X), window.Y + (int)(window.Height / 2f - offset.Y));
    }

    private (byte, byte, byte) ColourAt(Vector2 point) => display.Pixel(OnScreen(point).X, OnScreen(point).Y);

    private void Click(Vector2 point) =>
        display.Xdotool("mousemove", $"{OnScreen(point).X}", $"{OnScreen(point).Y}", "click", "1");

    /// <summary>Whatever the program started would have inherited this test's scratch folder.</summary>
    private IEnumerable<string> ProcessesOfTheGame() => Directory.EnumerateDirectories("/proc").Where(process =>
    {
        try
        {
            // The folder's name is in the environment that Start passed on, and child processes
            // inherit it.
            return File.ReadAllText(Path.Combine(process, "environ")).Contains("XDG_DATA_HOME=" + display.Folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A process may end while it is being read, or belong to another user; neither counts
            // as the game's.
            return false;
        }
    });
}
