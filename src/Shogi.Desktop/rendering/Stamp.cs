namespace Shogi.Desktop;

/// <summary>One texture put on the frame: where, with its margin, and multiplied by what colour.</summary>
internal readonly record struct Stamp(Texture Texture, SKRect Area, SKColor Tint)
{
    /// <summary>The part of the area that hides whatever lies beneath it, if any.</summary>
    public SKRect? Cover(PixelGrid grid)
    {
        if (Tint.Alpha < 255 || Texture.Picture.OpaqueInset is not { } inset) return null;

        // A pixel more, for the edge that filtering softens.
        float within = inset * grid.Scale + Texture.Margin(grid) + 1;
        return SKRect.Inflate(Area, -within, -within);
    }

    /// <summary>What it takes to draw a visual: nothing, one stamp, or one for each particle.</summary>
    public static IEnumerable<Stamp> Of(Visual visual, PixelGrid grid)
    {
        if (visual is Burst burst) return OfParticles(burst, grid);
        if (PictureOf(visual) is not { } picture) return [];

        var tint = (visual as SpriteView)?.Colour ?? Colour.White;
        return [Place(picture, visual, visual.Bounds, visual.Owner.Pose.Zoom, tint, grid)];
    }

    private static IEnumerable<Stamp> OfParticles(Burst burst, PixelGrid grid)
    {
        var picture = new SpritePicture(burst.Sprite.Name);
        return burst.Particles().Select(particle =>
            Place(picture, burst, new Box(particle.Centre, burst.Sprite.Size), particle.Zoom, particle.Colour, grid));
    }

    private static Picture? PictureOf(Visual visual) => visual switch
    {
        SpriteView { Sprite: { } sprite } => new SpritePicture(sprite.Name),
        Image image => new PanelPicture(image.Colour, image.Border, image.CornerRadius),
        Label { Text: not "" } label => LabelPicture.Of(label),
        Button { Style: not ButtonStyle.Invisible } button => ButtonPicture.Of(button),
        TextInput field => FieldPicture.Of(field),
        _ => null,
    };

    private static Stamp Place(Picture picture, Visual visual, Box box, float zoom, Colour tint, PixelGrid grid)
    {
        var bounds = picture.FollowsBoardLines ? grid.Snap(box) : grid.Place(box);
        var texture = new Texture(picture, bounds.Size, visual.IsUpsideDown);

        SKRect area = SKRectI.Inflate(bounds, texture.Margin(grid), texture.Margin(grid));
        area.Inflate(area.Width * (zoom - 1) / 2, area.Height * (zoom - 1) / 2);
        return new(texture, area, (tint with { A = tint.A * visual.Owner.Opacity }).ToSkia());
    }
}
