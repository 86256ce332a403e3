namespace Shogi.Scenes;

public static class Clips
{
    /// <summary>Where a cut-in waits, to the left of the view.</summary>
    public static readonly Vector3 CutInStart = new(-16, 1.4f, 0);

    public static readonly Clip CheckCutIn = Sweep("cutIn", hold: 0.55f);
    public static readonly Clip MateCutIn = Sweep("cutIn2", hold: 1.2f);
    public static readonly Clip Nanz = Sweep("nanz", hold: 0.7f);

    /// <summary>The calls that open a game. They begin at 0, 1.5 and 2 s, and leave together.</summary>
    public static readonly Clip
        Bachin = Stamp("bachin", 2.9f), Shobu = Stamp("shobu", 1.4f), Mairu = Stamp("mairu", 0.9f);

    /// <summary>The story's title strikes, and fades as the story ends.</summary>
    public static readonly Clip Nanz2 = new(
        "nanz2", (0, new(Zoom: 1.8f, Opacity: 0)), (0.2f, Pose.Rest), (6, Pose.Rest), (6.9f, Pose.Hidden));

    /// <summary>A result screen's entrance after a game, and its quicker one after a failed problem.</summary>
    public static readonly Clip GameResult = FadeIn("cutIn2", 0.6f), FailureResult = FadeIn("cutIn3", 0.3f);

    private static Clip Sweep(string name, float hold)
    {
        const float Travel = 0.22f;
        Pose inView = new(X: -CutInStart.X), gone = new(X: -2 * CutInStart.X);
        return new(name, (0, Pose.Rest), (Travel, inView), (Travel + hold, inView), (2 * Travel + hold, gone));
    }

    private static Clip Stamp(string name, float seconds) => new(
        name, (0, new(Zoom: 2, Opacity: 0)), (0.14f, Pose.Rest), (seconds - 0.25f, Pose.Rest), (seconds, Pose.Hidden));

    private static Clip FadeIn(string name, float seconds) => new(name, (0, Pose.Hidden), (seconds, Pose.Rest));
}
