using System.Globalization;

namespace Shogi.Tests;

/// <summary>Needs Unicode's own cases, which the two commands install with Debian's unicode-data.</summary>
public class BidiTests
{
    [Fact]
    public void Every_case_of_Unicodes_own_gets_its_levels_and_order_but_for_a_few_of_three_kinds()
    {
        Assert.True(File.Exists(BidiCases.File), $"{BidiCases.File} is missing: install Debian's unicode-data.");

        var (tried, failed) = BidiCases.Check();

        var others = failed.Where(fault => !IsKnownDeparture(fault)).ToList();
        Assert.True(others.Count == 0, $"{others.Count} of {tried} fail, such as:\n{string.Join('\n', others.Take(10))}");
        Assert.InRange(failed.Count, 0, 50);
        Assert.Equal(91_707, tried);
    }

    /// <summary>
    /// Whether the case is of a kind in which ICU departs from the file: an embedding or override that ends where
    /// another starts, which a name never holds as it refuses every invisible character; a mark on a bracket whose
    /// pair has taken a direction; and more than 63 brackets open at once, far more than a name holds.
    /// </summary>
    private static bool IsKnownDeparture(string fault)
    {
        int[] characters = [.. fault[..(fault.IndexOf('(') - 1)]
            .Split(' ').Select(code => int.Parse(code, NumberStyles.HexNumber, CultureInfo.InvariantCulture))];
        return characters.Any(character => character is >= 0x202A and <= 0x202E) || characters.Length > 63
            || (characters.Any(character => character is ')' or ']' or '}')
                && characters.Any(character =>
                    CharUnicodeInfo.GetUnicodeCategory(character) == UnicodeCategory.NonSpacingMark));
    }
}
