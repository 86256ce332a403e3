/*
 * Checks which installed font each script of a player's name is drawn in. ShapedLine.Of splits a
 * text into runs, each with its face, its glyphs and its range in the text, and the tests look at
 * those runs without painting anything. The cases come from FaceAttribute, which skips a case
 * where its font family is missing, so the results depend on the machine.
 */
using System.Reflection;
using HarfBuzzSharp;
using Shogi.Desktop;
using SkiaSharp;
using Xunit.Sdk;

namespace Shogi.Tests.Desktop;

/// <summary>Which face each script is drawn in, on a machine with the fonts that the two commands install.</summary>
public class FontTests
{
    [Theory]
    [Face("מרים כהן", "Noto Serif Hebrew")]
    [Face("محمد علي", "Noto Naskh Arabic")]
    [Face("مریم رضایی", "Noto Naskh Arabic")]
    [Face("عمران خان ٹ", "Noto Naskh Arabic")]
    [Face("สวัสดี ไทย", "Noto Serif Thai")]
    [Face("नमस्ते क्षत्रिय", "Noto Serif Devanagari")]
    [Face("বাংলা", "Noto Serif Bengali")]
    [Face("தமிழ்", "Noto Serif Tamil")]
    [Face("ሰላም", "Noto Serif Ethiopic")]
    [Face("Հայկ", "Noto Serif Armenian")]
    [Face("გიორგი", "Noto Serif Georgian")]
    [Face("Αλέξανδρος", "Noto Serif")]
    [Face("Влади́мир", "Noto Serif")]
    [Face("김민준", "Noto Serif CJK KR")]

    // The game's own text, in the Japanese font whatever else is installed.
    [Face("将棋の名人 ひふみん", "Noto Serif CJK JP")]
    [Face("Zoë Ångström", "Noto Serif CJK JP")]
    public void Each_script_is_drawn_whole_in_the_serif_bold_face_installed_for_it(string text, string family)
    {
        var line = ShapedLine.Of(text);

        Assert.All(line.Runs, run => Assert.Equal(family, run.Face.FamilyName));
        Assert.All(line.Runs, run => Assert.True(WeightOf(run.Face) >= 700, $"{run.Face.FamilyName} is not bold"));
        // Glyph 0 is what a font gives for a character it lacks, so none may appear.
        Assert.All(line.Runs, run => Assert.DoesNotContain((ushort)0, run.Glyphs));
    }

    [Theory]
    [Face("مریم ۱۴۰۳-۰۱", "Noto Naskh Arabic", "-")]
    [Face("מרים 12 כהן", "Noto Serif Hebrew", "12")]
    [Face("ד (Dan) כהן", "Noto Serif Hebrew", "(")]
    [Face("שי 'Sue' לוי", "Noto Serif Hebrew", "'")]
    public void A_sign_between_two_runs_of_a_script_is_in_its_face_or_else_the_games_serif_and_its_letters_stay_in_their_own(
        string text, string family, string sign)
    {
        var line = ShapedLine.Of(text);
        // The text's first character decides the script, so a case has to begin with a letter of
        // the script it is about.
        var script = UnicodeFunctions.Default.GetScript((uint)char.ConvertToUtf32(text, 0));
        var faces = Fonts.ForScript(script, [text[..1]]);
        int at = text.IndexOf(sign, StringComparison.Ordinal);

        // Runs that begin with a sign or with another script are left out: in the case with (Dan),
        // the Latin letters may have a different face.
        var letters = line.Runs.Where(run => text[run.Start..run.End].Any(char.IsLetter)
            && UnicodeFunctions.Default.GetScript(text[run.Start]) == script);
        Assert.All(letters, run => Assert.Equal(family, run.Face.FamilyName));
        // Single also proves that the runs do not overlap at the sign. For a longer sign such as
        // 12, its first character is the one looked up.
        var drawn = Assert.Single(line.Runs, run => run.Start <= at && at < run.End).Face;
        // The script's first face is expected if it has the sign, and the Japanese one otherwise.
        var expected = Fonts.HasAll(faces[0], [sign]) ? faces[0] : Fonts.Japanese;
        Assert.True(drawn == expected, $"{sign} is in {drawn.FamilyName}, not {expected.FamilyName}");
        Assert.All(line.Runs, run => Assert.DoesNotContain((ushort)0, run.Glyphs));
    }

    // The weight that the face's own table gives, which the system does not raise when it makes a face bold.
    private static int WeightOf(SKTypeface face) =>
        face.TryGetTableData(0x4F532F32, out byte[] table) ? table[4] << 8 | table[5] : 0;

    /// <summary>A case for a face, skipped with its reason where the face is not installed.</summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
    private sealed class FaceAttribute : DataAttribute
    {
        private readonly object[] row;

        public FaceAttribute(string text, string family, params string[] more)
        {
            // The row must match the test's parameters: two values for the first theory, and a
            // third, the sign, for the second.
            row = [text, family, .. more];
            // Without this, a missing family would fail the test through whatever face was used in
            // its place.
            if (!SKFontManager.Default.FontFamilies.Contains(family))
                Skip = $"{family} is not installed (on Debian it comes with fonts-noto-core or fonts-noto-cjk).";
        }

        public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [row];
    }
}
