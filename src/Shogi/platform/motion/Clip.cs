namespace Shogi.Platform;

/// <summary>
/// A change of look that leaves the transform alone. The offset, in scene units, and the opacity carry down to the
/// children; the zoom does not.
/// </summary>
public readonly record struct Pose(float X = 0, float Y = 0, float Zoom = 1, float Opacity = 1)
{
    public static readonly Pose Rest = new(Opacity: 1);
    public static readonly Pose Hidden = new(Opacity: 0);

    public Pose Towards(Pose other, float share) => new(
        float.Lerp(X, other.X, share),
        float.Lerp(Y, other.Y, share),
        float.Lerp(Zoom, other.Zoom, share),
        float.Lerp(Opacity, other.Opacity, share));
}

/// <summary>Poses at rising times from 0, eased from each to the next. The object stays in the last one.</summary>
public sealed class Clip(string name, params (float Time, Pose Pose)[] keys)
{
    public string Name => name;

    public float Seconds => keys[^1].Time;

    public Pose At(float time)
    {
        int next = Array.FindIndex(keys, key => key.Time > time);
        if (next < 0) return keys[^1].Pose;

        var (from, to) = (keys[next - 1], keys[next]);
        float share = (time - from.Time) / (to.Time - from.Time);
        return from.Pose.Towards(to.Pose, share * share * (3 - 2 * share));
    }
}

/// <summary>Plays clips on its object, one at a time. The first clip is its default.</summary>
public sealed class Animation(params Clip[] clips) : Component
{
    private Routine? playing;

    public void Play(string? name = null)
    {
        var clip = clips.First(clip => name is null || clip.Name == name);
        playing?.Stop();
        playing = Owner.Animate(clip.Seconds, passed => Owner.Pose = clip.At(passed));
    }

    public override string ToString() => $"{Owner.Name} ({nameof(Animation)})";
}
