/*
 * Collects the whole set of problems in memory first, then writes one file per length, so a run
 * stopped early leaves no files.
 */
using Shogi.ProblemGenerator;

// Unparsable text becomes 0, so the one pattern below rejects it together with zero, negatives and
// a wrong argument count.
var numbers = args.Skip(1).Select(text => int.TryParse(text, out var number) ? number : 0).ToArray();
if (numbers is not [> 0 and var seed, > 0 and var count, > 0 and var threads])
{
    Console.Error.WriteLine("Usage: Shogi.ProblemGenerator <folder> <seed> <problems per length> <threads>");
    return 2;
}

var folder = Directory.CreateDirectory(args[0]).FullName;
foreach (var (plies, problems) in new Collector(count).Collect(seed, threads))
    File.WriteAllText(Path.Combine(folder, $"{plies}mate.txt"), string.Join('\n', problems) + '\n');
return 0;
