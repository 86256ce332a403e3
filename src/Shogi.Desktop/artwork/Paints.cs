namespace Shogi.Desktop;

/// <summary>Kinds of paint. The drawing methods here dispose of the paint that they are given.</summary>
internal static class Paints
{
    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true };

    /// <summary>Evenly spaced colours, from one point to another.</summary>
    public static SKPaint Linear(SKPoint from, SKPoint to, params SKColor[] colours) =>
        Shaded(SKShader.CreateLinearGradient(from, to, colours, SKShaderTileMode.Clamp));

    public static SKPaint Downward(SKRect area, params SKColor[] colours) =>
        Linear(new(0, area.Top), new(0, area.Bottom), colours);

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colours) =>
        Shaded(SKShader.CreateRadialGradient(centre, radius, colours, SKShaderTileMode.Clamp));

    /// <summary>Takes the shader over. Dithered, since wide, gentle gradients show bands otherwise.</summary>
    public static SKPaint Shaded(SKShader shader)
    {
        using (shader) return new() { Shader = shader, IsAntialias = true, IsDither = true };
    }

    public static SKPaint Stroked(this SKPaint paint, float width)
    {
        (paint.IsStroke, paint.StrokeWidth, paint.StrokeJoin) = (true, width, SKStrokeJoin.Round);
        return paint;
    }

    public static SKPaint Blurred(this SKPaint paint, float sigma)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        paint.MaskFilter = blur;
        return paint;
    }

    /// <param name="drop">How far down the screen to move the shape, whichever way up the canvas is.</param>
    /// <param name="thicken">The width of a line to add along the shape's edge.</param>
    public static void Draw(this SKCanvas canvas, SKPath shape, SKPaint paint, float drop = 0, float thicken = 0)
    {
        using var restore = new SKAutoCanvasRestore(canvas);
        canvas.Translate(0, drop * canvas.Down());
        using (paint)
        {
            // In two passes, since filling and stroking in one leaves holes in some kana.
            canvas.DrawPath(shape, paint);
            if (thicken > 0) canvas.DrawPath(shape, paint.Stroked(thicken));
        }
    }

    public static void Draw(this SKCanvas canvas, SKRect area, float radius, SKPaint paint, float drop = 0)
    {
        area.Offset(0, drop * canvas.Down());
        using (paint) canvas.DrawRoundRect(area, radius, radius, paint);
    }

    public static void Draw(this SKCanvas canvas, SKRect area, SKPaint paint) => canvas.Draw(area, 0, paint);

    public static void Draw(this SKCanvas canvas, SKPoint centre, float radius, SKPaint paint)
    {
        using (paint) canvas.DrawCircle(centre, radius, paint);
    }

    /// <summary>A line just inside the edge, where it covers whole pixels if the area and the width do.</summary>
    public static void Frame(this SKCanvas canvas, SKRect area, float radius, float width, SKPaint paint)
    {
        paint.Stroked(width).StrokeJoin = SKStrokeJoin.Miter;
        canvas.Draw(area.Inset(width / 2), Math.Max(0, radius - width / 2), paint);
    }

    public static SKRect Inset(this SKRect area, float by) => SKRect.Inflate(area, -by, -by);

    /// <summary>1, or -1 on a canvas that is upside down: light comes from above for both players' things.</summary>
    public static int Down(this SKCanvas canvas) => Math.Sign(canvas.TotalMatrix.ScaleY);
}
