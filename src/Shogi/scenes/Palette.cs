/*
 * Holds the colours that the scenes share for their text, bands, sheets and borders.
 */
namespace Shogi.Scenes;

public static class Palette
{
    public static readonly Colour Ink = Colour.FromHex(0x1b2422);
    public static readonly Colour Cream = Colour.FromHex(0xf4ead2);
    public static readonly Colour Gold = Colour.FromHex(0xc9a961);
    public static readonly Colour Vermilion = Colour.FromHex(0xa32a22);
}
