using System.Diagnostics;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    /// <summary>The most records that the services keep by default; the services are told it too.</summary>
    private const int RecordBound = 1_000_000;

    private const int BoundWrites = 500;
    private const double BoundWriteTarget = 10;
    private const string LargestName = "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600"
        + "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600";

    /// <summary>
    /// Records as large as a write may make them, up to the bound and on a small ranking beside it: the first read
    /// after the start, writes one after another that fill the ranking to its count, and one more past it.
    /// </summary>
    private async Task MeasureBoundAsync()
    {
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
