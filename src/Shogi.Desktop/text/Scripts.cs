using HarfBuzzSharp;

namespace Shogi.Desktop;

/// <summary>
/// The language that a run of a script is matched to a face and shaped in, and the word by which a face made for the
/// script is named.
/// </summary>
internal static class Scripts
{
    // The language in which each script is most often written, as fonts and their matching know it, and its name
    // where faces made for it carry that.
    private static readonly Dictionary<Script, (string Language, string? Name)> Known = new()
    {
        [Script.Arabic] = ("ar", "Arabic"),
        [Script.Hebrew] = ("he", "Hebrew"),
        [Script.Greek] = ("el", "Greek"),
        [Script.Cyrillic] = ("ru", "Cyrillic"),
        [Script.Hangul] = ("ko", null),
        [Script.Bopomofo] = ("zh-Hant", null),
        [Script.Thai] = ("th", "Thai"),
        [Script.Lao] = ("lo", "Lao"),
        [Script.Khmer] = ("km", "Khmer"),
        [Script.Myanmar] = ("my", "Myanmar"),
        [Script.Tibetan] = ("bo", "Tibetan"),
        [Script.Devanagari] = ("hi", "Devanagari"),
        [Script.Bengali] = ("bn", "Bengali"),
        [Script.Gurmukhi] = ("pa", "Gurmukhi"),
        [Script.Gujarati] = ("gu", "Gujarati"),
        [Script.Oriya] = ("or", "Oriya"),
        [Script.Tamil] = ("ta", "Tamil"),
        [Script.Telugu] = ("te", "Telugu"),
        [Script.Kannada] = ("kn", "Kannada"),
        [Script.Malayalam] = ("ml", "Malayalam"),
        [Script.Sinhala] = ("si", "Sinhala"),
        [Script.Armenian] = ("hy", "Armenian"),
        [Script.Georgian] = ("ka", "Georgian"),
        [Script.Ethiopic] = ("am", "Ethiopic"),
        [Script.Thaana] = ("dv", "Thaana"),
        [Script.Syriac] = ("syr", "Syriac"),
        [Script.Mongolian] = ("mn", "Mongolian"),
        [Script.Cherokee] = ("chr", "Cherokee"),
    };

    // Letters that Persian adds to Arabic's, its digits among them, and those that Urdu adds to both.
    private static readonly HashSet<int> Persian = [0x067E, 0x0686, 0x0698, 0x06AF, 0x06A9, 0x06CC, .. Digits(0x06F0)];
    private static readonly HashSet<int> Urdu = [0x0679, 0x0688, 0x0691, 0x06BA, 0x06BE, 0x06C1, 0x06D2, 0x06D3];

    /// <summary>
    /// The BCP-47 tag of the language of a run of the script; none for those that the Japanese font is made for,
    /// Japanese with its kanji and kana, Latin, and what has no script of its own, which are drawn as the game's text.
    /// </summary>
    /// <remarks>Arabic is told from Persian and Urdu by the letters that those add to it.</remarks>
    public static string? LanguageOf(Script? script, IReadOnlyList<string> clusters)
    {
        if (script is not { } own || own == Script.Han || own == Script.Hiragana || own == Script.Katakana
            || own == Script.Latin) return null;
        if (own == Script.Arabic)
        {
            var letters = clusters.SelectMany(cluster => cluster.EnumerateRunes()).Select(rune => rune.Value).ToList();
            return letters.Any(Urdu.Contains) ? "ur" : letters.Any(Persian.Contains) ? "fa" : "ar";
        }

        return Known.TryGetValue(own, out var known) ? known.Language : $"und-{own}";
    }

    /// <summary>The word by which the name of a face made for the script says so, if it is known.</summary>
    public static string? NameOf(Script script) => Known.TryGetValue(script, out var known) ? known.Name : null;

    private static IEnumerable<int> Digits(int zero) => Enumerable.Range(zero, 10);
}
