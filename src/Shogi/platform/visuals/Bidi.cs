namespace Shogi.Platform;

/// <summary>
/// Which way each part of a line reads, and the order in which its parts are drawn, by Unicode's bidirectional
/// algorithm as the system's ICU runs it. The game moves a caret by it and the window draws by it, so that the two
/// agree.
/// </summary>
public static class Bidi
{
    /// <summary>
    /// A paragraph that takes the direction of its first strong character, and reads left to right if it has none.
    /// </summary>
    public const byte FirstStrong = 0xFE;

    /// <exception cref="DllNotFoundException">
    /// The system has no ICU, or one without a function that is called; the message says what to install.
    /// </exception>
    public static void Require() => Icu.Require();

    /// <summary>
    /// The embedding level of each UTF-16 unit of a line: even where it reads left to right, odd where from the right.
    /// Digits of every kind read left to right, and so does a line with no letter of either direction.
    /// </summary>
    public static byte[] Levels(string text) => Icu.Levels(text, FirstStrong).Levels;

    /// <summary>The same, and the paragraph's level.</summary>
    /// <param name="paragraph">The paragraph's level, or <see cref="FirstStrong"/>.</param>
    public static (byte Paragraph, byte[] Levels) Levels(string text, byte paragraph) => Icu.Levels(text, paragraph);

    /// <summary>
    /// The parts of a line, given in the order in which they are read, in the order in which they are drawn from the
    /// left: each sequence at a level or above, from the highest level down, turned back to front.
    /// </summary>
    public static T[] InVisualOrder<T>(IReadOnlyList<T> parts, Func<T, byte> level)
    {
        byte[] levels = [.. parts.Select(level)];
        return [.. Icu.VisualOrder(levels).Select(logical => parts[logical])];
    }
}
