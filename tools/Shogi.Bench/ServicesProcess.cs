using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Shogi.Bench;

/// <summary>
/// The services run alone as players would share them, on a data folder and a port of their own, with a prober of
/// problem reads beside them in a process of its own, and their memory and processor time read from outside.
/// </summary>
/// <remarks>
/// The process inherits the bench's environment, so the collector's settings are compared by running the bench under
/// each, for instance <c>DOTNET_gcServer=0</c> or <c>DOTNET_GCHeapHardLimit=0x18000000</c> in front of
/// <c>dotnet run -c Release --project tools/Shogi.Bench -- services</c>. A variable of the environment outweighs the
/// services' own configuration. The bench itself runs under the same settings; its own crowd fits under a hard limit
/// of 400 MB.
/// </remarks>
internal sealed class ServicesProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DirectoryInfo data;
    private readonly Process process;
    private readonly CancellationToken end;
    private readonly List<double> problemReads = [];
    private Process? prober;

    private ServicesProcess(DirectoryInfo data, ServicesSetup setup, CancellationToken end)
    {
        (this.data, this.end) = (data, end);
        Address = new($"http://127.0.0.1:{FreePort()}");
        var start = new ProcessStartInfo(setup.Program ?? Path.Combine(AppContext.BaseDirectory, "Shogi.Services"))
        {
            ArgumentList = { "--urls", Address.ToString() },
            Environment = { ["SHOGI_DATA_DIR"] = data.FullName },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in setup.Environment) start.Environment[name] = value;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, line) => { if (line.Data is { } text) Console.Error.WriteLine(text); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // One connection for each follower, and no proxy: every request stays on this machine.
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = int.MaxValue,
            ConnectCallback = OperatingSystem.IsLinux() ? LoopbackSources.ConnectAsync : null,
        };
        Http = new HttpClient(handler) { BaseAddress = Address, Timeout = Patience };
    }

    public Uri Address { get; }

    public HttpClient Http { get; }

    /// <summary>Keeps the prober quiet, so that it adds nothing to the processor time of followers at rest.</summary>
    public bool Resting
    {
        get;
        set
        {
            field = value;
            prober?.StandardInput.WriteLine(value ? ProblemProbe.Rest : ProblemProbe.Go);
        }
    }

    /// <summary>Each problem read's time in milliseconds, a failure counting as the whole of the patience.</summary>
    public List<double> ProblemReads
    {
        get
        {
            lock (problemReads) return [.. problemReads];
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>The services' working set now, in megabytes, or 0 once the process has gone.</summary>
    public long Memory => ReadStatus("VmRSS:") >> 10;

    /// <summary>The largest working set the process has had, in megabytes.</summary>
    public long PeakMemory => ReadStatus("VmHWM:") >> 10;

    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.HasExited ? TimeSpan.Zero : process.TotalProcessorTime;
        }
    }

    /// <summary>The collector's threads by name: the server collector keeps one for each of its heaps.</summary>
    public string Collector
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "the collector of its settings";
            var heaps = Directory.EnumerateDirectories($"/proc/{process.Id}/task").Count(IsServerCollector);
            return heaps > 0 ? $"the server collector with {heaps} heaps" : "the workstation collector";

            // A thread may end while it is looked at.
            static bool IsServerCollector(string thread)
            {
                try
                {
                    return File.ReadAllText(Path.Combine(thread, "comm")).Trim() == ".NET Server GC";
                }
                catch (IOException)
                {
                    return false;
                }
            }
        }
    }

    /// <summary>
    /// Starts the services on a new data folder, which holds the setup's records already: written straight into the
    /// file, since so many written one by one would take minutes and leave the process altered.
    /// </summary>
    public static async Task<ServicesProcess> StartAsync(ServicesSetup setup, CancellationToken end)
    {
        var data = Directory.CreateTempSubdirectory("shogi-bench-");
        if (setup.Records > 0) Seed(data, setup.Records, setup.LargestRecords, setup.KeyPrefix);
        var services = new ServicesProcess(data, setup, end);
        try
        {
            await services.WaitUntilUpAsync();
            services.StartProber(setup.ProbeInterval);
            return services;
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    public Task<HttpResponseMessage> WriteAsync(string key, string name, double time) =>
        Http.PatchAsync($"/db/ranking/{key}", new StringContent($$"""{"name":"{{name}}","time":{{time}}}"""), end);

    /// <summary>Samples the working set every 100 ms, on a thread of its own, until disposed.</summary>
    public MemoryWatch WatchMemory() => new(this);

    public void Dispose()
    {
        if (prober is not null)
        {
            // The end of its input ends it.
            prober.StandardInput.Close();
            if (!prober.WaitForExit(TimeSpan.FromSeconds(5))) prober.Kill();
            prober.Dispose();
        }
        Http.Dispose();
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        data.Delete(recursive: true);
    }

    /// <summary>
    /// The table as the services make it, filled with records whose keys count up from 1: short ones, or the
    /// largest that a write may store, with keys of 64 characters, names of 12 emoji, four bytes each in UTF-8, and
    /// times of 17 digits. Short keys begin with <paramref name="prefix"/>.
    /// </summary>
    public static void Seed(DirectoryInfo data, int records, bool largest = false, string prefix = "seed")
    {
        var file = Path.Combine(data.FullName, "ranking.db");
        using var seed = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }
            .ConnectionString);
        seed.Open();
        var values = largest
            ? "printf('seed-%059d', i), replace(hex(zeroblob(12)), '00', char(128512 + i % 80)), 1 + (i % 99991) / 7.0"
            : "$prefix || i, 'seed' || (i % 97), 20 + i % 300";
        using var insert = new SqliteCommand(
            $"""
            CREATE TABLE ranking (
                id INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time REAL NOT NULL);
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $records)
            INSERT INTO ranking (key, name, time) SELECT {values} FROM n;
            """, seed);
        insert.Parameters.AddWithValue("$records", records);
        insert.Parameters.AddWithValue("$prefix", prefix);
        insert.ExecuteNonQuery();
    }

    private async Task WaitUntilUpAsync()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                (await Http.GetAsync("/db/3mate/1", end)).EnsureSuccessStatusCode();
                return;
            }
            catch (HttpRequestException) when (clock.Elapsed < Patience && !process.HasExited)
            {
                await Task.Delay(100, end);
            }
        }
    }

    /// <summary>Starts the prober of problem reads, a process of its own, and keeps each time that it gives.</summary>
    private void StartProber(int interval)
    {
        prober = StartBench(ProblemProbe.Argument, Address.ToString(), interval.ToString(CultureInfo.InvariantCulture));
        prober.OutputDataReceived += (_, line) =>
        {
            if (double.TryParse(line.Data, CultureInfo.InvariantCulture, out var time))
                lock (problemReads) problemReads.Add(time);
        };
        prober.BeginOutputReadLine();
    }

    /// <summary>
    /// The bench again, whether it runs on its own or through the dotnet command, as a process of its own that takes
    /// its orders on its standard input and answers on its standard output.
    /// </summary>
    public static Process StartBench(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            start.ArgumentList.Add(typeof(ServicesProcess).Assembly.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        process.StandardInput.AutoFlush = true;
        return process;
    }

    /// <summary>A field of the process's status, in kilobytes, or 0 once the process has gone.</summary>
    private long ReadStatus(string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").FirstOrDefault(l => l.StartsWith(field));
            return line is null ? 0 : long.Parse(line[field.Length..].Trim().Split(' ')[0]);
        }
        catch (Exception gone) when (gone is IOException or InvalidOperationException)
        {
            return 0;
        }
    }

    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The largest working set seen while it watched.</summary>
    internal sealed class MemoryWatch : IDisposable
    {
        private readonly ServicesProcess services;
        private readonly Thread sampler;
        private volatile bool watching = true;
        private long peak;

        public MemoryWatch(ServicesProcess services)
        {
            this.services = services;
            peak = services.Memory;
            sampler = new Thread(Sample) { IsBackground = true };
            sampler.Start();
        }

        public long Peak => Interlocked.Read(ref peak);

        public void Dispose()
        {
            watching = false;
            sampler.Join();
        }

        private void Sample()
        {
            while (watching)
            {
                var now = services.Memory;
                if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                Thread.Sleep(100);
            }
        }
    }
}

/// <summary>What the services start with: the records already stored, their settings, and the prober's pace.</summary>
/// <param name="Records">Records stored before the services start.</param>
internal sealed record ServicesSetup(int Records)
{
    /// <summary>Whether the records stored first are as large as a write may make them.</summary>
    public bool LargestRecords { get; init; }

    /// <summary>What the short keys of the records stored first begin with.</summary>
    public string KeyPrefix { get; init; } = "seed";

    /// <summary>How often the prober reads a problem, in milliseconds.</summary>
    public int ProbeInterval { get; init; } = ProblemProbe.Interval;

    /// <summary>The services' program, if not those that the bench was built with.</summary>
    public string? Program { get; init; }

    /// <summary>Variables of the environment, beside what the bench's own environment gives the services.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();
}
