namespace Shogi.Platform;

/// <summary>What a <see cref="Stage"/> runs, and what it may reach outside itself.</summary>
/// <param name="Scenes">For each scene name, the procedure that creates its objects.</param>
public sealed record StageSetup(
    IReadOnlyDictionary<string, Action> Scenes,
    AssetCatalog Assets,
    ILogSink Log,
    ISpeaker Speaker,
    OnlineServices Online,
    IAdvertising Advertising,
    Random Random);

/// <summary>
/// One run of the game: the scene's objects, the clock and the frame loop. It needs no window; whoever owns it feeds
/// <see cref="Input"/>, calls <see cref="Tick"/> and draws <see cref="CollectVisuals"/>.
/// </summary>
public sealed class Stage : IDisposable
{
    // One stage to a thread rather than to a process, so that tests can play several games side by side.
    [ThreadStatic]
    private static Stage? current;

    private readonly List<Behaviour> behaviours = [];
    private readonly List<Routine> routines = [];
    private string? nextScene;

    public Stage(StageSetup setup, string firstScene)
    {
        if (current is not null) throw new InvalidOperationException("This thread already runs a stage.");
        current = this;
        Setup = setup;
        Input = new Input(Graph);
        nextScene = firstScene;
    }

    /// <summary>Raised after an exception in a behaviour, routine or control has been logged.</summary>
    public event Action<Exception>? Faulted;

    /// <summary>Raised when the run ends.</summary>
    public event Action? Closed;

    public static Stage Current => current ?? throw new InvalidOperationException("No stage runs on this thread.");

    public StageSetup Setup { get; }

    public SceneGraph Graph { get; } = new();

    public Input Input { get; }

    public string SceneName { get; private set; } = "";

    /// <summary>Seconds since the run began.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the previous frame.</summary>
    public float FrameTime { get; private set; }

    // Once a scene change is asked for, the old scene does nothing more: whoever asked has already reset shared state.
    private bool Leaving => nextScene is not null;

    /// <summary>Runs one frame, <paramref name="seconds"/> after the previous one.</summary>
    public void Tick(float seconds)
    {
        Time += seconds;
        FrameTime = seconds;

        ResumeRoutines();
        if (!Leaving) Guard(Input, static input => input.Dispatch());
        UpdateBehaviours();
        if (nextScene is { } scene) EnterScene(scene);

        // Last, so that whatever this frame created is set up before it is first drawn.
        StartBehaviours();
        Graph.Sweep();
        behaviours.RemoveAll(behaviour => behaviour.Owner.IsDestroyed);
        routines.RemoveAll(routine => !routine.IsRunning);
    }

    /// <summary>Replaces the scene at the end of the frame.</summary>
    public void LoadScene(string name) =>
        nextScene = Setup.Scenes.ContainsKey(name) ? name : throw new ArgumentException($"No scene \"{name}\".");

    /// <summary>Fills <paramref name="visuals"/> with all that shows, farthest first.</summary>
    public void CollectVisuals(List<Visual> visuals)
    {
        visuals.Clear();
        visuals.AddRange(Graph.Shown<Visual>().Where(visual => visual.Enabled && visual.Owner.Opacity > 0));
        visuals.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    public void Dispose()
    {
        if (current != this) return;
        Graph.DestroyRoots(root => true);
        Closed?.Invoke();
        current = null;
    }

    internal void Register(Behaviour behaviour) => behaviours.Add(behaviour);

    internal void Begin(Routine routine)
    {
        routines.Add(routine);
        Guard(routine, static routine => routine.Resume());
    }

    internal void Guard<T>(T subject, Action<T> action)
    {
        try
        {
            action(subject);
        }
        catch (Exception fault)
        {
            Log.Error(fault.ToString());
            Faulted?.Invoke(fault);
        }
    }

    private void ResumeRoutines()
    {
        for (int i = 0, count = routines.Count; i < count && !Leaving; i++)
            Guard(routines[i], static routine => routine.ResumeIfDue());
    }

    private void UpdateBehaviours()
    {
        for (int i = 0; i < behaviours.Count && !Leaving; i++)
            Guard(behaviours[i], static behaviour => behaviour.UpdateIfRunning());
    }

    private void StartBehaviours()
    {
        for (int i = 0; i < behaviours.Count; i++)
            Guard(behaviours[i], static behaviour => behaviour.StartIfNew());
    }

    private void EnterScene(string name)
    {
        nextScene = null;
        Graph.DestroyRoots(root => !root.IsKeptAcrossScenes);
        Graph.Sweep();
        SceneName = name;
        Guard(Setup.Scenes[name], static build => build());
    }
}
