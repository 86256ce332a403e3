using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Shogi.Desktop;

/// <summary>
/// While the window's edge is dragged, Windows and macOS keep the thread inside the event pump. This runs frames from
/// there, so that the picture follows the edge and the game goes on.
/// </summary>
internal sealed unsafe class LiveResize : IDisposable
{
    private GCHandle<Action> runFrame;

    public LiveResize(Action frame)
    {
        runFrame = new GCHandle<Action>(frame);
        SDL_AddEventWatch(&OnEvent, GCHandle<Action>.ToIntPtr(runFrame));
    }

    public void Dispose()
    {
        SDL_RemoveEventWatch(&OnEvent, GCHandle<Action>.ToIntPtr(runFrame));
        runFrame.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool OnEvent(nint runFrame, SDL_Event* e)
    {
        const int DuringDrag = 1;
        if (e->Type == SDL_EventType.SDL_EVENT_WINDOW_EXPOSED && e->window.data1 == DuringDrag)
            GCHandle<Action>.FromIntPtr(runFrame).Target();
        return true;
    }
}
