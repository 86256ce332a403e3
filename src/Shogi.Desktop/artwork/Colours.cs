/*
 * Converts the scenes' palette to Skia colours once, adds fixed shades beside it, and derives
 * translucent variants through Faded, on which Black and White are built.
 */
using Shogi.Scenes;

namespace Shogi.Desktop;

/// <summary>The game's palette as the painters take it, and the shades that several of them share.</summary>
internal static class Colours
{
    public static readonly SKColor Ink = Palette.Ink.ToSkia();
    public static readonly SKColor Cream = Palette.Cream.ToSkia();
    public static readonly SKColor Gold = Palette.Gold.ToSkia();
    public static readonly SKColor Vermilion = Palette.Vermilion.ToSkia();

    public static readonly SKColor PaleGold = new(0xffe6cf94);
    public static readonly SKColor Ivory = new(0xfffffaec);
    public static readonly SKColor Sepia = new(0xff3b2710);
    public static readonly SKColor Lacquer = new(0xff17100a);

    public static SKColor ToSkia(this Colour colour) => (SKColor)new SKColorF(colour.R, colour.G, colour.B, colour.A);

    /// <summary>
    /// Scales the alpha that the colour already has and drops the fraction: half of 255 gives 127.
    /// Opacity should stay within 0 to 1, since the result must fit a byte.
    /// </summary>
    public static SKColor Faded(this SKColor colour, float opacity) => colour.WithAlpha((byte)(colour.Alpha * opacity));

    public static SKColor Black(float opacity) => SKColors.Black.Faded(opacity);

    public static SKColor White(float opacity) => SKColors.White.Faded(opacity);
}
