namespace Shogi.Desktop;

/// <summary>Boxwood pieces. Each is drawn one unit wide on a canvas that is scaled to its size.</summary>
internal static class PieceArt
{
    private const float WidestShare = 0.86f;
    private const float Height = 1.08f, Thickness = 0.045f;

    private static readonly SKColor Red = new(0xffb5170f);
    private static readonly SKColor Side = new(0xffa87632), Edge = new(0xff6d4517);

    /// <summary>In the order of the bottom side's codes. The top side's follow, in the same order.</summary>
    private static readonly Kind[] Kinds =
    [
        new("王", 1), new("飛", 0.97f), new("角", 0.97f), new("金", 0.95f), new("銀", 0.95f),
        new("桂", 0.92f), new("香", 0.9f), new("歩", 0.88f), new("玉", 1),
        new("龍", 0.97f, IsPromoted: true), new("馬", 0.97f, IsPromoted: true), new("全", 0.95f, IsPromoted: true),
        new("圭", 0.92f, IsPromoted: true), new("杏", 0.9f, IsPromoted: true), new("と", 0.88f, IsPromoted: true),
    ];

    public static void Piece(Sheet sheet, int code)
    {
        var kind = Kinds[code % Kinds.Length];
        float width = WidestShare * kind.Size * sheet.UseSceneUnits().Width;
        if (code >= Kinds.Length) sheet.Canvas.RotateDegrees(180);
        Draw(sheet, kind, width, cut: code);
    }

    public static void TitleKing(Sheet sheet) => Draw(sheet, Kinds[0], sheet.UseSceneUnits().Width * 0.97f, cut: 11);

    public static void Icon(Sheet sheet) => Draw(sheet, Kinds[0], sheet.UseSceneUnits().Width * 0.82f, cut: 11);

    /// <param name="cut">Where in the plank the piece was cut, so that the kinds differ in grain.</param>
    private static void Draw(Sheet sheet, Kind kind, float width, int cut)
    {
        var canvas = sheet.Canvas;
        canvas.Scale(width);
        canvas.Translate(0, -Thickness / 2 * canvas.Down());
        float pixel = 1 / (width * sheet.Grid.Scale);

        using var face = Face();
        Body(canvas, face, pixel);
        Surface(canvas, face, cut);
        Carve(canvas, kind, pixel);
    }

    private static SKPath Face()
    {
        const float Tip = -Height / 2, Shoulder = Tip + 0.17f, Foot = Height / 2;
        using var outline = new SKPathBuilder();
        outline.AddPoly([new(0, Tip), new(0.38f, Shoulder), new(0.5f, Foot), new(-0.5f, Foot), new(-0.38f, Shoulder)]);
        return outline.Detach();
    }

    private static void Body(SKCanvas canvas, SKPath face, float pixel)
    {
        float edge = Math.Clamp(0.028f, 1.9f * pixel, 3.2f * pixel);
        canvas.Draw(face, Paints.Fill(Colours.Lacquer.Faded(0.5f)).Blurred(0.035f), drop: Thickness + 0.03f);
        canvas.Draw(face, Paints.Fill(Edge), drop: Thickness, thicken: edge);
        canvas.Draw(face, Paints.Fill(Edge), thicken: edge);
        canvas.Draw(face, Paints.Fill(Side), drop: Thickness);
    }

    private static void Surface(SKCanvas canvas, SKPath face, int cut)
    {
        var lit = new SKRect(-0.2f, -Height / 2, 0.2f, Height / 2);
        if (canvas.Down() < 0) lit = new SKRect(lit.Right, lit.Bottom, lit.Left, lit.Top);

        canvas.Draw(face, Wood.Boxwood.Ground(lit));
        canvas.Draw(face, Wood.Boxwood.Figure(SKRect.Create(-0.6f - cut * 0.19f, -1, 7, 2.5f)));

        using var restore = new SKAutoCanvasRestore(canvas);
        canvas.ClipPath(face, antialias: true);
        canvas.Draw(face, Paints.Downward(lit, Colours.White(0.75f), Colours.White(0.18f)).Stroked(0.04f));
    }

    private static void Carve(SKCanvas canvas, Kind kind, float pixel)
    {
        using var letter = Lettering.Outline(kind.Letter, 0.69f, new(0, 0.065f));

        // Enough to keep the hairlines from fading on a small piece, and too little to clog 龍.
        float weight = 0.22f * pixel;

        // The lower wall of the cut catches the light.
        canvas.Draw(letter, Paints.Fill(Colours.White(0.7f)), drop: Math.Min(0.014f, 2 * pixel));
        canvas.Draw(letter, Paints.Fill(kind.IsPromoted ? Red : Colours.Lacquer), thicken: weight);
    }

    /// <param name="Size">As a share of the king's.</param>
    private sealed record Kind(string Letter, float Size, bool IsPromoted = false);
}
