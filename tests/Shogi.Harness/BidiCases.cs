using System.Globalization;
using System.Text;

namespace Shogi.Harness;

/// <summary>
/// Unicode's own cases of its bidirectional algorithm, from the file of them that Debian's unicode-data installs:
/// each a line of characters, the direction asked of its paragraph, and the levels and the order that must come of
/// it. A line that holds a paragraph separator is more than one paragraph, which a line of the game never is.
/// </summary>
public static class BidiCases
{
    public const string File = "/usr/share/unicode/BidiCharacterTest.txt";

    // The characters that end a paragraph.
    private static readonly int[] Separators = [0x0A, 0x0D, 0x1C, 0x1D, 0x1E, 0x85, 0x2029];

    /// <summary>The cases tried, and each that failed: its characters, and what came of them.</summary>
    public static (int Tried, List<(int[] Characters, string Fault)> Failed) Check(string path = File)
    {
        var (tried, failed) = (0, new List<(int[], string)>());
        foreach (string line in System.IO.File.ReadLines(path))
        {
            if (line.StartsWith('#') || line.Trim() == "") continue;
            string[] fields = line.Split(';');
            int[] characters = [.. fields[0].Split(' ').Select(Hex)];
            if (characters.Any(Separators.Contains)) continue;

            tried++;
            if (Fault(characters, fields) is { } fault) failed.Add((characters, $"{fields[0]} ({fields[1]}): {fault}"));
        }

        return (tried, failed);
    }

    /// <summary>
    /// Whether the case is of a kind in which ICU departs from the file: an embedding or override that ends where
    /// another starts, which a name never holds as it refuses every invisible character; a mark on a bracket whose
    /// pair has taken a direction; and more than 63 brackets open at once, far more than a name holds.
    /// </summary>
    public static bool IsKnownDeparture(int[] characters) => HasEmbedding(characters) || characters.Length > 63
        || (characters.Any(character => character is ')' or ']' or '}')
            && characters.Any(character =>
                CharUnicodeInfo.GetUnicodeCategory(character) == UnicodeCategory.NonSpacingMark));

    /// <summary>Whether the case opens or ends an embedding or override of a direction.</summary>
    public static bool HasEmbedding(int[] characters) =>
        characters.Any(character => character is >= 0x202A and <= 0x202E);

    private static string? Fault(int[] characters, string[] fields)
    {
        var text = new StringBuilder();
        int[] units = new int[characters.Length];
        for (int i = 0; i < characters.Length; i++)
        {
            units[i] = text.Length;
            text.Append(char.ConvertFromUtf32(characters[i]));
        }

        byte asked = fields[1] switch { "0" => 0, "1" => 1, _ => Bidi.FirstStrong };
        var (paragraph, levels) = Bidi.Levels(text.ToString(), asked);
        if (paragraph != int.Parse(fields[2], CultureInfo.InvariantCulture)) return $"paragraph level {paragraph}";

        // Embedding controls and the like have no level and take no place.
        string[] expected = fields[3].Split(' ');
        int[] kept = [.. Enumerable.Range(0, characters.Length).Where(i => expected[i] != "x")];
        byte[] got = [.. units.Select(unit => levels[unit])];
        if (kept.Any(i => got[i] != int.Parse(expected[i], CultureInfo.InvariantCulture)))
            return $"levels {string.Join(' ', got)}";

        string order = string.Join(' ', Bidi.InVisualOrder(kept, i => got[i]));
        return order == fields[4].Trim() ? null : $"order {order}";
    }

    private static int Hex(string value) => int.Parse(value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
