using System.Diagnostics;
using System.Net;
using Shogi.Services;

namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    private const int SeatRanking = 100_000;
    private static readonly TimeSpan SeatPatience = TimeSpan.FromSeconds(120), SeatTarget = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan NewcomerInterval = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// One seat, taken by a follower that asks for the stream and never reads: how long until a newcomer gets it.
    /// First as the services run alone, then hosted here with the limit on unacknowledged data turned off, which no
    /// setting of the environment does: what is left then is the services' own way of freeing a stuck seat.
    /// </summary>
    private async Task MeasureSeatsAsync()
    {
        var seat = new ServicesSetup(SeatRanking)
        {
            Environment = new Dictionary<string, string> { ["SHOGI_MAX_FOLLOWERS"] = "1" },
        };
        await OnServicesAsync($"for one seat on {SeatRanking:N0} records", seat,
            services => MeasureSeatAsync(services.Address, services.Http, "the services as they run"));

        var data = Directory.CreateTempSubdirectory("shogi-bench-");
        try
        {
            ServicesProcess.Seed(data, SeatRanking);
            using var host = ServiceHost.Start(
                new ServiceOptions { DataDirectory = data.FullName, MaxFollowers = 1, UnacknowledgedLimit = null });
            await host.Started.WaitAsync(Patience, end.Token);
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false })
            {
                BaseAddress = new(host.Address),
                Timeout = Patience,
            };
            await MeasureSeatAsync(http.BaseAddress, http, "with the unacknowledged limit off");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private async Task MeasureSeatAsync(Uri address, HttpClient http, string how)
    {
        // A plain read first, so that the whole is ready and the seat is taken at once.
        using (var whole = await http.GetAsync("/db/ranking", end.Token)) whole.EnsureSuccessStatusCode();
        using var silent = await SilentFollower.ConnectAsync(address, end.Token);
        var clock = Stopwatch.StartNew();
        await Task.Delay(NewcomerInterval, end.Token);
        var (tries, takenAtFirst) = (0, false);
        TimeSpan? free = null;
        while (free is null && clock.Elapsed < SeatPatience)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/db/ranking");
            request.Headers.Accept.ParseAdd("text/event-stream");
            using (var answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, end.Token))
            {
                if (answer.IsSuccessStatusCode) free = clock.Elapsed;
                else if (answer.StatusCode == HttpStatusCode.ServiceUnavailable && tries == 0) takenAtFirst = true;
            }
            tries++;
            if (free is null) await Task.Delay(NewcomerInterval, end.Token);
        }
        var seated = takenAtFirst ? "" : "; but a newcomer had the seat at the first try, so it was never taken";
        Console.WriteLine($"One seat, taken by a follower that never reads, on {SeatRanking:N0} records, {how}: "
            + (free is { } after
                ? $"free after {after.TotalSeconds:F1} s"
                : $"not free within {SeatPatience.TotalSeconds:F0} s")
            + $" (target: within {SeatTarget.TotalSeconds:F0} s), {tries} newcomers tried{seated}");
    }
}
