namespace Shogi.Bench;

internal sealed partial class ServicesBench
{
    /// <summary>
    /// Other builds of the services to measure the pace of writes beside, each the path of its program, separated as
    /// the system separates paths: an earlier commit built in a work tree of its own, for instance.
    /// </summary>
    public const string BaselineVariable = "SHOGI_BENCH_BASELINE";

    private const int PaceRounds = 5;
    private const double PaceTarget = 0.85;
    private static readonly TimeSpan PaceTime = TimeSpan.FromSeconds(10), PaceWarming = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The rate at which the writer processes store records with nobody following, on these services and on each
    /// build named in <see cref="BaselineVariable"/>, in turns, each round in another order, so that a change in the
    /// machine's load falls on them alike.
    /// </summary>
    private async Task MeasurePaceAsync()
    {
        var builds = Builds();
        if (builds.Count == 1)
            Console.WriteLine($"No other build to measure beside these services: {BaselineVariable} names none");
        var rates = builds.ToDictionary(build => build.Name, _ => new List<double>());
        for (var round = 0; round < PaceRounds; round++)
        {
            foreach (var (name, program) in builds.Skip(round % builds.Count).Concat(builds.Take(round % builds.Count)))
            {
                await OnServicesAsync($"writing with nobody following, {name}", new(Records) { Program = program },
                    async services => rates[name].Add(await MeasureWriteRateAsync(services, $"p{round}")));
            }
        }

        var ours = Median(rates[builds[0].Name]);
        foreach (var (name, _) in builds)
        {
            var measured = rates[name];
            var beside = name == builds[0].Name ? ""
                : $"; these services store {ours / Median(measured):P0} of its rate (target: at least {PaceTarget:P0})";
            Console.WriteLine($"{RecordWriters.Processes} writer processes of {RecordWriters.Connections} connections "
                + $"with nobody following, {name}: median {Median(measured):N0} stored a second, "
                + $"{string.Join(", ", measured.Select(rate => $"{rate:N0}"))} in its rounds{beside}; load {Load()}");
        }
    }

    /// <summary>These services, and each build that <see cref="BaselineVariable"/> names, by its program.</summary>
    private static List<(string Name, string? Program)> Builds() =>
    [
        ("these services", null),
        .. (Environment.GetEnvironmentVariable(BaselineVariable) ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Select(path => (path, (string?)path)),
    ];

    /// <summary>Records stored a second by the writer processes, after they and the services have warmed up.</summary>
    private async Task<double> MeasureWriteRateAsync(ServicesProcess services, string prefix)
    {
        using var writers = await RecordWriters.StartAsync(services.Address, prefix, end.Token);
        await writers.WriteAsync(PaceWarming, end.Token);
        var (stored, _) = await writers.WriteAsync(PaceTime, end.Token);
        return stored / PaceTime.TotalSeconds;
    }

    private static double Median(List<double> values) =>
        values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);
}
