using System.Text;
using static Shogi.Platform.Icu.Category;

namespace Shogi;

/// <summary>Why the ranking refuses a name.</summary>
internal enum NameFault
{
    /// <summary>Nothing has been entered.</summary>
    Empty,

    /// <summary>More characters than <see cref="NameTable.LongestName"/>.</summary>
    TooLong,

    /// <summary>Nothing in it draws anything: blanks, the braille blank, joiners, marks on nothing.</summary>
    NothingToSee,

    /// <summary>A control character, a line or a paragraph separator: they break the line in the list and the log.</summary>
    Control,

    /// <summary>An embedding, override, isolate or direction mark, which turns the text beside it around.</summary>
    TurnsText,

    /// <summary>
    /// A character drawn as nothing wherever it stands, such as a zero-width blank, a soft hyphen or a tag outside a
    /// flag, or one that hides the text after it: with it, two names could look alike.
    /// </summary>
    Hidden,

    /// <summary>
    /// A code point that is unassigned, for private use, a noncharacter or half of a pair, or the mark of an object
    /// that is not there: nothing that every reader would see as one and the same character.
    /// </summary>
    NoCharacter,
}

/// <summary>
/// The one rule for names, which the game and the ranking service both compile: short, in one composed form, with
/// something in them to see, and with nothing that turns the text around them, breaks a line, hides, or is no
/// character at all. Its words say why, to a player in the game and to a client of the service alike. The system's
/// ICU composes a name and gives each character's category, as it lays the name out and judges its emoji, so that
/// one version of Unicode judges a name throughout.
/// </summary>
internal static class NameTable
{
    /// <summary>The longest name, in characters once composed, that the ranking takes.</summary>
    public const int LongestName = 12;

    private const int BlackFlag = 0x1F3F4, CancelTag = 0xE007F;

    /// <summary>
    /// The tags that may follow a black flag: those of the flags that Unicode recommends for interchange, England,
    /// Scotland and Wales, each spelt in tag characters (the letters moved to plane 14) and ended by the cancel tag.
    /// Any other spelling would be drawn as a plain black flag, so that words could hide in it.
    /// </summary>
    private static readonly int?[][] FlagTags =
    [
        .. from region in (string[])["gbeng", "gbsct", "gbwls"]
           select region.Select(letter => (int?)(0xE0000 + letter)).Append(CancelTag).ToArray(),
    ];

    /// <summary>
    /// The name as it is counted, drawn and kept: composed, so that a letter typed with its accent apart is one
    /// character, as it looks.
    /// </summary>
    public static string Normalise(string name) => Platform.Icu.Compose(name);

    /// <summary>Why the name is refused once normalised, or null if it is taken.</summary>
    public static NameFault? FaultOf(string name)
    {
        if (name == "") return NameFault.Empty;
        var faults = FaultsOf(CharactersOf(Normalise(name)).ToList()).ToList();
        if (faults.Count > LongestName) return NameFault.TooLong;
        return faults.FirstOrDefault(fault => fault is not (null or NameFault.NothingToSee))
            ?? (faults.Contains(null) ? null : NameFault.NothingToSee);
    }

    /// <summary>What the player is told, in Japanese and in English.</summary>
    public static (string Japanese, string English) Words(NameFault fault) => fault switch
    {
        NameFault.Empty => ("名前がありません", "There is no name"),
        NameFault.TooLong => ($"{LongestName}文字までです", $"At most {LongestName} characters"),
        NameFault.NothingToSee => ("見える文字がありません", "Nothing in it can be seen"),
        NameFault.Control => ("改行などがあります", "It has a line break or control character"),
        NameFault.TurnsText => ("向きを変える記号があります", "It has a mark that reverses the text"),
        NameFault.Hidden => ("見えない文字があります", "It has an invisible character"),
        _ => ("表示できない文字があります", "It has a character that cannot be shown"),
    };

    /// <summary>What a client of the ranking service is told; nothing for a name that is taken.</summary>
    public static string Reason(NameFault? fault) =>
        fault is { } refused ? $"The name is refused. {Words(refused).English}." : "";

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

        // The joiners, which emoji sequences and Persian need, and the variation selectors, which choose how an emoji
        // or an ideograph of a name is drawn: kept, but nothing to see alone.
        0x200C or 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)
            or (>= 0x180B and <= 0x180D) or 0x180F => NameFault.NothingToSee,

        // What is drawn as nothing wherever it stands: the soft hyphen, the grapheme joiner, the Hangul fillers and
        // the Khmer inherent vowels, the zero-width blanks and invisible operators, the Mongolian vowel separator,
        // the byte order mark, the shorthand format controls, the musical beam and slur marks, tag characters (but
        // those of a flag of FlagTags) and the code points kept for more of them; and the annotation controls, which
        // hide the text that follows.
        0x00AD or 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x180E or 0x200B or (>= 0x2060 and <= 0x2065)
            or (>= 0x206A and <= 0x206F) or 0x3164 or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFFB)
            or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF)
            => NameFault.Hidden,

        // Separators that end a line wherever they are drawn or logged.
        0x2028 or 0x2029 => NameFault.Control,

        // Never to be assigned: a block of 32, and the last two code points of each plane; and the mark that stands
        // for an object kept elsewhere, which a name never has.
        (>= 0xFDD0 and <= 0xFDEF) or 0xFFFC => NameFault.NoCharacter,
        int value when (value & 0xFFFE) == 0xFFFE => NameFault.NoCharacter,

        // A symbol that is drawn as nothing: the braille blank.
        0x2800 => NameFault.NothingToSee,

        int value => Platform.Icu.CategoryOf(value) switch
        {
            Platform.Icu.Category.Control => NameFault.Control,
            Unassigned or PrivateUse => NameFault.NoCharacter,
            UppercaseLetter or LowercaseLetter or TitlecaseLetter or ModifierLetter or OtherLetter
                or DecimalDigit or LetterNumber or OtherNumber
                or ConnectorPunctuation or DashPunctuation or OpenPunctuation or ClosePunctuation
                or InitialPunctuation or FinalPunctuation or OtherPunctuation
                or MathSymbol or CurrencySymbol or ModifierSymbol or OtherSymbol => null,

            // Blanks, marks on nothing, and the format characters that remain, which shape what stands beside them.
            _ => NameFault.NothingToSee,
        },
    };

    /// <summary>
    /// Why a name of each character alone would be refused, but for the tags of a flag: a black flag, then one of
    /// <see cref="FlagTags"/>, is one emoji, whose tags have nothing to see alone, as a joiner has. A tag anywhere
    /// else is hidden.
    /// </summary>
    private static IEnumerable<NameFault?> FaultsOf(List<int?> characters)
    {
        for (int next = 0; next < characters.Count; next++)
        {
            yield return FaultOf(characters[next]);
            if (characters[next] != BlackFlag) continue;

            var tags = FlagTags.FirstOrDefault(tags => characters.Skip(next + 1).Take(tags.Length).SequenceEqual(tags));
            for (int tag = 0; tag < tags?.Length; tag++, next++) yield return NameFault.NothingToSee;
        }
    }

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
