using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Shogi.Services;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    /// <summary>The most records that the services keep by default; the services are told it too.</summary>
    private static readonly int RecordBound = new ServiceOptions().MaxRecords;

    private const int BoundWrites = 500, WorstBound = 100_000;

    // Names of 12 characters that take the most bytes in the text for what they hold, on this build or another.
    private static readonly string[] WorstNames =
        ["\"<>&'+`\"<>&'", new('"', 12), new('\\', 12), string.Concat(Enumerable.Repeat("\U0001F600", 12))];

    // The shortest keys, two characters each, of which there are more than the bound takes.
    private const string KeyDigits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-_";

    private const double BoundWriteTarget = 10;
    private const string LargestName = "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600"
        + "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600";

    /// <summary>
    /// Records as large as a write may make them, up to the bound and on a small ranking beside it: the first read
    /// after the start, writes one after another that fill the ranking to its count, and one more past it.
    /// </summary>
    private async Task MeasureBoundAsync()
    {
        await MeasureWorstWholesAsync();
        foreach (var records in new[] { Records, RecordBound })
        {
            var setup = new ServicesSetup(records - BoundWrites - 1)
            {
                LargestRecords = true,
                Environment = new Dictionary<string, string> { ["SHOGI_MAX_RECORDS"] = $"{RecordBound}" },
            };
            await OnServicesAsync($"on {records:N0} of the largest records", setup,
                services => MeasureFullRankingAsync(services, records));
        }
    }

    /// <summary>
    /// The longest whole that records may make at a small bound in bytes, on these services and on each build that
    /// <see cref="BaselineVariable"/> names: records of the shortest keys and the names that take the most for what
    /// they hold, with times of 22 characters, written until the bound refuses one.
    /// </summary>
    private async Task MeasureWorstWholesAsync()
    {
        foreach (var (build, program) in Builds())
        {
            var setup = new ServicesSetup(0)
            {
                Program = program,
                Environment = new Dictionary<string, string> { ["SHOGI_MAX_RANKING_BYTES"] = $"{WorstBound}" },
            };
            await OnServicesAsync($"on the worst names, {build}", setup, async services =>
            {
                var (stored, status) = (0, HttpStatusCode.OK);
                while (stored < KeyDigits.Length * KeyDigits.Length)
                {
                    var name = JsonEncodedText.Encode(WorstNames[stored % WorstNames.Length]);
                    var key = $"{KeyDigits[stored / KeyDigits.Length]}{KeyDigits[stored % KeyDigits.Length]}";
                    using var answer = await services.Http.PatchAsync($"/db/ranking/{key}",
                        new StringContent($$"""{"name":"{{name}}","time":1.2345678901234567E-38}"""), end.Token);
                    status = answer.StatusCode;
                    if (status != HttpStatusCode.OK) break;
                    stored++;
                }
                var whole = await services.Http.GetByteArrayAsync("/db/ranking", end.Token);
                Console.WriteLine($"The worst names (12 characters that JSON escapes, 12 emoji, times of 22 "
                    + $"characters) at a bound of {WorstBound:N0} bytes, {build}: the whole took {whole.Length:N0} "
                    + $"bytes with {stored:N0} records, the last write answered {(int)status} (target: at most the "
                    + "bound, and 507)");
            });
        }
    }

    private async Task MeasureFullRankingAsync(ServicesProcess services, int records)
    {
        var clock = Stopwatch.StartNew();
        var read = services.Http.GetAsync("/db/ranking", HttpCompletionOption.ResponseHeadersRead, end.Token);
        using (var whole = await read)
        {
            await (await whole.Content.ReadAsStreamAsync(end.Token)).CopyToAsync(Stream.Null, end.Token);
            Console.WriteLine($"{records:N0} of the largest records (keys of 64 characters, names of 12 emoji): the "
                + $"first read after the start took {clock.Elapsed.TotalSeconds:F1} s for "
                + $"{whole.Content.Headers.ContentLength / 1e6:F1} MB "
                + $"({(int)whole.StatusCode}), the services' memory then {services.Memory:N0} MB");
        }

        // The first write pays for compiling its way there.
        var (times, refused) = (new List<double>(), 0);
        for (var n = 0; n <= BoundWrites; n++)
        {
            var time = await TimeAsync(() => services.WriteAsync($"write-{n:D58}", LargestName, 1 + n / 7.0));
            if (n == 0) continue;
            if (time is { } taken) times.Add(taken);
            else refused++;
        }
        Report($"  a write of one record after another, filling the ranking to {records:N0} ({refused} refused)",
            times, target: (int)BoundWriteTarget);
        using var past = await services.WriteAsync($"write-{BoundWrites + 1:D58}", LargestName, 1);
        Console.WriteLine($"  the services' memory after the writes {services.Memory:N0} MB, at the most "
            + $"{services.PeakMemory:N0} MB"
            + (records == RecordBound ? $"; a write past the bound answered {(int)past.StatusCode} (target: 507)"
                : ""));
    }
}
