using System.Globalization;

namespace Shogi.Platform;

/// <summary>
/// A text's characters as a reader sees them, where a caret may stand among them, and which are emoji.
/// </summary>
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
    /// The places at which a caret may stand, as indices into the text, from the left as drawn. A caret stands at the
    /// side of the character after it from which that is read, and at the end of the text after the side of its last
    /// character at which that ends. So the places are different ones even where directions meet, but for the end of
    /// a word within a line read the other way, which may fall where the word starts: the two keep the order in which
    /// they are read.
    /// </summary>
    /// <remarks>Every whole character is taken as one wide: the order is the same whatever their widths.</remarks>
    public static int[] CaretStops(string text)
    {
        int[] starts = Starts(text);
        if (starts.Length == 0) return [0];

        byte[] levels = Bidi.Levels(text);
        int[] slots = new int[starts.Length];
        var drawn = Bidi.InVisualOrder([.. Enumerable.Range(0, starts.Length)], index => levels[starts[index]]);
        for (int slot = 0; slot < drawn.Length; slot++) slots[drawn[slot]] = slot;

        bool IsReversed(int index) => (levels[starts[index]] & 1) == 1;
        var places = starts.Select((start, index) => (Index: start, At: slots[index] + (IsReversed(index) ? 1 : 0)))
            .Append((Index: text.Length, At: slots[^1] + (IsReversed(starts.Length - 1) ? 0 : 1)));
        return [.. places.OrderBy(place => place.At).Select(place => place.Index)];
    }

    /// <summary>
    /// Whether the character is drawn as an emoji without asking, by Unicode's Emoji_Presentation; and so is one
    /// newer than the system knows in the places that Unicode keeps for pictographs, as every emoji added there has
    /// been.
    /// </summary>
    public static bool IsDrawnAsEmoji(int character) => Icu.Has(character, Icu.Property.EmojiPresentation)
        || (Icu.Has(character, Icu.Property.ExtendedPictographic) && !Icu.IsAssigned(character));

    /// <summary>Whether the character gives an emoji before it a skin tone.</summary>
    public static bool IsSkinTone(int character) => Icu.Has(character, Icu.Property.EmojiModifier);

    /// <summary>Whether the character is one of the letters of which two make a flag.</summary>
    public static bool IsFlagHalf(int character) => Icu.Has(character, Icu.Property.RegionalIndicator);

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
