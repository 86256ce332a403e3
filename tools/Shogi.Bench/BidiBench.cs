/*
 * Runs Unicode's bidirectional cases through BidiCases and prints one line: the share that passed,
 * and two counts of failures sorted by their characters.
 */
using Shogi.Harness;

namespace Shogi.Bench;

/// <summary>How much of Unicode's own cases of the bidirectional algorithm the layout of a line gets right.</summary>
internal static class BidiBench
{
    public static void Run()
    {
        // Returning rather than throwing lets the benches queued after this one still run.
        if (!File.Exists(BidiCases.File))
        {
            Console.WriteLine($"Bidi: {BidiCases.File} is missing: install Debian's unicode-data.");
            return;
        }

        var (tried, failed) = BidiCases.Check();
        int embedded = failed.Count(fault => BidiCases.HasEmbedding(fault.Characters));
        // Counted apart from the embeddings, so the two need not add up to all failures.
        int others = failed.Count(fault => !BidiCases.IsKnownDeparture(fault.Characters));
        // With 200 tried and 3 failed, this gives 197 and 98.50 %.
        Console.WriteLine($"Bidi: {tried - failed.Count:N0} of Unicode's {tried:N0} cases laid out as the file gives "
            + $"({100.0 * (tried - failed.Count) / tried:F2} %); of those that fail, {embedded} end an embedding or an "
            + $"override, which a name refuses, and {others} are of no kind in which ICU is known to depart from it "
            + "(target: 0)");
    }
}
