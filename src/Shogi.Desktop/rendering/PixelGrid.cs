namespace Shogi.Desktop;

/// <summary>The view as pixels, counted from its top left corner.</summary>
/// <param name="Scale">Pixels to a scene unit.</param>
internal readonly record struct PixelGrid(float Scale)
{
    // The view's sides are both multiples of this, so a whole number of pixels to it makes both sides whole.
    private const float CommonMeasure = 6;

    private static readonly Vector2 TopLeft = View.Centre + View.Size * new Vector2(-0.5f, 0.5f);

    public SKSizeI Size => SizeOf(View.Size);

    /// <summary>The largest view that fits.</summary>
    public static PixelGrid Within(SKSizeI room)
    {
        var measures = View.Size / CommonMeasure;
        float pixels = MathF.Floor(Math.Min(room.Width / measures.X, room.Height / measures.Y));
        return new(Math.Max(1, pixels) / CommonMeasure);
    }

    public SKPoint ToPixel(Vector2 point) => new((point.X - TopLeft.X) * Scale, (TopLeft.Y - point.Y) * Scale);

    public Vector2 ToScene(SKPoint pixel) => TopLeft + new Vector2(pixel.X, -pixel.Y) / Scale;

    /// <summary>A length in whole pixels, and never too thin to see.</summary>
    public int Whole(float length) => Math.Max(1, Round(length * Scale));

    public SKSizeI SizeOf(Vector2 size) => new(Whole(size.X), Whole(size.Y));

    /// <summary>Whole pixels of the same size wherever the box is, so that a moving thing keeps its texture.</summary>
    public SKRectI Place(Box box)
    {
        var (centre, size) = (ToPixel(box.Centre), SizeOf(box.Size));
        return SKRectI.Create(new(Round(centre.X - size.Width / 2f), Round(centre.Y - size.Height / 2f)), size);
    }

    /// <summary>Each edge on its nearest pixel, so that boxes that touch in the scene touch on the screen.</summary>
    public SKRectI Snap(Box box)
    {
        var (centre, half) = (ToPixel(box.Centre), box.Size * Scale / 2);
        return new(
            Round(centre.X - half.X), Round(centre.Y - half.Y), Round(centre.X + half.X), Round(centre.Y + half.Y));
    }

    // Round numbers put many edges on exactly half a pixel, where the last bit of a float would pick the side.
    private static int Round(float pixels) => (int)MathF.Floor(pixels + 0.507f);
}
