/*
 * Keeps a colour as four floats in an immutable value, made from bytes or a hex number and blended
 * channel by channel.
 */
namespace Shogi.Platform;

/// <summary>Red, green, blue and opacity, each from 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1)
{
    public static readonly Colour White = new(1, 1, 1);
    /// <summary>
    /// Black beneath its zero opacity, so blending towards it darkens a colour as well as fading
    /// it.
    /// </summary>
    public static readonly Colour Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Divides by 255 without clamping: 51 gives 0.2, and 510 would give 2.
    /// </summary>
    public static Colour FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From the form 0xRRGGBB.</summary>
    public static Colour FromHex(int rgb) => FromBytes(rgb >> 16, (rgb >> 8) & 0xff, rgb & 0xff);

    /// <summary>
    /// Opacity blends too; a share outside 0 to 1 extrapolates past either colour.
    /// </summary>
    public Colour Towards(Colour other, float share) => new(
        float.Lerp(R, other.R, share),
        float.Lerp(G, other.G, share),
        float.Lerp(B, other.B, share),
        float.Lerp(A, other.A, share));
}
