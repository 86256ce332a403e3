using System.Collections.Concurrent;
using System.Text;

namespace Shogi.Desktop;

/// <summary>The system's typefaces: a Japanese Mincho for all that it covers, and any other for the rest.</summary>
internal static class Fonts
{
    // A Japanese simplification, which a font made only for Chinese is unlikely to have.
    private const char Probe = '歩';

    private static readonly string[] Preferred = ["Noto Serif CJK JP", "Hiragino Mincho ProN", "Yu Mincho"];
    private static readonly Lazy<SKTypeface> Main = new(FindJapanese);
    private static readonly ConcurrentDictionary<Rune, SKTypeface> ByCharacter = [];

    public static SKTypeface Japanese => Main.Value;

    /// <exception cref="CannotRunException">No font has Japanese.</exception>
    public static void Require() => _ = Japanese;

    public static SKTypeface For(Rune character) => ByCharacter.GetOrAdd(character, static character =>
        Has(Japanese, character.Value) ? Japanese : AnyWith(character.Value) ?? Japanese);

    private static SKTypeface FindJapanese() =>
        Preferred.Select(family => SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold))
            .FirstOrDefault(face => face is not null && Has(face, Probe))
        ?? AnyWith(Probe)
        ?? throw new CannotRunException(
            "Shogi needs a Japanese font. Install one (on Debian: sudo apt install fonts-noto-cjk) and start again.");

    private static SKTypeface? AnyWith(int character) =>
        SKFontManager.Default.MatchCharacter(null, SKFontStyle.Bold, ["ja"], character);

    private static bool Has(SKTypeface face, int character)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyph(character);
    }
}
