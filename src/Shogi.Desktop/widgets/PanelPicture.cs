namespace Shogi.Desktop;

internal sealed record PanelPicture(Colour Colour, Colour Border, float CornerRadius) : Picture
{
    public override void Paint(Sheet sheet)
    {
        float radius = CornerRadius * sheet.Grid.Scale;
        sheet.Canvas.Draw(sheet.Pixels, radius, Paints.Fill(Colour.ToSkia()));
        sheet.Canvas.Frame(sheet.Pixels, radius, sheet.Grid.Whole(0.02f), Paints.Fill(Border.ToSkia()));
    }
}
