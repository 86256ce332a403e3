namespace Shogi.Platform;

/// <summary>Gradual changes. A sprite has one colour tween at a time, and no tween changes its opacity.</summary>
public static class Tweens
{
    public static void TweenColour(this SpriteView view, Colour to, float seconds) =>
        Tween(view, to, seconds, passed => passed / seconds);

    /// <summary>To the colour and back again for ever, <paramref name="seconds"/> each way.</summary>
    public static void PingPongColour(this SpriteView view, Colour to, float seconds) =>
        Tween(view, to, float.PositiveInfinity, passed => 1 - MathF.Abs(passed / seconds % 2 - 1));

    /// <summary>Reveals the text at an even pace.</summary>
    public static void TypeOut(this Label label, string text, float seconds)
    {
        label.Text = text;
        label.Owner.Animate(seconds, passed => label.Revealed = (int)MathF.Ceiling(passed / seconds * text.Length));
    }

    private static void Tween(SpriteView view, Colour to, float duration, Func<float, float> shareAt)
    {
        var from = view.Colour;
        to = to with { A = from.A };
        view.ColourTween?.Stop();
        view.ColourTween = view.Owner.Animate(duration, passed => view.Colour = from.Towards(to, shareAt(passed)));
    }
}
