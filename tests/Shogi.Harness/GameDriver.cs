using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Shogi.Harness;

/// <summary>
/// Plays the real game by tapping real coordinates, on a clock that it turns itself. An exception in the game is thrown
/// from the frame in which it happened. Squares and moves are in USI notation.
/// </summary>
public sealed partial class GameDriver : IDisposable, ILogSink, ISpeaker
{
    public const float FrameSeconds = 1 / 60f;

    private Exception? fault;

    /// <param name="online">By default, the driver's own <see cref="Engine"/> and <see cref="Database"/>.</param>
    /// <param name="log">By default, the driver's own <see cref="Log"/> and <see cref="Errors"/>.</param>
    public GameDriver(OnlineServices? online = null, ILogSink? log = null, int seed = 1)
    {
        online ??= new(new("http://one", "http://two", "http://three", "http://db"), Engine, Database, Database);
        Stage = ShogiGame.Start(log ?? this, this, online, new Random(seed));
        Stage.Faulted += exception => fault ??= exception;
        Frame();
    }

    /// <summary>Raised after every frame.</summary>
    public event Action? FrameEnded;

    public Stage Stage { get; }

    public FakeEngine Engine { get; } = new();

    public FakeDatabase Database { get; } = new();

    public List<string> Log { get; } = [];

    public List<string> Errors { get; } = [];

    public List<string> SoundsPlayed { get; } = [];

    /// <summary>The name of the result screen that shows, if one does.</summary>
    public string? Screen => ResultScreens.All
        .FirstOrDefault(screen => Stage.Graph.Find(Template.InstanceName(screen.Name)) is not null)?.Name;

    public void Frame(float seconds = FrameSeconds)
    {
        Stage.Tick(seconds);
        if (fault is not null) ExceptionDispatchInfo.Throw(fault);
        FrameEnded?.Invoke();
    }

    public void Wait(float seconds)
    {
        for (int frames = (int)MathF.Round(seconds / FrameSeconds); frames > 0; frames--) Frame();
    }

    /// <summary>Runs frames, in which no game time passes, until work on other threads has had its effect.</summary>
    public void WaitFor(Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        for (Frame(0); !condition(); Frame(0))
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(1))
                throw new TimeoutException(string.Join('\n', Log.TakeLast(30)));
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the task is done, and gives its result, without leaving the game's thread.</summary>
    public T Await<T>(Task<T> task)
    {
        Await((Task)task);
        return task.Result;
    }

    /// <inheritdoc cref="Await{T}"/>
    public void Await(Task task)
    {
        WaitFor(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public void Click(Vector2 point)
    {
        Stage.Input.Press(point);
        Stage.Input.Release(point);
        Frame();
    }

    /// <summary>
    /// Clicks where each object is in turn, whatever that reaches. A control fading in is waited for.
    /// </summary>
    public void Press(params string[] names)
    {
        foreach (string name in names)
        {
            var target = Scene.Require(name);
            for (int frames = 0; target.Opacity < 1 && frames < 120; frames++) Frame();
            Click(target.Centre);
        }
    }

    /// <summary>Whether a press on the control would work it.</summary>
    public bool Responds(string name) =>
        Scene.Find(name)?.Get<Control>() is { Interactable: true } control
        && Stage.Input.ControlAt(control.Bounds.Centre) == control;

    public string TextOf(string name) => Stage.Graph.Find(name)!.Require<Label>().Text;

    public void Dispose() => Stage.Dispose();

    void ILogSink.Write(LogLevel level, string line) => (level == LogLevel.Error ? Errors : Log).Add(line);

    void ISpeaker.Play(string sound) => SoundsPlayed.Add(sound);
}
