using System.Collections.Concurrent;
using System.Globalization;
using SkiaSharp.HarfBuzz;

namespace Shogi.Desktop;

/// <summary>
/// The system's typefaces: a Japanese Mincho for all that it covers, a colour font for emoji, and any other for the
/// rest; each with what HarfBuzz shapes it through.
/// </summary>
internal static class Fonts
{
    // A Japanese simplification, which a font made only for Chinese is unlikely to have.
    private const char Probe = '歩';

    // The grinning face, which a font of black outlines may have too.
    private const int EmojiProbe = 0x1F600;

    private static readonly string[] Preferred = ["Noto Serif CJK JP", "Hiragino Mincho ProN", "Yu Mincho"];
    private static readonly string[] PreferredEmoji = ["Noto Color Emoji", "Apple Color Emoji", "Segoe UI Emoji"];
    private static readonly Lazy<SKTypeface> Main = new(FindJapanese);
    private static readonly Lazy<SKTypeface?> Colour = new(FindColourEmoji);
    private static readonly ConcurrentDictionary<int, SKTypeface> ByCharacter = [];
    private static readonly ConcurrentDictionary<SKTypeface, Lazy<HarfBuzzSharp.Font>> Shapers = [];

    public static SKTypeface Japanese => Main.Value;

    /// <summary>The colour emoji font, if one is installed.</summary>
    public static SKTypeface? ColourEmoji => Colour.Value;

    /// <exception cref="CannotRunException">No font has Japanese.</exception>
    public static void Require() => _ = Japanese;

    /// <summary>
    /// The font in which a character as a reader sees it is drawn whole: an emoji in colour wherever a colour font
    /// has it, and otherwise the Japanese font if it has all of the cluster, or else the first that does.
    /// </summary>
    public static SKTypeface For(string cluster)
    {
        int[] drawn = [.. cluster.EnumerateRunes().Select(rune => rune.Value).Where(IsDrawn)];
        if (drawn.Length == 0) return Japanese;
        if (Emoji.Is(cluster) && ColourEmoji is { } colour && Has(colour, drawn[0])) return colour;
        return drawn.Select(For).Prepend(Japanese).FirstOrDefault(face => drawn.All(value => Has(face, value)))
            ?? For(drawn[0]);
    }

    /// <summary>
    /// The font in which a run of whole characters of one script is drawn, so that a word is in one: the Japanese font
    /// if it has all of the run, or else the first font of any of its characters that does; none if none does.
    /// </summary>
    public static SKTypeface? ForAll(IReadOnlyList<string> clusters)
    {
        int[] drawn = [.. clusters.SelectMany(cluster => cluster.EnumerateRunes()).Select(rune => rune.Value)
            .Where(IsDrawn).Distinct()];
        return clusters.Select(For).Prepend(Japanese).Distinct()
            .FirstOrDefault(face => drawn.All(value => Has(face, value)));
    }

    /// <summary>What HarfBuzz shapes text in the typeface with, at its own units.</summary>
    public static HarfBuzzSharp.Font Shaper(SKTypeface face) =>
        Shapers.GetOrAdd(face, static face => new(() => ShaperOf(face))).Value;

    public static bool Has(SKTypeface face, int character) => Shaper(face).TryGetNominalGlyph(character, out _);

    private static SKTypeface For(int character) => ByCharacter.GetOrAdd(character, static character =>
        Has(Japanese, character) ? Japanese : AnyWith(character) ?? Japanese);

    // Joiners, tags and variation selectors choose or shape the glyphs beside them, and no font need draw them.
    private static bool IsDrawn(int character) =>
        CharUnicodeInfo.GetUnicodeCategory(character) is not (UnicodeCategory.Format or UnicodeCategory.Control)
        && character is not (>= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF);

    private static HarfBuzzSharp.Font ShaperOf(SKTypeface face)
    {
        // The blob may read the font where the stream holds it, so the stream is the blob's to close.
        var stream = face.OpenStream(out int index);
        using var blob = stream.ToHarfBuzzBlob();
        using var shaped = new HarfBuzzSharp.Face(blob, index);
        var font = new HarfBuzzSharp.Font(shaped);
        font.SetFunctionsOpenType();
        return font;
    }

    private static SKTypeface FindJapanese() =>
        Preferred.Select(family => SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold))
            .FirstOrDefault(face => face is not null && Has(face, Probe))
        ?? AnyWith(Probe)
        ?? throw new CannotRunException(
            "Shogi needs a Japanese font. Install one (on Debian: sudo apt install fonts-noto-cjk) and start again.");

    private static SKTypeface? FindColourEmoji() =>
        PreferredEmoji.Select(family => SKFontManager.Default.MatchFamily(family))
            .Append(SKFontManager.Default.MatchCharacter(null, SKFontStyle.Normal, ["und-Zsye"], EmojiProbe))
            .FirstOrDefault(face => face is not null && IsInColour(face) && Has(face, EmojiProbe));

    // Bitmaps, layers of colour, or pictures: a font with none of them draws an emoji as an outline.
    private static bool IsInColour(SKTypeface face) =>
        face.GetTableTags().Any(tag => tag is 0x43424454 or 0x434F4C52 or 0x73626978 or 0x53564720);

    private static SKTypeface? AnyWith(int character) =>
        SKFontManager.Default.MatchCharacter("serif", SKFontStyle.Bold, ["ja"], character);
}
