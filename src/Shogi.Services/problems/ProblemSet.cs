namespace Shogi.Services.Problems;

/// <summary>The shipped mate problems: one embedded file per length, one position per line.</summary>
public static class ProblemSet
{
    private const int HighestNumber = 500_000;

    public static readonly IReadOnlyList<int> Lengths = [3, 5, 7, 9, 11];

    private static readonly Dictionary<int, Lazy<string[]>> Sets =
        Lengths.ToDictionary(plies => plies, plies => new Lazy<string[]>(() => Load(plies)));

    public static IReadOnlyList<string> OfLength(int plies) => Sets[plies].Value;

    /// <summary>The problem of that length and number, if any. The numbers go round and round the set.</summary>
    public static string? Find(int plies, int number) =>
        Sets.TryGetValue(plies, out var set) && number is >= 1 and <= HighestNumber
            ? set.Value[(number - 1) % set.Value.Length]
            : null;

    private static string[] Load(int plies)
    {
        using var reader = new StreamReader(typeof(ProblemSet).Assembly.GetManifestResourceStream($"{plies}mate")!);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
