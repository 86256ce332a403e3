using System.Diagnostics;
using System.Text;
using Shogi.Platform;

namespace Shogi.Tests;

/// <summary>A test that builds a native library of its own, passed over where there is no C compiler.</summary>
public sealed class CompilerFactAttribute : FactAttribute
{
    public CompilerFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "It puts a library of its own in the place of ICU's, as only Linux lets it.";
        else if (!Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(path => File.Exists(Path.Combine(path, "cc"))))
            Skip = "It needs a C compiler, cc, to build a library.";
    }
}

public sealed class IcuTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("shogi-icu-");

    [Fact]
    public void An_error_of_ICU_stops_the_work_and_a_warning_does_not()
    {
        // A paragraph of a level past the deepest is refused by ICU itself, with its first error.
        Assert.Throws<InvalidOperationException>(() => Bidi.Levels("abc", 200));

        int[] errors = [-127, 0, 1, 27];
        Assert.Equal([false, false, true, true], errors.Select(error => Record.Exception(() => Icu.Check(error)) is not null));
    }

    /// <summary>
    /// An ICU that has the first function but not the others, found before the system's, as one too old would be:
    /// each program says what to install, and only that, and stops before the services start.
    /// </summary>
    [CompilerFact]
    public void Without_a_function_of_ICU_each_program_says_what_to_install_and_starts_nothing()
    {
        BuildLackingIcu();
        foreach (string[] program in (string[][])[["Shogi.Desktop.dll"], ["Shogi.Services.dll", "--urls", "http://127.0.0.1:0"]])
        {
            // The setting, which the services read as they start, would be refused had they started.
            using var running = Start(program, ("SHOGI_MAX_FOLLOWERS", "many"));
            var (output, errors) = (running.StandardOutput.ReadToEndAsync(), running.StandardError.ReadToEndAsync());
            Assert.True(running.WaitForExit(TimeSpan.FromSeconds(30)), $"{program[0]} did not end.");
            Assert.Equal((1, "", Icu.Missing + Environment.NewLine), (running.ExitCode, output.Result, errors.Result));
        }
    }

    /// <summary>On a display, the game also shows the words in a box, which waits for the player.</summary>
    [CompilerFact]
    public void On_a_display_the_game_shows_what_to_install_in_a_box()
    {
        BuildLackingIcu();
        using var display = new VirtualDisplay();
        using var running = Start(["Shogi.Desktop.dll"], ("DISPLAY", display.Name));
        try
        {
            // The screen is black but for what the program opens: down its middle, the box.
            for (var waited = Stopwatch.StartNew(); ; Thread.Sleep(100))
            {
                if (Enumerable.Range(0, 64).Any(row => display.Pixel(640, 16 * row) != (0, 0, 0))) break;
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30) && !running.HasExited, "No box was shown.");
            }

            Assert.Equal(Icu.Missing, running.StandardError.ReadLine());
        }
        finally
        {
            running.Kill(entireProcessTree: true);
        }
    }

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>Builds, in the test's folder, an ICU of the newest version that has only the first of the functions.</summary>
    private void BuildLackingIcu()
    {
        File.WriteAllText(Path.Combine(folder.FullName, "lacking.c"), "int ubidi_open_100(void) { return 0; }\n");
        var start = new ProcessStartInfo("cc", ["-shared", "-fPIC", "-o", "libicuuc.so.100", "lacking.c"])
        {
            WorkingDirectory = folder.FullName,
        };
        using var compiler = Process.Start(start)!;
        compiler.WaitForExit();
        Assert.Equal(0, compiler.ExitCode);
    }

    /// <summary>
    /// Starts one of the programs beside the tests, with the ICU of the test's folder found first, and with no display
    /// and no settings of the game but those given.
    /// </summary>
    private Process Start(string[] program, params (string Name, string Value)[] settings)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, program[0]), .. program[1..]])
        {
            WorkingDirectory = folder.FullName,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        var unset = start.Environment.Keys.Where(name => name.StartsWith("SHOGI_") || name.Contains("DISPLAY"));
        foreach (string name in unset.ToList()) start.Environment.Remove(name);
        start.Environment["LD_LIBRARY_PATH"] = folder.FullName;
        foreach (var (name, value) in settings) start.Environment[name] = value;
        return Process.Start(start)!;
    }
}
