namespace Shogi.Desktop;

/// <summary>All that decides how something looks. Equal pictures share one texture.</summary>
internal abstract record Picture
{
    /// <summary>How far shadows and the like reach beyond the bounds, in scene units.</summary>
    public virtual float Bleed => 0;

    /// <summary>How far in from its bounds, in scene units, it hides everything beneath; null if it lets any through.</summary>
    public virtual float? OpaqueInset => null;

    /// <summary>Whether the edges must meet the board's lines to the pixel.</summary>
    public virtual bool FollowsBoardLines => false;

    public abstract void Paint(Sheet sheet);
}

/// <summary>What a picture is painted on. The canvas starts out in pixels, from the top left of the bounds.</summary>
internal readonly record struct Sheet(SKCanvas Canvas, SKSizeI Size, PixelGrid Grid)
{
    public SKRect Pixels => SKRect.Create(Size);

    /// <summary>Turns the canvas to scene units from the centre, y downward, and gives the bounds in them.</summary>
    public SKRect UseSceneUnits()
    {
        Canvas.Translate(Size.Width / 2f, Size.Height / 2f);
        Canvas.Scale(Grid.Scale);
        var (x, y) = (Size.Width / Grid.Scale / 2, Size.Height / Grid.Scale / 2);
        return new(-x, -y, x, y);
    }
}
