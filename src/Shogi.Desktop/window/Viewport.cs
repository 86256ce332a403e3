namespace Shogi.Desktop;

/// <summary>Where the view lies in a window: whole, centred and as large as fits. All in real pixels.</summary>
internal readonly record struct Viewport(SKSizeI Window)
{
    public SKRectI Area
    {
        get
        {
            var size = Grid.Size;
            return SKRectI.Create(new((Window.Width - size.Width) / 2, (Window.Height - size.Height) / 2), size);
        }
    }

    public PixelGrid Grid => PixelGrid.Within(Window);

    public Vector2 ToScene(SKPoint pixel) => Grid.ToScene(pixel - Area.Location);
}
