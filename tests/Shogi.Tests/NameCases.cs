namespace Shogi.Tests;

/// <summary>Names for the ranking, with why the game refuses each. The ranking service takes the same ones.</summary>
internal static class NameCases
{
    public static readonly string England = Flag("gbeng"), Scotland = Flag("gbsct"), Wales = Flag("gbwls");

    public static readonly (string Name, NameFault? Fault)[] All =
    [
        ("名人", null), ("👩\u200d💻 Ann", null), (string.Concat(Enumerable.Repeat("𠮷", 12)), null),
        ("e\u0301", null), ("\u2800\u2800♪", null), ("-", null), ("", NameFault.Empty),
        ("thirteen long", NameFault.TooLong), ("a\u0007b", NameFault.Control),

        // Counted as composed: seven letters typed with their rings apart are seven, and an accent joins its letter.
        ("A\u030aA\u030aA\u030aA\u030aA\u030aA\u030aA\u030a", null), ("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e", null),
        ("\u1100\u1161\u11a8", null), ("Pers\u200cian", null), ("\u845b\U000E0100", null),

        // Nothing to see: blanks, joiners, the braille blank and marks on nothing.
        (" \u3000", NameFault.NothingToSee), ("\u200d\u200c", NameFault.NothingToSee),
        ("\u2800\u2800", NameFault.NothingToSee), ("\U00016FE4", NameFault.NothingToSee),
        ("\u0301\u20dd", NameFault.NothingToSee),

        // Drawn as nothing beside what is drawn, so that two names would look alike; or hiding what follows.
        ("A\u200bB", NameFault.Hidden), ("An\u00adn", NameFault.Hidden), ("\ufeffAnn", NameFault.Hidden),
        ("Ann\u180e", NameFault.Hidden), ("A\u2060", NameFault.Hidden), ("\u3164\ufe0f", NameFault.Hidden),
        ("A\ufff9B\ufffaC\ufffb", NameFault.Hidden),

        // A flag of tags is one emoji, but a tag that is not between a black flag and the cancel tag is hidden, and so
        // is one that spells anything but England, Scotland or Wales, since it is drawn as a plain black flag.
        (England, null), (Scotland, null), (Wales, null), ("Ann " + England, null), (Scotland + "Ann", null),
        ("Bob " + Wales + "!", null), (England + Wales, NameFault.TooLong), (Flag("zz"), NameFault.Hidden),
        (Flag("ann~!"), NameFault.Hidden), (Flag("usca"), NameFault.Hidden), (Flag("GBENG"), NameFault.Hidden),
        (Flag("gbenggbeng"), NameFault.Hidden), ("Bob " + Flag("hi"), NameFault.Hidden),
        ("\U0001F3F4\U000E0067\U000E0062", NameFault.Hidden), ("\U0001F3F4\U000E007F", NameFault.Hidden),
        ("\U0001F600\U000E0067\U000E0062\U000E007F", NameFault.Hidden), ("A\U000E0067\U000E007F", NameFault.Hidden),
        ("\U0001F3F4\U000E0001\U000E007F", NameFault.Hidden), (England + "\U000E0067", NameFault.Hidden),
        ("\U000E0067\U000E0062\U000E007F", NameFault.Hidden),

        // Line breaks, which the list would draw as a blank and the log as a new line.
        ("A\u2028B", NameFault.Control), ("A\u2029", NameFault.Control),

        // Characters that turn the text around them, in the list and in a terminal.
        ("名\u202e人", NameFault.TurnsText), ("a\u2067b\u2069", NameFault.TurnsText), ("Ann\u200f", NameFault.TurnsText),

        // Unassigned, noncharacters and private use.
        ("a\u0378", NameFault.NoCharacter), ("\uffff", NameFault.NoCharacter), ("名\ufdd0", NameFault.NoCharacter),
        ("\U0010FFFF", NameFault.NoCharacter), ("\U0001FFFE", NameFault.NoCharacter),
        ("人\ue000", NameFault.NoCharacter), ("\ud800a", NameFault.NoCharacter), ("\ufffc", NameFault.NoCharacter),
    ];

    /// <summary>A black flag, the letters of the text in tag characters, and the cancel tag.</summary>
    private static string Flag(string tags) =>
        "\U0001F3F4" + string.Concat(tags.Select(letter => char.ConvertFromUtf32(0xE0000 + letter))) + "\U000E007F";
}
