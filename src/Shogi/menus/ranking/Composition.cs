using System.Globalization;
using System.Text;

namespace Shogi;

/// <summary>
/// Canonical composition of text, its normal form C: an accent typed after its letter joined to it, and each
/// character that can be written in more than one way brought to one of them. The runtime does this only through a
/// library of the system, and not at all with its globalisation invariant, as both of the game's programs run.
/// </summary>
internal static partial class Composition
{
    private const int SyllableFirst = 0xAC00, Syllables = 11172;
    private const int LeadFirst = 0x1100, VowelFirst = 0x1161, TrailFirst = 0x11A7;
    private const int Leads = 19, Vowels = 21, Trails = 28;

    /// <summary>Below this, no character decomposes into another or joins one before it.</summary>
    private const char FirstThatComposes = '\u0300';

    private static readonly Dictionary<int, int[]> Parts = [];
    private static readonly Dictionary<(int, int), int> Composites = [];

    /// <summary>What may join a character before it, and what composition never leaves as it is.</summary>
    private static readonly HashSet<int> Seconds = [], Replaced = [];
    private static readonly (int First, int Last, int Class)[] ClassRuns;

    static Composition()
    {
        foreach (string entry in Decompositions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] sides = entry.TrimStart('+').Split('=');
            int composite = Hex(sides[0]);
            int[] parts = [.. sides[1].Split('.').Select(Hex)];
            Parts[composite] = parts;
            if (entry[0] != '+')
            {
                Replaced.Add(composite);
                continue;
            }

            Composites[(parts[0], parts[1])] = composite;
            Seconds.Add(parts[1]);
        }

        ClassRuns =
        [
            .. from entry in Classes.Split(' ', StringSplitOptions.RemoveEmptyEntries)
               let sides = entry.Split('=')
               let range = sides[0].Split('-')
               select (Hex(range[0]), Hex(range[^1]), int.Parse(sides[1], CultureInfo.InvariantCulture)),
        ];
    }

    /// <summary>The text in normal form C. Half of a pair that stands alone is kept as it is, and joins nothing.</summary>
    public static string Compose(string text)
    {
        if (IsComposed(text)) return text;

        var decomposed = new List<int>(text.Length);
        for (int next = 0; next < text.Length;)
        {
            bool whole = Rune.TryGetRuneAt(text, next, out var rune);
            if (whole) Decompose(rune.Value, decomposed);
            else decomposed.Add(text[next]);
            next += whole ? rune.Utf16SequenceLength : 1;
        }

        PutMarksInOrder(decomposed);
        var composed = new StringBuilder(text.Length);
        foreach (int point in Join(decomposed))
        {
            if (point is >= 0xD800 and <= 0xDFFF) composed.Append((char)point);
            else composed.Append(char.ConvertFromUtf32(point));
        }

        return composed.ToString();
    }

    /// <summary>
    /// Whether the text is surely composed already, as most names are: nothing in it is replaced by composition, could
    /// join what stands before it, or is a mark out of order.
    /// </summary>
    private static bool IsComposed(string text)
    {
        if (text.All(unit => unit < FirstThatComposes)) return true;

        int lastClass = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int point = rune.Value, pointClass = ClassOf(point);
            bool joins = Seconds.Contains(point) || point is >= VowelFirst and < TrailFirst + Trails;
            if (joins || Replaced.Contains(point) || (pointClass != 0 && lastClass > pointClass)) return false;
            lastClass = pointClass;
        }

        return true;
    }

    private static int Hex(string digits) => int.Parse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>The combining class: 0 for a character that begins a cluster, and otherwise the order of marks.</summary>
    private static int ClassOf(int point)
    {
        int low = 0, high = ClassRuns.Length - 1;
        while (low <= high)
        {
            int middle = (low + high) / 2;
            var run = ClassRuns[middle];
            if (point < run.First) high = middle - 1;
            else if (point > run.Last) low = middle + 1;
            else return run.Class;
        }

        return 0;
    }

    private static void Decompose(int point, List<int> into)
    {
        if (point is >= SyllableFirst and < SyllableFirst + Syllables)
        {
            int index = point - SyllableFirst;
            into.Add(LeadFirst + index / (Vowels * Trails));
            into.Add(VowelFirst + index % (Vowels * Trails) / Trails);
            if (index % Trails != 0) into.Add(TrailFirst + index % Trails);
        }
        else if (Parts.TryGetValue(point, out int[]? parts))
        {
            foreach (int part in parts) Decompose(part, into);
        }
        else
        {
            into.Add(point);
        }
    }

    /// <summary>Sorts each run of marks by class, keeping the order of marks of one class.</summary>
    private static void PutMarksInOrder(List<int> points)
    {
        for (int i = 1; i < points.Count; i++)
        {
            int mark = points[i], markClass = ClassOf(mark), j = i;
            if (markClass == 0) continue;
            while (j > 0 && ClassOf(points[j - 1]) > markClass)
            {
                points[j] = points[j - 1];
                j--;
            }

            points[j] = mark;
        }
    }

    private static List<int> Join(List<int> points)
    {
        var joined = new List<int>(points.Count);
        int starter = -1, lastClass = 0;
        foreach (int point in points)
        {
            int pointClass = ClassOf(point);

            // A mark is blocked from its starter by one of the same class or a starter between them.
            bool reaches = starter >= 0 && (joined.Count - 1 == starter || (lastClass != 0 && lastClass < pointClass));
            if (reaches && CompositeOf(joined[starter], point) is { } composite)
            {
                joined[starter] = composite;
                continue;
            }

            if (pointClass == 0) starter = joined.Count;
            lastClass = pointClass;
            joined.Add(point);
        }

        return joined;
    }

    private static int? CompositeOf(int first, int second)
    {
        if (first is >= LeadFirst and < LeadFirst + Leads && second is >= VowelFirst and < VowelFirst + Vowels)
            return SyllableFirst + ((first - LeadFirst) * Vowels + second - VowelFirst) * Trails;
        if (first is >= SyllableFirst and < SyllableFirst + Syllables && (first - SyllableFirst) % Trails == 0
            && second is > TrailFirst and < TrailFirst + Trails)
            return first + second - TrailFirst;
        return Composites.TryGetValue((first, second), out int composite) ? composite : null;
    }
}
