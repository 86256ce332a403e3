using Shogi.Scenes;

namespace Shogi.Desktop;

/// <summary>
/// Draws the view at one size. A board game's picture mostly stands still, so only what has changed is drawn again;
/// that takes so little that the processor does it, and the game looks the same with any graphics card or none.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly SKCanvas canvas;
    private List<Stamp> stamps = [];
    private List<Stamp> previous = [];

    public Renderer(PixelGrid grid)
    {
        Grid = grid;
        Frame = new SKBitmap(Format(grid.Size));
        textures = new TextureCache(grid);
        canvas = new SKCanvas(Frame);
        canvas.Clear(Colours.Ink);

        // The one texture that takes long enough to be felt on the way into a game.
        var board = grid.Snap(BoardArt.Bounds);
        textures.PaintAhead(new Texture(new SpritePicture(Sprites.Board.Name), board.Size));
    }

    public PixelGrid Grid { get; }

    public SKBitmap Frame { get; }

    /// <summary>The frame and the textures share a format, which makes most drawing a plain copy.</summary>
    public static SKImageInfo Format(SKSizeI size) =>
        new(size.Width, size.Height, SKColorType.Bgra8888, SKAlphaType.Premul);

    /// <param name="visuals">Farthest first.</param>
    /// <returns>The part of <see cref="Frame"/> that changed, which is empty if none did.</returns>
    public SKRectI Draw(List<Visual> visuals)
    {
        (stamps, previous) = (previous, stamps);
        stamps.Clear();
        foreach (var visual in visuals) stamps.AddRange(Stamp.Of(visual, Grid));

        var changed = ChangedArea();
        if (changed.Width == 0 || changed.Height == 0) return SKRectI.Empty;

        Redraw(changed);
        return changed;
    }

    public void Dispose()
    {
        textures.Dispose();
        canvas.Dispose();
        Frame.Dispose();
    }

    private SKRectI ChangedArea()
    {
        SKRect? changed = null;
        for (int i = 0; i < Math.Max(stamps.Count, previous.Count); i++)
        {
            if (i < stamps.Count && i < previous.Count && stamps[i] == previous[i]) continue;
            if (i < stamps.Count) Include(stamps[i].Area);
            if (i < previous.Count) Include(previous[i].Area);
        }

        return SKRectI.Intersect(SKRectI.Ceiling(changed ?? SKRect.Empty, outwards: true), Frame.Info.Rect);

        void Include(SKRect area) => changed = SKRect.Union(changed ?? area, area);
    }

    private void Redraw(SKRectI area)
    {
        textures.Prepare([.. stamps.Select(stamp => stamp.Texture)]);
        using var restore = new SKAutoCanvasRestore(canvas);
        canvas.ClipRect(area);
        canvas.Clear(Colours.Ink);
        foreach (var stamp in Seen(area)) Put(stamp);
    }

    /// <summary>The stamps of which something shows in the area, farthest first.</summary>
    /// <remarks>What lies wholly under a panel that hides it costs nothing: most of a list's redraws are of that.</remarks>
    private List<Stamp> Seen(SKRectI area)
    {
        var (seen, covers) = (new List<Stamp>(), new List<SKRect>());
        for (int i = stamps.Count - 1; i >= 0; i--)
        {
            var stamp = stamps[i];
            if (!stamp.Area.IntersectsWith(area)) continue;
            var part = SKRect.Intersect(stamp.Area, area);
            if (covers.Exists(cover => cover.Contains(part))) continue;

            seen.Add(stamp);
            if (stamp.Cover(Grid) is { } cover) covers.Add(cover);
        }

        seen.Reverse();
        return seen;
    }

    private void Put(Stamp stamp)
    {
        var image = textures[stamp.Texture];
        var hue = stamp.Tint.WithAlpha(255);
        using var multiply = hue == SKColors.White ? null : SKColorFilter.CreateBlendMode(hue, SKBlendMode.Modulate);
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha(stamp.Tint.Alpha), ColorFilter = multiply };
        var filter = stamp.Area.Size == image.Info.Size ? SKFilterMode.Nearest : SKFilterMode.Linear;
        canvas.DrawImage(image, stamp.Area, new SKSamplingOptions(filter), paint);
    }
}
