/*
 * Paints words over brush strokes, coloured by a CallStyle. Call lays an offset under-stroke, the
 * main stroke over it, then the letters and perhaps a caption; StoryTitle uses a ring instead of a
 * straight stroke. Both work in scene units and leave the lettering to Words.
 */
namespace Shogi.Desktop;

/// <summary>The colours of a call: its brush stroke, the stroke that shows from under that, and its letters.</summary>
internal sealed record CallStyle(SKColor Ink, SKColor Sheen, SKColor Under, SKColor LetterTop, SKColor LetterFoot)
{
    public static readonly CallStyle Red =
        new(Colours.Vermilion, new(0x38e0583c), Colours.Lacquer, Colours.Ivory, Colours.Cream);

    public static readonly CallStyle Black =
        new(new(0xff121816), new(0x28587068), Colours.Vermilion, Colours.Ivory, Colours.Cream);

    public static readonly CallStyle Golden =
        new(new(0xff121816), new(0x20c9a961), Colours.Gold, new(0xfffff1c2), new(0xffd4a646));

    public static readonly CallStyle Menacing =
        new(new(0xff0b0607), new(0x48761410), new(0xff7d1510), new(0xffff6a45), new(0xffd01f16));
}

/// <summary>Words on a stroke of the brush: the cut-ins, the calls over the board and the story's title.</summary>
internal static class CallArt
{
    /// <summary>
    /// With 0.14, Brush ends its main bristles near the middle between about 0.90 and 1 of the way
    /// along, and the outermost as early as 0.78.
    /// </summary>
    private const float Dryness = 0.14f;

    public static void StoryTitle(Sheet sheet)
    {
        var (canvas, area, red) = (sheet.Canvas, sheet.UseSceneUnits(), CallStyle.Red);
        Brush.Stroke(canvas, Brush.Around(area.Height * 0.43f, area.Height * 0.19f), red.Ink, red.Sheen, 0.3f, seed: 8);
        Words(canvas, "鋼鬼会", area.Width * 0.27f, 0, 0.04f, CallStyle.Golden);
    }

    public static void Call(Sheet sheet, string words, string caption, CallStyle style)
    {
        var (canvas, area) = (sheet.Canvas, sheet.UseSceneUnits());
        var under = area;
        under.Offset(0.06f, 0.09f);
        // The seeds come from the words, so a call looks the same each time it is painted, and
        // empty words would throw. The empty sheen is transparent, so only the main stroke shines.
        Brush.Stroke(canvas, Brush.Across(under), style.Under, SKColors.Empty, Dryness, seed: words[^1]);
        Brush.Stroke(canvas, Brush.Across(area), style.Ink, style.Sheen, Dryness, seed: words[0]);

        float spacing = words.Length > 2 ? 0.06f : 0.25f;
        // The em at which the words fill about 70% of the width: two characters with 0.25 spacing
        // take 2.5 ems, so 0.28 of the width. The height limits it otherwise.
        float height = area.Height, widest = area.Width * 0.7f / (words.Length * (1 + spacing));
        if (caption == "")
        {
            Words(canvas, words, Math.Min(0.64f * height, widest), -0.015f * height, spacing, style);
            return;
        }

        Words(canvas, words, Math.Min(0.52f * height, widest), -0.11f * height, spacing, style);
        using var small = Lettering.Outline(caption, 0.15f * height, new(0, 0.27f * height), spacing: 0.14f);
        canvas.Draw(small, Paints.Fill(Colours.PaleGold));
    }

    private static void Words(SKCanvas canvas, string words, float size, float middle, float spacing, CallStyle style)
    {
        using var letters = Lettering.Outline(words, size, new(0, middle), spacing);
        float weight = 0.016f * size;
        canvas.Draw(letters, Paints.Fill(Colours.Black(0.85f)).Blurred(2 * weight), drop: 2.5f * weight);
        canvas.Draw(letters, Paints.Downward(letters.Bounds, style.LetterTop, style.LetterFoot), thicken: weight);
    }
}
