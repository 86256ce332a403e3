namespace Shogi.Desktop;

/// <summary>A picture at one size in pixels and one way up.</summary>
internal readonly record struct Texture(Picture Picture, SKSizeI Size, bool IsUpsideDown = false)
{
    /// <summary>The pixels added on each side for what the picture paints beyond its bounds.</summary>
    public int Margin(PixelGrid grid) => (int)MathF.Ceiling(Picture.Bleed * grid.Scale);

    public SKImage Paint(PixelGrid grid)
    {
        int margin = Margin(grid);
        using var surface = SKSurface.Create(Renderer.Format(Size + new SKSizeI(2 * margin, 2 * margin)));
        surface.Canvas.Translate(margin, margin);
        if (IsUpsideDown) surface.Canvas.RotateDegrees(180, Size.Width / 2f, Size.Height / 2f);
        Picture.Paint(new Sheet(surface.Canvas, Size, grid));
        return surface.Snapshot();
    }
}
