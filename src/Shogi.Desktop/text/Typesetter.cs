using System.Globalization;
using System.Text;

namespace Shogi.Desktop;

/// <summary>Measures and draws a line of text, each character in a font that has it. All in pixels.</summary>
internal readonly record struct Typesetter(float Size)
{
    // Kanji fill the em, whose middle is this far above the baseline.
    private const float MiddleAboveBaseline = 0.38f;

    public float Measure(string text)
    {
        float width = 0;
        foreach (var (face, run) in Runs(text))
        {
            using var font = Font(face);
            width += font.MeasureText(run);
        }

        return width;
    }

    /// <summary>This size, or as much less as the text needs to fit.</summary>
    public Typesetter ShrunkTo(float width, string text) => new(Size * Math.Min(1, width / Measure(text)));

    /// <param name="middle">The height of the middle of the line.</param>
    public void Draw(SKCanvas canvas, string text, float left, float middle, SKColor colour)
    {
        using var paint = Paints.Fill(colour);
        float baseline = MathF.Round(middle + Size * MiddleAboveBaseline);
        foreach (var (face, run) in Runs(text))
        {
            using var font = Font(face);
            canvas.DrawText(run, left, baseline, SKTextAlign.Left, font, paint);
            left += font.MeasureText(run);
        }
    }

    public void DrawCentred(SKCanvas canvas, string text, float centre, float middle, SKColor colour) =>
        Draw(canvas, text, centre - Measure(text) / 2, middle, colour);

    private static IEnumerable<(SKTypeface Face, string Text)> Runs(string text)
    {
        var (face, run) = (Fonts.Japanese, new StringBuilder());
        foreach (var character in text.EnumerateRunes().Where(HasShape))
        {
            var needed = Fonts.For(character);
            if (needed != face && run.Length > 0)
            {
                yield return (face, run.ToString());
                run.Clear();
            }

            face = needed;
            run.Append(character.ToString());
        }

        if (run.Length > 0) yield return (face, run.ToString());
    }

    // Joiners, direction marks and variation selectors would come out as empty boxes.
    private static bool HasShape(Rune character) =>
        Rune.GetUnicodeCategory(character) is not (UnicodeCategory.Format or UnicodeCategory.Control)
        && character.Value is not (>= 0xfe00 and <= 0xfe0f or >= 0xe0100 and <= 0xe01ef);

    // Slight hinting sharpens the thin horizontal strokes and leaves the widths alone.
    private SKFont Font(SKTypeface face) =>
        new(face, Size) { Hinting = SKFontHinting.Slight, Subpixel = true, LinearMetrics = true };
}
