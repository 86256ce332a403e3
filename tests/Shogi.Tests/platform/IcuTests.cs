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

    [Theory]
    [InlineData(-127, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(27, true)]
    public void An_error_of_ICU_stops_the_work_and_a_warning_does_not(int error, bool stops)
    {
        Assert.Equal(stops, Record.Exception(() => Icu.Check(error)) is InvalidOperationException);

        // A paragraph of a level past the deepest is refused by ICU itself.
        Assert.Throws<InvalidOperationException>(() => Bidi.Levels("abc", 200));
    }

    /// <summary>
    /// An ICU that has the first function but not the others, found before the system's, as one too old would be:
    /// each program says what to install, and only that, and stops before any service has started.
    /// </summary>
    [CompilerFact]
    public void Without_a_function_of_ICU_each_program_says_what_to_install_and_starts_nothing()
    {
        File.WriteAllText(Path.Combine(folder.FullName, "lacking.c"), "int ubidi_open_100(void) { return 0; }\n");
        Assert.Equal(0, Run("cc", folder.FullName, ["-shared", "-fPIC", "-o", "libicuuc.so.100", "lacking.c"]).Code);
        string data = Path.Combine(folder.FullName, "data");
        foreach (string[] program in (string[][])[["Shogi.Desktop.dll"], ["Shogi.Services.dll", "--urls", "http://127.0.0.1:0"]])
        {
            var (code, output, errors) = Run(
                "dotnet", folder.FullName, [Path.Combine(AppContext.BaseDirectory, program[0]), .. program[1..]],
                ("LD_LIBRARY_PATH", folder.FullName), ("SHOGI_DATA_DIR", data));
            Assert.Equal((1, "", Icu.Missing + Environment.NewLine), (code, output, errors));
            Assert.False(Directory.Exists(data), $"{program[0]} started its services.");
        }
    }

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>Runs a program with no display and no settings of the game, and waits at most 30 s for its end.</summary>
    private static (int Code, string Output, string Errors) Run(
        string program, string directory, IEnumerable<string> arguments, params (string Name, string Value)[] settings)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        var unset = start.Environment.Keys.Where(name => name.StartsWith("SHOGI_") || name.Contains("DISPLAY"));
        foreach (string name in unset.ToList()) start.Environment.Remove(name);
        foreach (var (name, value) in settings) start.Environment[name] = value;

        using var running = Process.Start(start)!;
        var (output, errors) = (running.StandardOutput.ReadToEndAsync(), running.StandardError.ReadToEndAsync());
        if (!running.WaitForExit(TimeSpan.FromSeconds(30))) running.Kill(entireProcessTree: true);
        running.WaitForExit();
        return (running.ExitCode, output.Result, errors.Result);
    }
}
