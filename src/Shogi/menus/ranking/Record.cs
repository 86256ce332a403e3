using System.Globalization;
using System.Text;

namespace Shogi.Vanteo;

/// <summary>A record of the ranking, as read back.</summary>
/// <param name="time">The plies that the win took.</param>
public sealed record Record(string key, string name, float time)
{
    /// <summary>The record that a child of "ranking" holds, if it has a usable name and time.</summary>
    public static Record? From(Snapshot child) =>
        child.Child("name")?.Value is { } name
        && RecordEntry.IsName(name)
        && float.TryParse(child.Child("time")?.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float time)
        && time > 0
        && float.IsFinite(time)
            ? new(child.Key, name, time)
            : null;
}

/// <summary>A record of the ranking, as written.</summary>
public static class RecordEntry
{
    // Letters and marks that are drawn as nothing: fillers, the combining grapheme joiner and variation selectors.
    private static readonly HashSet<int> BlankLetters =
    [
        0x034F, 0x115F, 0x1160, 0x17B4, 0x17B5, 0x180B, 0x180C, 0x180D, 0x180F, 0x3164, 0xFFA0,
        .. Enumerable.Range(0xFE00, 16), .. Enumerable.Range(0xE0100, 240),
    ];

    /// <summary>
    /// Whether a name may stand in the list beside everyone else's: something in it is seen, and nothing in it turns
    /// the text around it. The ranking service holds names to the same rule.
    /// </summary>
    public static bool IsName(string name) => name.EnumerateRunes().Any(IsVisible)
        && !name.EnumerateRunes().Any(rune => Rune.IsControl(rune) || TurnsText(rune));

    public static Dictionary<string, object> ToDictionary(string name, float time) =>
        new() { ["name"] = name, ["time"] = CommonUtility.ToRankingTime(time) };

    private static bool IsVisible(Rune rune) => !Rune.IsWhiteSpace(rune) && Rune.GetUnicodeCategory(rune) is not (
        UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.SpaceSeparator
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
        && !BlankLetters.Contains(rune.Value);

    // Embeddings, overrides and isolates, and the marks that change the direction of what stands beside them.
    private static bool TurnsText(Rune rune) => rune.Value is (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069)
        or 0x200E or 0x200F or 0x061C;
}

public static class CommonUtility
{
    /// <summary>Rounds to two decimals, an exact half to the even neighbour.</summary>
    public static float ToRankingTime(float time) => MathF.Round(time * 100, MidpointRounding.ToEven) / 100;
}
