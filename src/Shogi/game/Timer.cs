namespace Shogi;

/// <summary>The countdown of a game-over screen, which returns to the title two seconds after it shows "00".</summary>
public sealed class Timer(Label timerText, float totalTime) : Behaviour
{
    private Routine? leaving;

    /// <summary>The whole seconds shown.</summary>
    public int seconds { get; private set; }

    public static void SceneChange()
    {
        TaikyokuManager.Instance.EndGame();
        Scene.Load(SceneNames.Title);
    }

    /// <summary>Leaves for the bare game-over scene.</summary>
    public void go()
    {
        Owner.Run(wait());
        Scene.Load(SceneNames.GameOver);
    }

    protected override void Update()
    {
        totalTime -= Stage.Current.FrameTime;
        seconds = Math.Max(0, (int)totalTime);
        timerText.Text = $"{seconds:00}";
        if (seconds == 0) leaving ??= Owner.After(2, SceneChange);
    }

    private static IEnumerable<Wait> wait() => [Wait.Seconds(3)];
}
