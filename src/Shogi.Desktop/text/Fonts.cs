using System.Collections.Concurrent;
using System.Globalization;
using HarfBuzzSharp;
using SkiaSharp.HarfBuzz;

namespace Shogi.Desktop;

/// <summary>
/// The system's typefaces: a Japanese Mincho for Japanese, Latin and all that has no script of its own, a serif bold
/// face of its own for each other script, a colour font for emoji, and any other for the rest; each with what HarfBuzz
/// shapes it through.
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
    private static readonly ConcurrentDictionary<Script, Lazy<SKTypeface[]>> ByScript = [];
    private static readonly Lazy<string[]> SerifFamilies = new(FindSerifFamilies);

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
        if (Emoji.Is(cluster) && ColourEmoji is { } colour && drawn.All(value => Has(colour, value))) return colour;
        return drawn.Select(For).Prepend(Japanese).FirstOrDefault(face => drawn.All(value => Has(face, value)))
            ?? For(drawn[0]);
    }

    /// <summary>
    /// The font in which a run of whole characters of one script is drawn, so that a word is in one: the Japanese font
    /// if it has all of the run, or else the first font of any of its characters that does; none if none does.
    /// </summary>
    public static SKTypeface? ForAll(IReadOnlyList<string> clusters)
    {
        int[] drawn = [.. Drawn(clusters)];
        return clusters.Select(For).Prepend(Japanese).Distinct()
            .FirstOrDefault(face => drawn.All(value => Has(face, value)));
    }

    /// <summary>
    /// The faces in which the letters of a script other than those that the Japanese font is made for are drawn, best
    /// first: bold ones before those that the renderer makes bold. None for those scripts, nor for one whose letters
    /// have not been met yet.
    /// </summary>
    /// <param name="letters">Of the script, from which the faces are found the first time that it is met.</param>
    public static IReadOnlyList<SKTypeface> ForScript(Script? script, IReadOnlyList<string> letters)
    {
        if (script is not { } own || Scripts.LanguageOf(own, []) is not { } language) return [];
        if (ByScript.TryGetValue(own, out var known)) return known.Value;
        var probe = Drawn(letters).Where(value => UnicodeFunctions.Default.GetScript((uint)value) == own)
            .Select(value => (int?)value).FirstOrDefault();
        return probe is { } character
            ? ByScript.GetOrAdd(own, _ => new(() => FindFor(own, language, character))).Value
            : [];
    }

    /// <summary>Whether the typeface has every character of the clusters that is drawn.</summary>
    public static bool HasAll(SKTypeface face, IReadOnlyList<string> clusters) =>
        Drawn(clusters).All(value => Has(face, value));

    /// <summary>What HarfBuzz shapes text in the typeface with, at its own units.</summary>
    public static HarfBuzzSharp.Font Shaper(SKTypeface face) =>
        Shapers.GetOrAdd(face, static face => new(() => ShaperOf(face))).Value;

    public static bool Has(SKTypeface face, int character) => Shaper(face).TryGetNominalGlyph(character, out _);

    private static SKTypeface For(int character) => ByCharacter.GetOrAdd(character, static character =>
        Has(Japanese, character) ? Japanese : AnyWith(character) ?? Japanese);

    private static IEnumerable<int> Drawn(IReadOnlyList<string> clusters) =>
        clusters.SelectMany(cluster => cluster.EnumerateRunes()).Select(rune => rune.Value).Where(IsDrawn).Distinct();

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

    /// <summary>
    /// The faces for a script's language that have the character, bold ones first and then serif ones: the serif
    /// faces named for the script, what the system matches as serif bold for the language, the Japanese font, and
    /// what the system matches as bold.
    /// </summary>
    /// <remarks>
    /// A system may match a sans face for the language however a serif is asked for, where a serif face made for the
    /// script is installed under the name of its style: so those are looked for by name, and every face is checked
    /// for the character, as a name can't say what a face has.
    /// </remarks>
    private static SKTypeface[] FindFor(Script script, string language, int character)
    {
        var named = Scripts.NameOf(script) is { } name
            ? SerifFamilies.Value.Where(family => Words(family).Contains(name, StringComparer.OrdinalIgnoreCase))
                .Select(family => SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold))
            : [];
        SKTypeface? Matched(string? family) =>
            SKFontManager.Default.MatchCharacter(family, SKFontStyle.Bold, [language], character);
        return [.. named.Append(Matched("serif")).Append(Japanese).Append(Matched(null)).OfType<SKTypeface>()
            .Where(face => Has(face, character)).Distinct()
            .OrderBy(face => !IsBold(face)).ThenBy(face => !IsSerif(face.FamilyName))];
    }

    // The weight that the face was drawn at, from its own table: the system gives one that it makes bold the weight
    // asked for.
    private static bool IsBold(SKTypeface face) =>
        face.TryGetTableData(0x4F532F32, out byte[] table) && table.Length >= 6 ? (table[4] << 8 | table[5]) >= 600
            : face.FontWeight >= (int)SKFontStyleWeight.SemiBold;

    // Each style's word: the serif of the Latin script and of many others, and the book hands of Arabic and of Han.
    private static bool IsSerif(string family) =>
        Words(family) is var words && words.Any(word => word is "Serif" or "Naskh" or "Mincho" or "Myeongjo" or "Song")
        && !words.Contains("Sans");

    private static string[] FindSerifFamilies() =>
    [
        .. SKFontManager.Default.FontFamilies.Where(IsSerif)
            .OrderBy(family => family.Length).ThenBy(family => family, StringComparer.Ordinal),
    ];

    private static string[] Words(string family) => family.Split([' ', '-'], StringSplitOptions.RemoveEmptyEntries);

    private static SKTypeface? AnyWith(int character) =>
        SKFontManager.Default.MatchCharacter("serif", SKFontStyle.Bold, ["ja"], character);
}
