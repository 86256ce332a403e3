namespace Shogi.Desktop;

/// <summary>Measures and draws a line of text as HarfBuzz shapes it, each run in a font that has it. All in pixels.</summary>
internal readonly record struct Typesetter(float Size)
{
    // Kanji fill the em, whose middle is this far above the baseline.
    private const float MiddleAboveBaseline = 0.38f;

    public float Measure(string text) => LineCache.Shared[text].Width * Size;

    /// <summary>This size, or as much less as the text needs to fit.</summary>
    public Typesetter ShrunkTo(float width, string text) => new(Size * Math.Min(1, width / Measure(text)));

    /// <summary>How far from the left of the drawn text a caret at the place in it stands.</summary>
    public float CaretAt(string text, CaretPlace place) => LineCache.Shared[text].CaretAt(place) * Size;

    /// <param name="middle">The height of the middle of the line.</param>
    public void Draw(SKCanvas canvas, string text, float left, float middle, SKColor colour)
    {
        var line = LineCache.Shared[text];
        if (line.Runs.Count == 0) return;

        var (size, baseline) = (Size, MathF.Round(middle + Size * MiddleAboveBaseline));
        using var builder = new SKTextBlobBuilder();
        foreach (var run in line.Runs)
        {
            using var font = Font(run.Face);
            SKPoint[] places =
                [.. run.Points.Select(at => new SKPoint(left + (run.Left + at.X) * size, baseline + at.Y * size))];
            builder.AddPositionedRun(run.Glyphs, font, places);
        }

        using var blob = builder.Build();
        using var paint = Paints.Fill(colour);
        canvas.DrawText(blob, 0, 0, paint);
    }

    public void DrawCentred(SKCanvas canvas, string text, float centre, float middle, SKColor colour) =>
        Draw(canvas, text, centre - Measure(text) / 2, middle, colour);

    // Slight hinting sharpens the thin horizontal strokes and leaves the widths alone.
    private SKFont Font(SKTypeface face) =>
        new(face, Size) { Hinting = SKFontHinting.Slight, Subpixel = true, LinearMetrics = true };
}
