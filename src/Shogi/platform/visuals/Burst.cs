namespace Shogi.Platform;

/// <summary>A particle effect: copies of one sprite that fly apart, shrink and fade.</summary>
public sealed class Burst(Sprite sprite, Colour hot, Colour cool) : Visual
{
    private const int Count = 36;
    private const float Seconds = 0.55f;
    private const float Reach = 1.5f;

    // Stepping by the golden ratio spreads directions and speeds evenly without looking regular.
    private const float Golden = 0.618034f;

    private float progress;

    public Sprite Sprite => sprite;

    public override Box Bounds => new(Owner.Centre, new Vector2(2 * Reach));

    /// <summary>Each particle's centre, its size as a share of the sprite's, and its colour.</summary>
    public IEnumerable<(Vector2 Centre, float Zoom, Colour Colour)> Particles()
    {
        float flown = 1 - MathF.Pow(1 - progress, 3);
        var colour = hot.Towards(cool, flown) with { A = 1 - progress * progress };
        for (int i = 0; i < Count && progress < 1; i++)
        {
            var (sin, cos) = MathF.SinCos(i * Golden * MathF.Tau);
            float speed = MathF.Sqrt((i + 1f) / Count);
            var centre = Owner.Centre + new Vector2(cos, sin) * (Reach * speed * flown);
            yield return (centre, (1.3f - speed) * (1 - 0.6f * progress), colour);
        }
    }

    internal override void AttachTo(SceneObject owner)
    {
        base.AttachTo(owner);
        owner.Animate(Seconds, passed => progress = passed / Seconds);
    }
}
