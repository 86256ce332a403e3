using SDL;
using static SDL.SDL3;

namespace Shogi.Desktop;

/// <summary>
/// Turns the window's events into the stage's input. SDL reports a finger as a mouse too, so listening to the mouse
/// alone makes each of them tap once.
/// </summary>
internal sealed class EventPump(GameWindow window, Input input)
{
    private static readonly Dictionary<SDL_Keycode, EditKey> EditKeys = new()
    {
        [SDL_Keycode.SDLK_LEFT] = EditKey.Left,
        [SDL_Keycode.SDLK_RIGHT] = EditKey.Right,
        [SDL_Keycode.SDLK_HOME] = EditKey.Home,
        [SDL_Keycode.SDLK_END] = EditKey.End,
        [SDL_Keycode.SDLK_DELETE] = EditKey.Delete,
    };

    public bool CloseRequested { get; private set; }

    public unsafe void Pump()
    {
        SDL_Event next;
        while (SDL_PollEvent(&next)) Handle(next);
    }

    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                window.Invalidate();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                input.RemovePointer();
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                input.MovePointer(window.ToScene(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.Button == SDLButton.SDL_BUTTON_LEFT) OnButton(e.button);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                input.Type(e.text.GetText() ?? "");
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                input.Compose(e.edit.GetText() ?? "");
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                OnKey(e.key.key, e.key.mod);
                break;
        }
    }

    private void OnButton(in SDL_MouseButtonEvent button)
    {
        var point = window.ToScene(button.x, button.y);
        if (button.down)
        {
            input.Press(point);
            return;
        }

        input.Release(point);

        // A lifted finger hovers over nothing.
        if (button.which == SDL_TOUCH_MOUSEID) input.RemovePointer();
    }

    private void OnKey(SDL_Keycode key, SDL_Keymod held)
    {
        // The command key pastes on a Mac; Ctrl does everywhere else.
        bool command = (held & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0;
        if (key == SDL_Keycode.SDLK_BACKSPACE) input.Backspace();
        if (key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER) input.Enter();
        if (key == SDL_Keycode.SDLK_V && command) input.Paste();
        if (EditKeys.TryGetValue(key, out var edit)) input.Edit(edit);
    }
}

/// <summary>The system's clipboard, read through the window library on the thread that runs the window.</summary>
internal sealed class SystemClipboard : IClipboard
{
    public string? Text() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;
}
