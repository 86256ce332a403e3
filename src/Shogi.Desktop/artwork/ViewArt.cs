/*
 * Paints the dark backdrop, lit from a little above the middle, and the red tint that creeps in
 * from the four edges.
 */
namespace Shogi.Desktop;

/// <summary>The sprites that cover the whole view.</summary>
internal static class ViewArt
{
    private static readonly SKColor[] Vignette = [new(0xff273631), new(0xff212e2a), Colours.Ink, new(0xff101615)];

    public static void Backdrop(Sheet sheet)
    {
        var area = sheet.Pixels;
        var light = new SKPoint(area.MidX, area.Height * 0.45f);
        sheet.Canvas.Draw(area, Paints.Radial(light, area.Height * 0.64f, Vignette));
    }

    public static void CheckTint(Sheet sheet)
    {
        // Each strip fades inward from 34% of the colour's alpha to nothing. The strips run the
        // full length of their edges, so they overlap in the corners and tint those more strongly.
        var area = sheet.Pixels;
        int depth = sheet.Grid.Whole(0.9f);
        SKColor[] fade = [.. new[] { 0.34f, 0.15f, 0.045f, 0 }.Select(opacity => Colours.Vermilion.Faded(opacity))];
        void Edge(SKRect strip, SKPoint outer, SKPoint inward) =>
            sheet.Canvas.Draw(strip, Paints.Linear(outer, outer + inward, fade));

        Edge(area with { Right = depth }, default, new(depth, 0));
        Edge(area with { Bottom = depth }, default, new(0, depth));
        Edge(area with { Left = area.Right - depth }, new(area.Right, 0), new(-depth, 0));
        Edge(area with { Top = area.Bottom - depth }, new(0, area.Bottom), new(0, -depth));
    }
}
