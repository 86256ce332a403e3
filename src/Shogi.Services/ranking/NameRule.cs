using System.Text;
using static System.Globalization.UnicodeCategory;

namespace Shogi.Services.Ranking;

/// <summary>
/// Which names may stand beside everyone else's: short, with something in them to see, and with nothing that turns
/// the text around them, steers a terminal, or is no character at all. The game holds names to the same rule.
/// </summary>
internal static class NameRule
{
    public const int LongestName = 12;

    public static readonly string Requirement =
        $"A name is 1 to {LongestName} characters, among them a letter, number, punctuation mark or symbol that is "
        + "drawn, and none that is a control, turns text, or is unassigned, private-use or a noncharacter.";

    /// <summary>What a character does in a name.</summary>
    private enum Part
    {
        /// <summary>It is seen, so a name may consist of it.</summary>
        Drawn,

        /// <summary>It may stand in a name, but is not enough alone.</summary>
        Blank,

        /// <summary>No name may hold it.</summary>
        Refused,
    }

    public static bool IsName(string name)
    {
        var parts = PartsOf(name).ToList();
        return parts.Count is > 0 and <= LongestName && parts.Contains(Part.Drawn) && !parts.Contains(Part.Refused);
    }

    private static Part PartOf(Rune character) => character.Value switch
    {
        // Embeddings, overrides and isolates, and the marks that change the direction of what stands beside them.
        (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x200E or 0x200F or 0x061C => Part.Refused,

        // Never to be assigned: a block of 32, and the last two code points of each plane.
        >= 0xFDD0 and <= 0xFDEF => Part.Refused,
        var value when (value & 0xFFFE) == 0xFFFE => Part.Refused,

        // Letters and a symbol that are drawn as nothing: the Hangul fillers and the braille blank.
        0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 => Part.Blank,

        _ => Rune.GetUnicodeCategory(character) switch
        {
            Control or OtherNotAssigned or PrivateUse => Part.Refused,
            UppercaseLetter or LowercaseLetter or TitlecaseLetter or ModifierLetter or OtherLetter
                or DecimalDigitNumber or LetterNumber or OtherNumber
                or ConnectorPunctuation or DashPunctuation or OpenPunctuation or ClosePunctuation
                or InitialQuotePunctuation or FinalQuotePunctuation or OtherPunctuation
                or MathSymbol or CurrencySymbol or ModifierSymbol or OtherSymbol => Part.Drawn,

            // Blanks and separators, marks on nothing, and format characters such as the zero-width ones.
            _ => Part.Blank,
        },
    };

    /// <summary>Half of a pair that stands alone is refused.</summary>
    private static IEnumerable<Part> PartsOf(string name)
    {
        for (int next = 0; next < name.Length;)
        {
            bool whole = Rune.TryGetRuneAt(name, next, out var character);
            yield return whole ? PartOf(character) : Part.Refused;
            next += whole ? character.Utf16SequenceLength : 1;
        }
    }
}
