namespace Shogi.Platform;

/// <summary>The part of the scene that the window shows, in scene units; y grows upward.</summary>
public static class View
{
    public static readonly Vector2 Size = new(12, 18);
    public static readonly Vector2 Centre = new(0, -0.3f);

    public static Box Bounds => new(Centre, Size);
}

/// <summary>An upright rectangle in scene units.</summary>
public readonly record struct Box(Vector2 Centre, Vector2 Size)
{
    public bool Contains(Vector2 point)
    {
        var distance = Vector2.Abs(point - Centre);
        return distance.X <= Size.X / 2 && distance.Y <= Size.Y / 2;
    }
}
