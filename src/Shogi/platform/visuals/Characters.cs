using System.Globalization;
using System.Text;

namespace Shogi.Platform;

/// <summary>A text's characters as a reader sees them, and the way it reads.</summary>
public static class Characters
{
    // The viramas that join consonants into one conjunct: Devanagari's, Bengali's, Gujarati's, Oriya's, Telugu's and
    // Malayalam's.
    private static readonly int[] Linkers = [0x094D, 0x09CD, 0x0ACD, 0x0B4D, 0x0C4D, 0x0D4D];

    /// <summary>
    /// Where each whole character begins: the runtime's text elements, but with a consonant that a virama joins to the
    /// one before kept with it, as the conjunct is drawn as one.
    /// </summary>
    public static int[] Starts(string text) =>
        [.. StringInfo.ParseCombiningCharacters(text).Where(start => start == 0 || !IsJoined(text, start))];

    /// <summary>
    /// Whether the text reads from the right: whether its first letter is of a script that does, such as Hebrew or
    /// Arabic.
    /// </summary>
    public static bool IsRightToLeft(string text) =>
        text.EnumerateRunes().FirstOrDefault(rune => Rune.IsLetter(rune)).Value
            is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>Whether a consonant stands at the index after a virama of its own script, or that and a joiner.</summary>
    private static bool IsJoined(string text, int index)
    {
        int before = text[index - 1] == '\u200D' && index > 1 ? index - 2 : index - 1;
        int linker = text[before], consonant = text[index];

        // These scripts share one layout, in which the consonants take the same places in each one's block.
        return Linkers.Contains(linker) && consonant >> 7 == linker >> 7
            && (consonant & 0x7F) is >= 0x15 and <= 0x39 or >= 0x58 and <= 0x5F or >= 0x78 and <= 0x7F;
    }
}
