/*
 * Copies the view's finished frame into the window's own surface and has SDL show it. Present
 * skips the work when nothing differs, else sends just the changed rectangle or, after a resize or
 * Invalidate, the whole picture. The field presented carries the last layout shown from one call
 * to the next and decides between them.
 */
using SDL;
using static SDL.SDL3;

namespace Shogi.Desktop;

internal sealed unsafe partial class GameWindow
{
    private const byte SurroundRed = 0x0d, SurroundGreen = 0x12, SurroundBlue = 0x11;

    private Viewport? presented;

    /// <summary>The system has lost what the window showed, so the next frame is sent whole.</summary>
    public void Invalidate() => presented = null;

    /// <summary>Shows a frame of the view, stretched if it was drawn for a window of another size.</summary>
    /// <param name="changed">The part that differs from the previous frame.</param>
    public void Present(SKBitmap frame, SKRectI changed)
    {
        if (changed.IsEmpty && presented == Viewport) return;

        var target = SDL_GetWindowSurface(window);
        if (target is null) throw DisplayFailure();

        // Measured from the surface itself, so that the placement matches the pixels about to be
        // written.
        var viewport = new Viewport(new SKSizeI(target->w, target->h));
        var source = Wrap(frame, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888);
        // While a resize settles, the frame keeps its old size under an unchanged viewport, and
        // must still be stretched whole.
        if (viewport == presented && viewport.Area.Size == frame.Info.Size)
            PresentPart(source, changed, target, viewport.Area.Location);
        else
            PresentWhole(source, target, viewport.Area);

        SDL_DestroySurface(source);
        presented = viewport;
    }

    /// <summary>
    /// The surface borrows the bitmap's pixels, so the bitmap must outlive it.
    /// </summary>
    private static SDL_Surface* Wrap(SKBitmap bitmap, SDL_PixelFormat format) =>
        SDL_CreateSurfaceFrom(bitmap.Width, bitmap.Height, format, bitmap.GetPixels(), bitmap.RowBytes);

    private static SDL_Rect ToNative(SKRectI rect) =>
        new() { x = rect.Left, y = rect.Top, w = rect.Width, h = rect.Height };

    private void PresentPart(SDL_Surface* source, SKRectI part, SDL_Surface* target, SKPointI origin)
    {
        var from = ToNative(part);
        // With the origin at (100, 0), a part at (10, 20) lands at (110, 20).
        var to = ToNative(SKRectI.Create(origin + part.Location, part.Size));
        SDL_BlitSurface(source, &from, target, &to);
        SDL_UpdateWindowSurfaceRects(window, &to, 1);
    }

    private void PresentWhole(SDL_Surface* source, SDL_Surface* target, SKRectI area)
    {
        var to = ToNative(area);
        // Filling comes first, since it covers the picture's area too.
        SDL_FillSurfaceRect(target, null, SDL_MapSurfaceRGB(target, SurroundRed, SurroundGreen, SurroundBlue));
        SDL_BlitSurfaceScaled(source, null, target, &to, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_UpdateWindowSurface(window);
    }
}
