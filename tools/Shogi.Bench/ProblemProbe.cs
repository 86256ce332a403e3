using System.Diagnostics;
using System.Globalization;

namespace Shogi.Bench;

/// <summary>
/// Times problem reads from a process of its own: in the bench's process, each pause of the collector that looks after
/// its thousands of followers would be added to the reads that it fell in, and counted against the services.
/// </summary>
internal static class ProblemProbe
{
    public const string Argument = "--probe-problems";

    /// <summary>How often a problem is read, in milliseconds, unless the bench asks for another pace.</summary>
    public const int Interval = 5;

    /// <summary>The words on the probe's standard input that pause it and start it again.</summary>
    public const string Rest = "rest", Go = "go";

    /// <summary>
    /// Reads a problem every <paramref name="interval"/> ms and writes each time in milliseconds on a line of its own,
    /// the whole of the patience for a failure. <see cref="Rest"/> on a line of standard input pauses it,
    /// <see cref="Go"/> starts it again, and the end of the input ends it, so that it never outlives the bench.
    /// </summary>
    public static int Run(Uri address, int interval)
    {
        var resting = false;
        new Thread(Listen) { IsBackground = true }.Start();

        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = address,
            Timeout = ServicesProcess.Patience,
        };
        for (var number = 1; ; number++)
        {
            Thread.Sleep(interval);
            if (Volatile.Read(ref resting)) continue;
            var clock = Stopwatch.StartNew();
            var time = ServicesProcess.Patience;
            try
            {
                using var answer = http.Send(new HttpRequestMessage(HttpMethod.Get, $"/db/3mate/{number}"));
                answer.Content.ReadAsStream().CopyTo(Stream.Null);
                if (answer.IsSuccessStatusCode) time = clock.Elapsed;
            }
            catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
            {
            }
            Console.WriteLine(time.TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture));
        }

        void Listen()
        {
            for (string? line; (line = Console.ReadLine()) is not null;) Volatile.Write(ref resting, line == Rest);
            Environment.Exit(0);
        }
    }
}
