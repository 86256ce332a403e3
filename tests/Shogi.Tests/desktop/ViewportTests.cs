/*
 * Checks that Viewport fits a 2:3 picture into a window and maps its corners to a scene 12 units
 * wide and 18 high, y upward.
 */
using System.Numerics;
using Shogi.Desktop;
using SkiaSharp;

namespace Shogi.Tests.Desktop;

public class ViewportTests
{
    /// <summary>
    /// At 361 by 1000 the picture is 360 by 540, and the 460 rows left over are split 230 above and
    /// below.
    /// </summary>
    [Theory]
    [InlineData(720, 1080, 0, 0, 720, 1080)]
    [InlineData(1920, 1080, 600, 0, 1320, 1080)]
    [InlineData(361, 1000, 0, 230, 360, 770)]
    public void The_view_is_whole_and_centred_and_its_corners_map_to_the_scene(
        int width, int height, int left, int top, int right, int bottom)
    {
        var viewport = new Viewport(new SKSizeI(width, height));

        Assert.Equal(new SKRectI(left, top, right, bottom), viewport.Area);
        Assert.Equal(0, Vector2.Distance(new(-6, 8.7f), viewport.ToScene(new(left, top))), 0.001);
        Assert.Equal(0, Vector2.Distance(new(6, -9.3f), viewport.ToScene(new(right, bottom))), 0.001);
    }
}
