namespace Shogi.Desktop;

internal sealed record PanelPicture(Colour Colour, Colour Border, float CornerRadius) : Picture
{
    // The corners are rounded within the radius; the hairline is drawn over the fill.
    public override float? OpaqueInset => Colour.A >= 1 ? CornerRadius : null;

    public override void Paint(Sheet sheet)
    {
        float radius = CornerRadius * sheet.Grid.Scale;
        sheet.Canvas.Draw(sheet.Pixels, radius, Paints.Fill(Colour.ToSkia()));
        sheet.Canvas.Frame(sheet.Pixels, radius, sheet.Grid.Whole(0.02f), Paints.Fill(Border.ToSkia()));
    }
}
