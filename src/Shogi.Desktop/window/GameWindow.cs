using SDL;
using static SDL.SDL3;

namespace Shogi.Desktop;

/// <summary>The native window: its size, icon and cursor, and the system's input method.</summary>
internal sealed unsafe partial class GameWindow : IDisposable
{
    private const int SmallestHeight = 540;
    private const int OpeningHeight = 1080;
    private const int IconSize = 128;

    // The rest of the screen's height is for the title bar and some air.
    private const float ShareOfScreen = 0.9f;

    private readonly SDL_Window* window;
    private readonly SDL_Cursor* hand;
    private bool showsHand;
    private TextInput? editing;

    /// <exception cref="CannotRunException">There is no display.</exception>
    public GameWindow(string title)
    {
        StartVideo(title);
        window = Open(title);
        hand = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        SetIcon();
        SDL_ShowWindow(window);
    }

    public Viewport Viewport
    {
        get
        {
            int width, height;
            SDL_GetWindowSizeInPixels(window, &width, &height);
            return new(new SKSizeI(width, height));
        }
    }

    public bool IsOutOfSight =>
        (SDL_GetWindowFlags(window) & (SDL_WindowFlags)(SDL_WINDOW_MINIMIZED | SDL_WINDOW_OCCLUDED)) != 0;

    // Some systems measure windows and the pointer in points, each of which is several pixels.
    private float PixelsPerPoint => SDL_GetWindowPixelDensity(window);

    public Vector2 ToScene(float x, float y) => Viewport.ToScene(new(x * PixelsPerPoint, y * PixelsPerPoint));

    public void ShowHandCursor(bool show)
    {
        if (show == showsHand) return;
        showsHand = show;
        SDL_SetCursor(show ? hand : SDL_GetDefaultCursor());
    }

    /// <summary>Keeps the input method open, with its candidates beside the field, while there is a field.</summary>
    public void TakeTextFor(TextInput? field)
    {
        if (field is not null) PlaceInputMethod(field.Bounds);
        if (field == editing) return;

        // Closing it between two fields drops what was being composed in the first.
        if (editing is not null) SDL_StopTextInput(window);
        if (field is not null) SDL_StartTextInput(window);
        editing = field;
    }

    public void Dispose()
    {
        SDL_DestroyCursor(hand);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    private static void StartVideo(string title)
    {
        SDL_SetAppMetadata(title, "", "shogi");
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");

        // For want of a display SDL settles for a driver that shows nothing.
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO) || SDL_GetCurrentVideoDriver() is "offscreen" or "dummy")
            throw new CannotRunException("Shogi found no display. Start it from a graphical desktop, or set DISPLAY.");

        // X11 takes finished pixels as they are. Sending them through OpenGL would only add a driver to load.
        if (SDL_GetCurrentVideoDriver() == "x11") SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
    }

    private static SDL_Window* Open(string title)
    {
        var flags = (SDL_WindowFlags)(SDL_WINDOW_HIDDEN | SDL_WINDOW_RESIZABLE | SDL_WINDOW_HIGH_PIXEL_DENSITY);
        var (opening, smallest) = (FitToScreen(OpeningHeight), FitToScreen(SmallestHeight));
        var window = SDL_CreateWindow(title, opening.Width, opening.Height, flags);
        if (window is null) throw DisplayFailure();

        SDL_SetWindowMinimumSize(window, smallest.Width, smallest.Height);
        return window;
    }

    /// <summary>The view at that height times the desktop's scale, but no larger than the screen.</summary>
    private static SKSizeI FitToScreen(int height)
    {
        var display = SDL_GetPrimaryDisplay();
        SDL_Rect screen;
        SDL_GetDisplayUsableBounds(display, &screen);
        float enlarged = height * Math.Max(1, SDL_GetDisplayContentScale(display));
        return PixelGrid.Within(new(screen.w, (int)Math.Min(enlarged, screen.h * ShareOfScreen))).Size;
    }

    private static CannotRunException DisplayFailure() =>
        new($"Shogi could not show its window ({SDL_GetError()}). Check the display and its driver.");

    private void SetIcon()
    {
        using var icon = new SKBitmap(IconSize, IconSize, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        using (var canvas = new SKCanvas(icon))
        {
            canvas.Clear();
            PieceArt.Icon(new Sheet(canvas, icon.Info.Size, new PixelGrid(IconSize)));
        }

        var surface = Wrap(icon, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }

    private void PlaceInputMethod(Box field)
    {
        var pixels = Viewport.Grid.Place(field);
        pixels.Offset(Viewport.Area.Location);
        var inPoints = SKMatrix.CreateScale(1 / PixelsPerPoint, 1 / PixelsPerPoint).MapRect(pixels);
        var area = ToNative(SKRectI.Round(inPoints));
        SDL_SetTextInputArea(window, &area, 0);
    }
}
