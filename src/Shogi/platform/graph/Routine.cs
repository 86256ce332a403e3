namespace Shogi.Platform;

/// <summary>What a routine waits for. Every wait lasts at least until the next frame.</summary>
public readonly record struct Wait(float Duration, Func<bool>? Condition)
{
    public static Wait NextFrame => default;

    public static Wait Seconds(float seconds) => new(seconds, null);

    public static Wait Until(Func<bool> condition) => new(0, condition);

    /// <summary>The way back to the main thread for work done elsewhere.</summary>
    public static Wait For(Task task) => Until(() => task.IsCompleted);
}

/// <summary>Steps spread over frames. A routine ends with the object that runs it.</summary>
public sealed class Routine
{
    // Frame times are single precision, so sixty sixtieths of a second fall just short of one second.
    private const double Tolerance = 1e-4;

    private readonly SceneObject owner;
    private readonly IEnumerator<Wait> steps;
    private double dueAt;
    private bool ended;

    internal Routine(SceneObject owner, IEnumerable<Wait> steps)
    {
        this.owner = owner;
        this.steps = steps.GetEnumerator();
    }

    public bool IsRunning => !ended && !owner.IsDestroyed;

    public void Stop() => ended = true;

    internal void ResumeIfDue()
    {
        if (IsRunning && Stage.Current.Time >= dueAt && steps.Current.Condition?.Invoke() != false) Resume();
    }

    internal void Resume()
    {
        bool more = false;
        try
        {
            more = steps.MoveNext();
        }
        finally
        {
            if (more) dueAt = Stage.Current.Time + steps.Current.Duration - Tolerance;
            else Stop();
        }
    }
}

public static class Routines
{
    /// <summary>Runs the steps up to their first wait now, and the rest in later frames.</summary>
    public static Routine Run(this SceneObject owner, IEnumerable<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        Stage.Current.Begin(routine);
        return routine;
    }

    public static Routine After(this SceneObject owner, float seconds, Action action) =>
        owner.Run(Once(Wait.Seconds(seconds), action));

    /// <summary>Hands a task's result to <paramref name="completed"/> on the main thread.</summary>
    public static Routine When<T>(this SceneObject owner, Task<T> task, Action<T> completed) =>
        owner.Run(Once(Wait.For(task), () => completed(task.Result)));

    /// <summary>Calls <paramref name="show"/> now and in every frame with the seconds passed, up to the end.</summary>
    public static Routine Animate(this SceneObject owner, float seconds, Action<float> show) =>
        owner.Run(Frames(seconds, show));

    private static IEnumerable<Wait> Once(Wait wait, Action action)
    {
        yield return wait;
        action();
    }

    private static IEnumerable<Wait> Frames(float seconds, Action<float> show)
    {
        double start = Stage.Current.Time;
        for (float passed = 0; passed < seconds; passed = (float)(Stage.Current.Time - start))
        {
            show(passed);
            yield return Wait.NextFrame;
        }

        show(seconds);
    }
}
