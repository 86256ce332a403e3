namespace Shogi.Desktop;

/// <summary>Which characters as a reader sees them are emoji, to be drawn in colour rather than as an outline.</summary>
/// <remarks>A font can't say how a character is meant to be drawn: the emoji properties are those of ICU.</remarks>
internal static class Emoji
{
    private const int TextStyle = 0xFE0E, EmojiStyle = 0xFE0F, Joiner = 0x200D, Keycap = 0x20E3;

    /// <summary>
    /// Whether the cluster is an emoji: a sequence of them, whether joined, toned, a flag, a keycap or tagged, or one
    /// that is drawn as an emoji alone or asked to be, and not asked to be drawn as text.
    /// </summary>
    public static bool Is(string cluster)
    {
        int[] values = [.. cluster.EnumerateRunes().Select(rune => rune.Value)];
        if (values.Contains(TextStyle)) return false;
        return values.Any(IsEmojiPart) || Characters.IsDrawnAsEmoji(values[0])
            || (values.Contains(Joiner) && values.Any(Characters.IsDrawnAsEmoji));
    }

    // The selector that asks for an emoji, the keycap, the skin tones, the halves of a flag and the tags of one.
    private static bool IsEmojiPart(int value) => value is EmojiStyle or Keycap
        or (>= 0xE0020 and <= 0xE007F) || Characters.IsSkinTone(value) || Characters.IsFlagHalf(value);
}
