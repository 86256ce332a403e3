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
    /// The places at which a caret may stand, from the left as drawn: one at each edge between whole characters and
    /// one at each end, so one more than the characters, every one of them apart from the others.
    /// </summary>
    /// <remarks>Every whole character is taken as one wide: the order is the same whatever their widths.</remarks>
    public static CaretPlace[] CaretStops(string text)
    {
        var line = new DrawnOrder(text);
        return [.. Enumerable.Range(0, line.Count + 1).Select(line.StopAt)];
    }

    /// <summary>The place next to the caret's, to the right or, for a negative step, to the left, as drawn.</summary>
    public static CaretPlace Along(string text, CaretPlace caret, int step)
    {
        var line = new DrawnOrder(text);
        return line.StopAt(Math.Clamp(line.EdgeOf(caret) + step, 0, line.Count));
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

    /// <summary>
    /// The whole characters of a line in the order in which they are read, with the slot, counted from the left, in
    /// which each is drawn.
    /// </summary>
    private readonly struct DrawnOrder
    {
        private readonly string text;
        private readonly int[] starts;
        private readonly bool[] reversed;
        private readonly int[] slots, drawn;
        private readonly byte[] levels;

        public DrawnOrder(string text)
        {
            int[] starts = Starts(text);
            byte[] all = Bidi.Levels(text), levels = [.. starts.Select(start => all[start])];
            int[] drawn = Bidi.InVisualOrder([.. Enumerable.Range(0, starts.Length)], index => levels[index]);
            slots = new int[starts.Length];
            for (int slot = 0; slot < drawn.Length; slot++) slots[drawn[slot]] = slot;
            (this.text, this.starts, this.levels, this.drawn) = (text, starts, levels, drawn);
            reversed = [.. levels.Select(level => (level & 1) == 1)];
        }

        public int Count => starts.Length;

        /// <summary>
        /// The place at the edge with as many characters to the left of it. Between two characters the caret clings
        /// to the one of the deeper level, whose run of the other direction the edge bounds, so that what is typed
        /// there joins that run; at one level, to the one read first, after which typing goes on.
        /// </summary>
        public CaretPlace StopAt(int edge)
        {
            if (Count == 0) return new(0, ClingsBefore: false);
            int left = drawn[Math.Max(edge - 1, 0)], right = drawn[Math.Min(edge, Count - 1)];
            bool toLeft = edge == Count
                || (edge > 0 && (levels[left] > levels[right] || (levels[left] == levels[right] && left < right)));
            int character = toLeft ? left : right;

            // The edge is at the right of the character on its left, and at the left of the one on its right.
            return CaretPlace.Beside(starts[character], End(character), reversed[character], atRight: toLeft);
        }

        /// <summary>How many characters are drawn to the left of the caret.</summary>
        public int EdgeOf(CaretPlace caret)
        {
            if (Count == 0) return 0;
            caret = caret.Within(text.Length);
            int index = caret.Index, character = caret.ClingsBefore
                ? Array.FindLastIndex(starts, start => start < index)
                : Array.FindLastIndex(starts, start => start <= index);
            return slots[character] + (caret.IsRightOf(reversed[character]) ? 1 : 0);
        }

        private int End(int character) => character + 1 < Count ? starts[character + 1] : text.Length;
    }
}

/// <summary>
/// Where a caret stands: an index into a text, between two whole characters, and which of them the caret clings to,
/// the one before the index as the text is read or the one after. It is drawn at the side of that character at which
/// the index falls, so that where directions meet, one index may stand at two edges, and each edge has a place.
/// </summary>
public readonly record struct CaretPlace(int Index, bool ClingsBefore)
{
    /// <summary>Whether it stands at the right of the character that it clings to, which reads as given.</summary>
    public bool IsRightOf(bool rightToLeft) => rightToLeft != ClingsBefore;

    /// <summary>The place at the right or the left of a character that reads as given, from its start to its end.</summary>
    public static CaretPlace Beside(int start, int end, bool rightToLeft, bool atRight) =>
        rightToLeft != atRight ? new(end, ClingsBefore: true) : new(start, ClingsBefore: false);

    /// <summary>The same place in a text of the length, clinging to the one character there is at either end.</summary>
    public CaretPlace Within(int length) => this switch
    {
        { Index: <= 0 } => new(0, ClingsBefore: false),
        var place when place.Index >= length => new(length, ClingsBefore: length > 0),
        _ => this,
    };
}
