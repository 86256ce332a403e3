namespace Shogi.Desktop;

/// <summary>The small things on and beside the board. What the game tints is white.</summary>
internal static class MarkArt
{
    public static void Square(Sheet sheet) =>
        sheet.Canvas.Draw(BoardArt.InsideLines(sheet.Pixels, sheet.Grid), Paints.Fill(SKColors.White));

    public static void MoveMarker(Sheet sheet)
    {
        var frame = BoardArt.InsideLines(sheet.Pixels, sheet.Grid).Inset(sheet.Grid.Whole(0.035f));
        float radius = 0.14f * sheet.Grid.Scale;
        sheet.Canvas.Draw(frame, radius, Paints.Fill(Colours.White(0.28f)));
        sheet.Canvas.Frame(frame, radius, sheet.Grid.Whole(0.065f), Paints.Fill(SKColors.White));
    }

    public static void PromotionTile(Sheet sheet)
    {
        var (canvas, tile, unit) = (sheet.Canvas, sheet.Pixels, sheet.Grid.Scale);
        float radius = 0.12f * unit;
        canvas.Draw(tile, radius, Paints.Fill(Colours.Black(0.6f)).Blurred(0.09f * unit), drop: 0.08f * unit);
        canvas.Draw(tile, radius, Paints.Downward(tile, new(0xfffffdf6), new(0xffebe3d0)));
        canvas.Frame(tile, radius, sheet.Grid.Whole(0.035f), Paints.Fill(Colours.Sepia));
    }

    public static void TurnDisc(Sheet sheet)
    {
        var (canvas, area) = (sheet.Canvas, sheet.UseSceneUnits());
        float radius = area.Width / 2;
        canvas.Draw(area, radius, Paints.Fill(Colours.Black(0.5f)).Blurred(0.04f), drop: 0.04f);
        canvas.Draw(area, radius, Paints.Downward(area, new(0xffbd382c), new(0xff92231c)));
        canvas.Frame(area.Inset(0.045f), radius, 0.018f, Paints.Fill(Colours.PaleGold.Faded(0.75f)));

        using var words = Lettering.Outline("手番", radius * 0.72f);
        canvas.Draw(words, Paints.Fill(Colours.Cream), thicken: 0.004f);
    }

    public static void Digit(Sheet sheet, int value)
    {
        const float Size = 0.42f, TallBox = 0.56f, ToNarrowEnd = 0.38f;
        using var digit = Lettering.Outline($"{value}", Size);

        // There is room for a count only beside its piece's narrow end. The tall box of the fixed layout lies above
        // that for the bottom side, and the low box of the panel layout does for the top side.
        int down = sheet.Canvas.Down();
        bool boxIsTooHigh = (sheet.UseSceneUnits().Height > TallBox) == (down > 0);

        // It also leans to the left, to be seen to belong to its own piece and not the next.
        sheet.Canvas.Translate(-0.08f * down, boxIsTooHigh ? ToNarrowEnd * down : 0);

        // Broad figures close the gap between the two digits of a count.
        sheet.Canvas.Scale(1.2f, 1);
        sheet.Canvas.Draw(digit, Paints.Fill(new(0xff2e1a0b)), thicken: 0.075f);
        sheet.Canvas.Draw(digit, Paints.Fill(Colours.Cream), thicken: 0.016f);
    }

    public static void Spark(Sheet sheet)
    {
        var area = sheet.UseSceneUnits();
        SKColor[] glow = [SKColors.White, Colours.White(0.85f), Colours.White(0.25f), Colours.White(0)];
        sheet.Canvas.Draw(area, Paints.Radial(default, area.Width / 2, glow));
    }
}
