using Shogi.Bench;

Dictionary<string, Action> benches = new()
{
    ["response"] = ResponseBench.Run,
    ["names"] = RankingScreenBench.MeasureNames,
    ["bidi"] = BidiBench.Run,
    ["endurance"] = EnduranceBench.Run,
    ["engine"] = EngineBench.Run,
    ["services"] = () => ServicesBench.Run([]),
    ["ranking"] = () => RankingScreenBench.Run([]),
};

// The bench runs itself again as the services' prober of problem reads.
if (args is [ProblemProbe.Argument, var address, var interval])
    return ProblemProbe.Run(new Uri(address), int.Parse(interval, System.Globalization.CultureInfo.InvariantCulture));

// And as a sender of nothing but bytes, to measure what the machine allows a flood.
if (args is [PlainSender.Argument]) return PlainSender.Run();

// And as one of the processes that write records flat out.
if (args is [RecordWriters.Argument, var services, var prefix]) return RecordWriters.Run(new Uri(services), prefix);

// Names after the services' or the ranking's part choose some of its phases.
if (args is ["services", _, ..]) return ServicesBench.Run(args[1..]);
if (args is ["ranking", _, ..]) return RankingScreenBench.Run(args[1..]);

if (args.Except(benches.Keys).Any())
{
    Console.Error.WriteLine($"Name any of {string.Join(", ", benches.Keys)}, or nothing to run them all.");
    return 2;
}

foreach (string name in args.Length > 0 ? args : [.. benches.Keys]) benches[name]();
return 0;
