using System.Diagnostics;
using Shogi.Services.Problems;

namespace Shogi.ProblemGenerator;

/// <summary>
/// Fills a set for each length, with one problem at most from each game. Games are seeded by their number, limited
/// by nodes and merged in order, so the result depends on neither the machine nor the number of threads.
/// </summary>
internal sealed class Collector(int countPerLength)
{
    private const int GamesPerRound = 200;

    private readonly Dictionary<int, List<string>> sets =
        ProblemSet.Lengths.ToDictionary(plies => plies, _ => new List<string>());

    public Dictionary<int, List<string>> Collect(int seed, int threads)
    {
        var clock = Stopwatch.StartNew();
        var seeds = new Random(seed);
        using var tools = new ThreadLocal<(SelfPlay Game, Judge Judge)>(() => (new(), new()));
        for (var games = GamesPerRound; WantedLengths() is [_, ..] wanted; games += GamesPerRound)
        {
            var problems = Enumerable.Range(0, GamesPerRound).Select(_ => seeds.Next()).ToList()
                .AsParallel().AsOrdered().WithDegreeOfParallelism(threads)
                .Select(gameSeed => tools.Value.Judge.PickLongest(tools.Value.Game.PlayEnding(gameSeed), wanted));
            foreach (var problem in problems.OfType<Problem>()) Add(problem);

            var progress = string.Join(", ", sets.Select(set => $"{set.Key} plies: {set.Value.Count}"));
            Console.WriteLine($"{clock.Elapsed:hh\\:mm\\:ss}  {games} games  {progress}");
        }
        return sets;
    }

    private int[] WantedLengths() => [.. sets.Keys.Where(plies => sets[plies].Count < countPerLength)];

    private void Add(Problem problem)
    {
        var set = sets[problem.Plies];
        if (set.Count < countPerLength && !set.Contains(problem.Position)) set.Add(problem.Position);
    }
}
