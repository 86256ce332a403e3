using System.Diagnostics;
using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Shogi.Desktop;

/// <summary>Runs a stage in a window, sixty frames a second, until it is closed or a signal says stop.</summary>
internal sealed class GameLoop(GameWindow window, Stage stage) : IDisposable
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    // Repainting every texture at each step of a drag would make the window's edge lag behind the pointer.
    private static readonly TimeSpan ResizeSettlingTime = TimeSpan.FromSeconds(0.15);

    private readonly EventPump events = new(window, stage.Input);
    private readonly Stopwatch clock = new();
    private readonly List<Visual> visuals = [];
    private Renderer renderer = new(window.Viewport.Grid);
    private (PixelGrid Grid, TimeSpan Since) wanted;
    private TimeSpan lastTick;
    private TimeSpan nextFrame;
    private volatile bool signalled;

    public void Run()
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var liveResize = new LiveResize(RunFrame);
        stage.Input.Clipboard = new SystemClipboard();

        clock.Start();
        while (!events.CloseRequested && !signalled)
        {
            events.Pump();
            RunFrame();
            WaitForNextFrame();
        }
    }

    public void Dispose() => renderer.Dispose();

    private void OnSignal(PosixSignalContext signal) => signal.Cancel = signalled = true;

    private void RunFrame()
    {
        Tick();
        if (!window.IsOutOfSight) Draw();
    }

    private void Tick()
    {
        var now = clock.Elapsed;
        stage.Tick((float)(now - lastTick).TotalSeconds);
        lastTick = now;

        window.TakeTextFor(stage.Input.Editing);
        window.ShowHandCursor(
            stage.Input.Hovered is { Interactable: true } and not Button { Style: ButtonStyle.Invisible });
    }

    private void Draw()
    {
        FollowWindowSize();
        stage.CollectVisuals(visuals);
        var changed = renderer.Draw(visuals);
        window.Present(renderer.Frame, changed);
    }

    private void FollowWindowSize()
    {
        var grid = window.Viewport.Grid;
        if (grid != wanted.Grid) wanted = (grid, clock.Elapsed);
        if (grid == renderer.Grid || clock.Elapsed - wanted.Since < ResizeSettlingTime) return;

        renderer.Dispose();
        renderer = new Renderer(grid);
    }

    private void WaitForNextFrame()
    {
        nextFrame += FrameTime;
        var wait = nextFrame - clock.Elapsed;

        // SDL's sleep is finer than the runtime's on Windows. A late frame moves the beat, so none is made up for.
        if (wait > TimeSpan.Zero) SDL_DelayNS((ulong)wait.TotalNanoseconds);
        else nextFrame -= wait;
    }
}
