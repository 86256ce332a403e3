using System.Globalization;
using System.Text;
using static System.Globalization.UnicodeCategory;

namespace Shogi.Vanteo;

/// <summary>Why the ranking refuses a name.</summary>
public enum NameFault
{
    /// <summary>Nothing has been entered.</summary>
    Empty,

    /// <summary>More characters than <see cref="RecordEntry.LongestName"/>.</summary>
    TooLong,

    /// <summary>Nothing in it draws anything: blanks, fillers, zero-width characters, marks on nothing.</summary>
    NothingToSee,

    /// <summary>A control character.</summary>
    Control,

    /// <summary>An embedding, override, isolate or direction mark, which turns the text beside it around.</summary>
    TurnsText,

    /// <summary>A code point that is unassigned, for private use, a noncharacter, or half of a pair.</summary>
    NoCharacter,
}

/// <summary>A record of the ranking, as written.</summary>
public static class RecordEntry
{
    /// <summary>The longest name, in characters, that the ranking takes.</summary>
    public const int LongestName = 12;

    /// <summary>
    /// Whether a name may stand in the list beside everyone else's: something in it is seen, and nothing in it turns
    /// the text around it or is no character at all. The ranking service holds names to the same rule.
    /// </summary>
    public static bool IsName(string name) => FaultOf(name) is null;

    /// <summary>Why the name is refused, or null if it is taken.</summary>
    public static NameFault? FaultOf(string name)
    {
        if (name == "") return NameFault.Empty;
        var faults = CharactersOf(name).Select(FaultOf).ToList();
        if (faults.Count > LongestName) return NameFault.TooLong;
        return faults.FirstOrDefault(fault => fault is not (null or NameFault.NothingToSee))
            ?? (faults.Contains(null) ? null : NameFault.NothingToSee);
    }

    public static Dictionary<string, object> ToDictionary(string name, float time) =>
        new() { ["name"] = name, ["time"] = CommonUtility.ToRankingTime(time) };

    /// <summary>
    /// Why a name of this character alone would be refused, or null if it would be taken. A name is taken when some
    /// character in it would be, and none in it is refused for more than having nothing to see.
    /// </summary>
    /// <param name="character">A code point; null for half of a pair that stands alone.</param>
    private static NameFault? FaultOf(int? character) => character switch
    {
        null => NameFault.NoCharacter,

        // Embeddings, overrides and isolates, and the marks that change the direction of what stands beside them.
        (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x200E or 0x200F or 0x061C => NameFault.TurnsText,

        // Never to be assigned: a block of 32, and the last two code points of each plane.
        >= 0xFDD0 and <= 0xFDEF => NameFault.NoCharacter,
        int value when (value & 0xFFFE) == 0xFFFE => NameFault.NoCharacter,

        // Letters and a symbol that are drawn as nothing: the Hangul fillers and the braille blank.
        0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 => NameFault.NothingToSee,

        int value => CharUnicodeInfo.GetUnicodeCategory(value) switch
        {
            UnicodeCategory.Control => NameFault.Control,
            OtherNotAssigned or PrivateUse => NameFault.NoCharacter,
            UppercaseLetter or LowercaseLetter or TitlecaseLetter or ModifierLetter or OtherLetter
                or DecimalDigitNumber or LetterNumber or OtherNumber
                or ConnectorPunctuation or DashPunctuation or OpenPunctuation or ClosePunctuation
                or InitialQuotePunctuation or FinalQuotePunctuation or OtherPunctuation
                or MathSymbol or CurrencySymbol or ModifierSymbol or OtherSymbol => null,

            // Blanks and separators, marks on nothing, and format characters such as the zero-width ones.
            _ => NameFault.NothingToSee,
        },
    };

    private static IEnumerable<int?> CharactersOf(string name)
    {
        for (int next = 0; next < name.Length;)
        {
            bool whole = Rune.TryGetRuneAt(name, next, out var character);
            yield return whole ? character.Value : null;
            next += whole ? character.Utf16SequenceLength : 1;
        }
    }
}
