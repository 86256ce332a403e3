/*
 * Paints the board and the stands in whole pixels. Both begin with Slab, which lays shadow, side,
 * wood, grain and bevel; Board then puts lines, stars and coordinates over that, so the order
 * matters. Positions come from Square, which snaps a square of the layout, moves it onto the sheet
 * and trims it by InsideLines. The lines fill just what that trimming leaves out.
 */
using Shogi.Scenes;
using static Shogi.BoardLayout;

namespace Shogi.Desktop;

/// <summary>The board and the two stands, painted in pixels so that every line is sharp.</summary>
internal static class BoardArt
{
    private const int Squares = 9;
    private const float LineWidth = 0.019f, RimWidth = 0.034f;
    private const string RankNames = "一二三四五六七八九";

    public static Box Bounds => new(Sprites.BoardCentre, Sprites.Board.Size);

    public static void Board(Sheet sheet)
    {
        Slab(sheet, Wood.Kaya, Wood.Kaya.Figure(sheet.Pixels), thickness: sheet.Grid.Whole(0.08f));
        Lines(sheet);
        Stars(sheet);
        Coordinates(sheet);
    }

    public static void Stand(Sheet sheet)
    {
        // Cut from a wider plank, or all of the pattern's rings would crowd into the stand's height.
        var plank = sheet.Pixels with { Bottom = 10 * sheet.Grid.Scale };
        Slab(sheet, Wood.Mulberry, Wood.Mulberry.Figure(plank, lying: true), thickness: sheet.Grid.Whole(0.03f));
    }

    /// <summary>What the lines leave free of a square whose edges were snapped to pixels.</summary>
    public static SKRect InsideLines(SKRect square, PixelGrid grid)
    {
        // An odd pixel goes after the edge: a weight of 3 takes 1 pixel before it and 2 after. Two
        // neighbours that share a snapped edge thus leave exactly one line's weight between them.
        int weight = LineWeight(grid), before = weight / 2, after = weight - before;
        return new(square.Left + after, square.Top + after, square.Right - before, square.Bottom - before);
    }

    private static int LineWeight(PixelGrid grid) => grid.Whole(LineWidth);

    private static void Slab(Sheet sheet, Wood wood, SKPaint grain, int thickness)
    {
        // Painted from back to front. Draw disposes of its paint, so the grain is used up here and
        // each slab needs a new one.
        var (canvas, top, unit) = (sheet.Canvas, sheet.Pixels, sheet.Grid.Scale);
        float radius = 0.09f * unit;

        canvas.Draw(top, radius, Paints.Fill(Colours.Black(0.6f)).Blurred(thickness * 2), drop: thickness * 2);
        canvas.Draw(top, radius, Paints.Fill(wood.Shade), drop: thickness);
        canvas.Draw(top, radius, Paints.Fill(Colours.Lacquer.Faded(0.5f)), drop: thickness);
        canvas.Draw(top, radius, wood.Ground(top));
        canvas.Draw(top, radius, grain);

        var bevel = Paints.Downward(top, Colours.PaleGold.Faded(0.55f), Colours.PaleGold.Faded(0.2f));
        canvas.Frame(top, radius, sheet.Grid.Whole(0.02f), bevel);
    }

    /// <summary>The free part of a square, on the sheet. The marks are snapped the same way, so they fit it.</summary>
    private static SKRect Square(Sheet sheet, int file, int rank)
    {
        var centre = Centre(file, rank);
        var square = sheet.Grid.Snap(new Box(new(centre.X, centre.Y), new(per1x, per1y)));
        // Both boxes are snapped before the corner is subtracted; snapping the difference instead
        // could put a line a pixel away from the marks.
        var board = sheet.Grid.Snap(Bounds);
        square.Offset(-board.Left, -board.Top);
        return InsideLines(square, sheet.Grid);
    }

    /// <summary>
    /// Files count from the right, so these two squares are the top left and bottom right corners.
    /// </summary>
    private static SKRect Field(Sheet sheet) => SKRect.Union(Square(sheet, Squares, 1), Square(sheet, 1, Squares));

    private static void Lines(Sheet sheet)
    {
        var (canvas, field) = (sheet.Canvas, Field(sheet));
        int weight = LineWeight(sheet.Grid), rim = sheet.Grid.Whole(RimWidth);
        for (int i = 1; i < Squares; i++)
        {
            // The diagonal square gives the line on its left and the one below it, so eight turns
            // draw all sixteen.
            var square = Square(sheet, i, i);
            var betweenFiles = field with { Left = square.Left - weight, Right = square.Left };
            var betweenRanks = field with { Top = square.Bottom, Bottom = square.Bottom + weight };
            canvas.Draw(betweenFiles, Paints.Fill(Colours.Sepia));
            canvas.Draw(betweenRanks, Paints.Fill(Colours.Sepia));
        }

        // Frame draws inside its area, so the field is first grown by the rim to keep the outer
        // squares free.
        canvas.Frame(field.Inset(-rim), 0, rim, Paints.Fill(Colours.Sepia));
    }

    private static void Stars(Sheet sheet)
    {
        float half = LineWeight(sheet.Grid) / 2f;
        foreach (var (file, rank) in new[] { (3, 3), (3, 6), (6, 3), (6, 6) })
        {
            var square = Square(sheet, file, rank);
            // The middle of the crossing lines: a weight of 3 gives a half of 1.5, which whole
            // numbers would lose.
            var crossing = new SKPoint(square.Left - half, square.Bottom + half);
            sheet.Canvas.Draw(crossing, 0.065f * sheet.Grid.Scale, Paints.Fill(Colours.Sepia));
        }
    }

    private static void Coordinates(Sheet sheet)
    {
        var field = Field(sheet).Inset(-sheet.Grid.Whole(RimWidth));
        var (files, ranks) = (new Typesetter(0.235f * sheet.Grid.Scale), new Typesetter(0.26f * sheet.Grid.Scale));
        for (int i = 1; i <= Squares; i++)
        {
            var square = Square(sheet, i, i);
            files.DrawCentred(sheet.Canvas, $"{i}", square.MidX, field.Top / 2, Colours.Sepia);
            ranks.DrawCentred(
                sheet.Canvas, $"{RankNames[i - 1]}", (field.Right + sheet.Size.Width) / 2, square.MidY, Colours.Sepia);
        }
    }
}
