/*
 * Paints pictures and whole frames into memory and checks their pixels. Texture paints one
 * picture, while Renderer keeps its frame from one Draw to the next and repaints what has changed.
 * The tests compare such frames with ones drawn from scratch, or look for ink where there should
 * be none. Scene objects need a stage to belong to, so the tests that build them open a
 * HoldingStage first. Positions are in scene units, which a PixelGrid turns into pixels.
 */
using System.Numerics;
using Shogi.Desktop;
using Shogi.Platform;
using Shogi.Scenes;
using SkiaSharp;

namespace Shogi.Tests.Desktop;

public class PaintingTests
{
    private static readonly PixelGrid Smallest = PixelGrid.Within(new(360, 540));

    [Fact]
    public void Every_sprite_paints_something() => Assert.All(Sprites.All, sprite =>
    {
        using var image = new Texture(new SpritePicture(sprite.Name), Smallest.SizeOf(sprite.Size)).Paint(Smallest);
        using var bitmap = SKBitmap.FromImage(image);
        Assert.Contains(bitmap.Pixels, pixel => pixel.Alpha > 0);
    });

    [Fact]
    public void Drawing_only_what_changed_gives_the_same_frame_as_drawing_it_all()
    {
        using var stage = HoldingStage();
        List<Visual> visuals = [.. new[] { Sprites.Board, Sprites.TitleKing, Sprites.Mairu }.Select(Shown)];
        using var running = new Renderer(Smallest);
        running.Draw(visuals);
        // Draw returns the area it repainted, which is empty when nothing has changed.
        Assert.True(running.Draw(visuals).IsEmpty);

        // The changes build on one another in the running renderer. The removal comes last because
        // it shifts the indexes: the sprite at 2 would move to 1.
        Action[] changes =
        [
            () => visuals[1].Owner.Position = new Vector3(2.31f, -3.17f, 0),
            () => visuals[2].Owner.Pose = new(X: -4, Zoom: 1.37f, Opacity: 0.5f),
            () => visuals[2].Owner.Pose = Pose.Rest,
            () => visuals.RemoveAt(1),
        ];
        foreach (var change in changes)
        {
            change();
            running.Draw(visuals);
            // A new renderer has no earlier frame to rely on, so it draws everything and gives the
            // frame to compare with.
            using var fresh = new Renderer(Smallest);
            fresh.Draw(visuals);
            Assert.Equal(fresh.Frame.Bytes, running.Frame.Bytes);
        }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, false)]
    public void A_panel_hides_only_what_it_covers_wholly(float opacity, bool hides)
    {
        using var stage = HoldingStage();

        // Two red tiles within the panel's bounds: one in a rounded corner, where it shows, and one in the middle.
        var (corner, middle) = (new Vector2(-1.7f, 1.7f), Vector2.Zero);
        Visual Tile(Vector2 at) => Panel(new(0.6f, 0.6f), new Colour(1, 0, 0), 0, at);
        List<Visual> beneath = [Tile(corner), Tile(middle)];
        var panel = Panel(new(4, 4), new(0.3f, 0.4f, 0.3f), 1, Vector2.Zero);
        panel.Owner.Pose = new(Opacity: opacity);
        using Renderer bare = new(Smallest), alone = new(Smallest), over = new(Smallest);
        // The tiles alone, the panel alone, and the panel over the tiles: a pixel of the third is
        // traced to its source by comparing it with the other two.
        bare.Draw(beneath);
        alone.Draw([panel]);
        over.Draw([.. beneath, panel]);

        SKColor At(Renderer renderer, Vector2 point) =>
            renderer.Frame.GetPixel((int)Smallest.ToPixel(point).X, (int)Smallest.ToPixel(point).Y);
        // This is (-1.98, 1.98), inside the panel's square of 4 by 4. The rounding has its centre
        // at (-1, 1) and radius 1, and the point lies about 1.39 from there, so the tile shows.
        var tip = corner + new Vector2(-0.28f, 0.28f);
        Assert.Equal(At(bare, tip), At(over, tip));
        // An opaque panel looks the same with or without the tile below it; at half opacity the
        // red shines through.
        Assert.Equal(hides, At(alone, middle) == At(over, middle));
    }

    // Marks stacked above a letter, marks hung below one, and the tallest of the cuneiform signs, twice an em high.
    [Theory]
    [InlineData("a\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308\u0309\u030a\u030b")]
    [InlineData("Z\u0316\u0317\u0318\u0319\u031c\u031d\u031e\u031f\u0320\u0323\u0324")]
    [InlineData("\U00012031\U00012152\U000120FA\U000120EF\U00012144\U0001207B\U000122F2\U0001209D\U00012393\U0001221C\U00012335\U0001208C")]
    public void A_name_in_the_ranking_draws_nothing_outside_its_row(string name)
    {
        using var stage = HoldingStage();
        var grid = PixelGrid.Within(new(720, 1080));
        var list = new SceneObject("Rows");
        for (int rank = 1; rank <= 3; rank++) RankingScreen.AddRow(list, rank, new($"k{rank}", name, rank), Colour.White);

        // The middle row alone, whose neighbours' lines are halfway to their centres.
        var rows = list.Children.ToList();
        // The pitch is the distance between the centres of two rows, so the middle row owns half
        // of it above and half below.
        var (row, pitch) = (rows[1], rows[0].Position.Y - rows[1].Position.Y);
        using var renderer = new Renderer(grid);
        // With the neighbours left out, any ink in the frame comes from this row.
        renderer.Draw([.. row.Children.Select(cell => cell.Require<Label>())]);

        float top = grid.ToPixel(new(0, row.Position.Y + pitch / 2)).Y;
        float bottom = grid.ToPixel(new(0, row.Position.Y - pitch / 2)).Y;
        // Collects the pixel rows, from the top down, that hold anything but the background
        // colour.
        var inked = Enumerable.Range(0, grid.Size.Height)
            .Where(y => Enumerable.Range(0, grid.Size.Width).Any(x => renderer.Frame.GetPixel(x, y) != Colours.Ink))
            .ToList();
        // A name that drew nothing would have no first or last row to check.
        Assert.NotEmpty(inked);
        // Rounding outwards allows for a boundary that falls inside a pixel.
        Assert.InRange(inked[0], MathF.Floor(top), MathF.Ceiling(bottom));
        Assert.InRange(inked[^1], MathF.Floor(top), MathF.Ceiling(bottom));
    }

    [Fact]
    public void The_name_field_draws_no_name_over_its_edge()
    {
        var size = Smallest.SizeOf(new(5.9f, 0.76f));
        SKColor[] Edges(string text)
        {
            var field = new FieldPicture(text, new(text.Length, ClingsBefore: true), "", "", ControlState.Normal, true);
            using var image = new Texture(field, size).Paint(Smallest);
            using var bitmap = SKBitmap.FromImage(image);
            int edge = Smallest.Whole(0.05f);
            // Pixels come row by row, so the index divided by the width is the row. Only the
            // strips at the top and bottom are kept, 0.05 units deep.
            return [.. bitmap.Pixels.Where((_, at) => at / size.Width is var y && (y < edge || y >= size.Height - edge))];
        }

        // The field draws its own border there, so the strips are compared with those of the bare
        // letter, not with blank ones.
        Assert.Equal(Edges("Z"), Edges("Z\u0316\u0317\u0318\u0319\u031c\u031d\u031e\u031f\u0320\u0323\u0324"));
        Assert.Equal(Edges("a"), Edges("a\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308\u0309\u030a\u030b"));
    }

    /// <summary>A stage that only has to hold objects; it never runs a frame.</summary>
    private static Stage HoldingStage() =>
        new(new StageSetup(new Dictionary<string, Action>(), new(), null!, null!, null!, null!, new()), "");

    private static Image Panel(Vector2 size, Colour colour, float radius, Vector2 at)
    {
        var panel = new SceneObject().Add(new Image { Size = size, Colour = colour, CornerRadius = radius });
        panel.Owner.Position = new Vector3(at, 0);
        return panel;
    }

    private static SpriteView Shown(Sprite sprite) => new SceneObject().Add(new SpriteView(sprite));
}
