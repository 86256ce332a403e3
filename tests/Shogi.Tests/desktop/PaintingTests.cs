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
        // The stage only has to hold objects; it never runs a frame.
        var setup = new StageSetup(new Dictionary<string, Action>(), new(), null!, null!, null!, null!, new());
        using var stage = new Stage(setup, "");
        List<Visual> visuals = [.. new[] { Sprites.Board, Sprites.TitleKing, Sprites.Mairu }.Select(Shown)];
        using var running = new Renderer(Smallest);
        running.Draw(visuals);
        Assert.True(running.Draw(visuals).IsEmpty);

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
        var setup = new StageSetup(new Dictionary<string, Action>(), new(), null!, null!, null!, null!, new());
        using var stage = new Stage(setup, "");

        // Two red tiles within the panel's bounds: one in a rounded corner, where it shows, and one in the middle.
        var (corner, middle) = (new Vector2(-1.7f, 1.7f), Vector2.Zero);
        Visual Tile(Vector2 at) => Panel(new(0.6f, 0.6f), new Colour(1, 0, 0), 0, at);
        List<Visual> beneath = [Tile(corner), Tile(middle)];
        var panel = Panel(new(4, 4), new(0.3f, 0.4f, 0.3f), 1, Vector2.Zero);
        panel.Owner.Pose = new(Opacity: opacity);
        using Renderer bare = new(Smallest), alone = new(Smallest), over = new(Smallest);
        bare.Draw(beneath);
        alone.Draw([panel]);
        over.Draw([.. beneath, panel]);

        SKColor At(Renderer renderer, Vector2 point) =>
            renderer.Frame.GetPixel((int)Smallest.ToPixel(point).X, (int)Smallest.ToPixel(point).Y);
        var tip = corner + new Vector2(-0.28f, 0.28f);
        Assert.Equal(At(bare, tip), At(over, tip));
        Assert.Equal(hides, At(alone, middle) == At(over, middle));
    }

    private static Image Panel(Vector2 size, Colour colour, float radius, Vector2 at)
    {
        var panel = new SceneObject().Add(new Image { Size = size, Colour = colour, CornerRadius = radius });
        panel.Owner.Position = new Vector3(at, 0);
        return panel;
    }

    private static SpriteView Shown(Sprite sprite) => new SceneObject().Add(new SpriteView(sprite));
}
