namespace Shogi.Tests;

/// <summary>Needs Unicode's own cases, which the two commands install with Debian's unicode-data.</summary>
public class BidiTests
{
    [Fact]
    public void Every_case_of_Unicodes_own_gets_its_levels_and_order_but_for_a_few_of_three_kinds()
    {
        Assert.True(File.Exists(BidiCases.File), $"{BidiCases.File} is missing: install Debian's unicode-data.");

        var (tried, failed) = BidiCases.Check();

        var others = failed.Where(fault => !BidiCases.IsKnownDeparture(fault.Characters)).ToList();
        string some = string.Join('\n', others.Take(10).Select(fault => fault.Fault));
        Assert.True(others.Count == 0, $"{others.Count} of {tried} fail, such as:\n{some}");
        Assert.InRange(failed.Count, 0, 50);

        // Unicode 15's file holds 91,707 cases that fit one paragraph; later versions hold more.
        Assert.True(tried >= 91_707, $"Only {tried} cases were read.");
    }
}
