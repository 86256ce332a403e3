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

    private static SpriteView Shown(Sprite sprite) => new SceneObject().Add(new SpriteView(sprite));
}
