namespace Shogi.Desktop;

/// <summary>Words as outlines, for artwork that carves, shades or rims them.</summary>
internal static class Lettering
{
    // Fonts round their outlines to fractions of a pixel, so these are taken large and scaled down.
    private const float MasterSize = 256;

    /// <summary>The text at an em of <paramref name="size"/>, with the middle of its ink at the point.</summary>
    /// <param name="spacing">Added between the characters, in ems.</param>
    public static SKPath Outline(string text, float size, SKPoint centre = default, float spacing = 0)
    {
        using var font = new SKFont(Fonts.Japanese, MasterSize) { Hinting = SKFontHinting.None };
        var places = font.GetGlyphPositions(text).Select((at, i) => at + new SKPoint(i * spacing * MasterSize, 0));
        var outline = font.GetTextPath(text, places.ToArray());

        var (ink, scale) = (outline.TightBounds, size / MasterSize);
        outline.Transform(
            SKMatrix.CreateScaleTranslation(scale, scale, centre.X - ink.MidX * scale, centre.Y - ink.MidY * scale));
        return outline;
    }
}
