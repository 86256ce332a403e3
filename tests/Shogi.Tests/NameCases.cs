using Shogi.Vanteo;

namespace Shogi.Tests;

/// <summary>Names for the ranking, with why the game refuses each. The ranking service takes the same ones.</summary>
public static class NameCases
{
    public static readonly (string Name, NameFault? Fault)[] All =
    [
        ("名人", null), ("👩\u200d💻 Ann", null), (string.Concat(Enumerable.Repeat("𠮷", 12)), null),
        ("e\u0301", null), ("\u2800\u2800♪", null), ("-", null), ("", NameFault.Empty),
        ("thirteen long", NameFault.TooLong), ("a\u0007b", NameFault.Control),

        // Nothing to see: blanks, zero-width characters, fillers, the braille blank and marks on nothing.
        (" \u3000", NameFault.NothingToSee), ("\u200b\u2060\ufeff", NameFault.NothingToSee),
        ("\u3164\ufe0f", NameFault.NothingToSee), ("\u2800\u2800", NameFault.NothingToSee),
        ("\U00016FE4", NameFault.NothingToSee), ("\u0301\u20dd", NameFault.NothingToSee),

        // Characters that turn the text around them, in the list and in a terminal.
        ("名\u202e人", NameFault.TurnsText), ("a\u2067b\u2069", NameFault.TurnsText), ("Ann\u200f", NameFault.TurnsText),

        // Unassigned, noncharacters and private use.
        ("a\u0378", NameFault.NoCharacter), ("\uffff", NameFault.NoCharacter), ("名\ufdd0", NameFault.NoCharacter),
        ("\U0010FFFF", NameFault.NoCharacter), ("\U0001FFFE", NameFault.NoCharacter),
        ("人\ue000", NameFault.NoCharacter), ("\ud800a", NameFault.NoCharacter),
    ];
}
