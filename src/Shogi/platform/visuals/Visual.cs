namespace Shogi.Platform;

/// <summary>A component that the window draws, centred on its object. An object has at most one.</summary>
public abstract class Visual : Component
{
    /// <summary>Within a layer, a higher order is drawn over a lower one, whatever their z.</summary>
    public int SortingOrder { get; init; }

    /// <summary>In scene units, before the zoom of the object's pose.</summary>
    public abstract Box Bounds { get; }

    public bool IsUpsideDown => Owner.Scale.Y < 0;

    /// <summary>The greater is drawn later.</summary>
    internal (int, int, float, int) Depth => (Owner.Layer, SortingOrder, -Owner.Position.Z, Owner.Id);
}

/// <summary>Shows a sprite at its object's scale, multiplied by a colour.</summary>
public sealed class SpriteView(Sprite? sprite = null) : Visual
{
    public Sprite? Sprite { get; set; } = sprite;

    public Colour Colour { get; set; } = Colour.White;

    public override Box Bounds => new(Owner.Centre, (Sprite?.Size ?? Vector2.Zero) * Vector2.Abs(Owner.Scale));

    internal Routine? ColourTween { get; set; }
}

/// <summary>A piece of user interface. Its size is in scene units and does not follow its object's scale.</summary>
public abstract class Widget : Visual
{
    public required Vector2 Size { get; init; }

    public override Box Bounds => new(Owner.Centre, Size);
}

/// <summary>A plain rectangle, to stand behind other things.</summary>
public sealed class Image : Widget
{
    public Colour Colour { get; set; }

    /// <summary>The colour of a hairline along the edge.</summary>
    public Colour Border { get; init; } = Colour.Clear;

    public float CornerRadius { get; init; }
}

public enum Alignment
{
    Centre,
    Left,
    Right,
}

/// <summary>Plain text, never markup.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";

    /// <summary>The height of an em, in scene units.</summary>
    public required float FontSize { get; init; }

    public Colour Colour { get; set; } = Colour.White;

    public Alignment Alignment { get; init; }

    /// <summary>
    /// On, the text flows in lines from the top. Off, it is one line, centred in height and cut to fit with an
    /// ellipsis.
    /// </summary>
    public bool Wraps { get; init; }

    /// <summary>
    /// How many characters of wrapping text show. The rest keep their places, so typing never reflows.
    /// </summary>
    public int Revealed { get; set; } = int.MaxValue;

    /// <summary>
    /// On, nothing of the text is drawn outside the bounds, for lines that stand close, such as the rows of a list:
    /// marks stacked high or signs taller than a letter are cut at the edge instead of drawn over the next line.
    /// </summary>
    public bool Clips { get; init; }
}
