using System.Numerics;
using System.Text;
using Shogi.Platform;

namespace Shogi.Tests;

public class StageTests
{
    [Fact]
    public void A_destroyed_object_lasts_the_frame_but_a_live_namesake_is_preferred()
    {
        using var game = new GameDriver();
        var root = new SceneObject("root");
        var leaf = new SceneObject("leaf", new SceneObject("branch", root));
        var old = new SceneObject("twin", root);

        old.Destroy();
        Assert.Same(old, Scene.Find("twin"));
        Assert.DoesNotContain(old, root.Children);

        var fresh = new SceneObject("twin", root);
        Assert.All(
            [Scene.Find("twin"), Scene.Find("root/twin"), leaf.Find("../../twin")], found => Assert.Same(fresh, found));

        root.Destroy();
        game.Frame();
        Assert.Null(Scene.Find("leaf"));
    }

    [Fact]
    public void Waits_and_loads_come_in_later_frames_and_end_with_their_object_or_scene()
    {
        using var game = new GameDriver();
        var happened = new List<string>();
        SceneObject plain = new("plain"), doomed = new("doomed"), kept = new("kept");
        kept.KeepAcrossScenes();
        foreach (var owner in (SceneObject[])[plain, doomed, kept])
        {
            owner.Load<Sprite>("laskoma", _ => happened.Add(owner.Name + " loaded"));
            owner.After(1, () => happened.Add(owner.Name + " called"));
        }

        doomed.Destroy();
        Assert.Empty(happened);
        game.Frame();
        Scene.Load("Select");
        game.Wait(1);

        Assert.Equal(["plain loaded", "kept loaded", "kept called"], happened);
    }

    [Fact]
    public void The_nearer_object_is_picked_and_drawn_on_top_and_of_equals_the_later()
    {
        using var game = new GameDriver();
        SceneObject[] objects = [.. ((float[])[-2, -2, -1]).Select(z => new SceneObject { Position = new(0, 0, z) })];
        foreach (var item in objects)
        {
            item.Add(new SpriteView());
            item.Add(new BoxCollider());
        }

        var visuals = new List<Visual>();
        game.Stage.CollectVisuals(visuals);

        Assert.Equal([objects[2], objects[0], objects[1]], visuals[^3..].Select(visual => visual.Owner));
        Assert.Same(objects[1], game.Stage.Graph.Pick(Vector2.Zero));
    }

    [Fact]
    public void Two_clicks_within_one_frame_both_count_and_a_press_on_a_control_does_not_reach_the_board()
    {
        using var game = GameDriver.TwoPlayers();
        foreach (string square in (string[])["7g", "7f"])
        {
            game.Stage.Input.Press(game.PointOf(square));
            game.Stage.Input.Release(game.PointOf(square));
        }

        game.Frame();
        game.Frame();
        Assert.Equal(1, game.Manager.tesuu);

        game.Tap("3c");
        game.Press("Kaiseki", "Matta");
        Assert.Equal(["3d"], game.Markers);
    }

    [Fact]
    public void An_exception_is_logged_and_the_frame_goes_on()
    {
        using var game = new GameDriver();
        bool wentOn = false;
        new SceneObject().After(0, () => throw new InvalidOperationException("boom"));
        new SceneObject().After(0, () => wentOn = true);

        Assert.Throws<InvalidOperationException>(() => game.Frame());

        Assert.True(wentOn);
        Assert.Contains("boom", Assert.Single(game.Errors));
    }

    [Fact]
    public void The_log_is_plain_utf8_lines()
    {
        var output = new MemoryStream();
        using (var log = new StreamLog(output))
        {
            log.Write(LogLevel.Information, "詰み判定");
            log.Write(LogLevel.Error, "no");
        }

        Assert.Equal("詰み判定\nerror: no\n", Encoding.UTF8.GetString(output.ToArray()));
    }

    [Theory]
    [InlineData(null, "http://built-in")]
    [InlineData("https://example.com:5080/", "https://example.com:5080")]
    [InlineData("example.com", null)]
    [InlineData("/tmp", null)]
    [InlineData("http://user:secret@example.com", null)]
    public void A_host_setting_is_a_url_or_unset(string? setting, string? expected)
    {
        Hosts Read() => Hosts.FromSettings(
            name => name == "SHOGI_ENGINE_HOST2" ? setting : "http://given", () => "http://built-in");

        if (expected is null) Assert.Contains("SHOGI_ENGINE_HOST2", Assert.Throws<FormatException>(Read).Message);
        else Assert.Equal(new Hosts("http://given", expected, "http://given", "http://given"), Read());
    }
}
