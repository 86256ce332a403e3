namespace Shogi.Desktop;

internal sealed record LabelPicture(
    string Text, float FontSize, Colour Colour, Alignment Alignment, bool Wraps, int Revealed, bool Clips) : Picture
{
    private const float LinePitch = 1.6f;

    // Accents and descenders reach out of a label that is only an em high, unless it keeps to its bounds; the texture
    // holds only what is painted within them and the bleed.
    public override float Bleed => Clips ? 0 : FontSize * 0.3f;

    public static LabelPicture Of(Label label) =>
        new(label.Text, label.FontSize, label.Colour, label.Alignment, label.Wraps, label.Revealed, label.Clips);

    public override void Paint(Sheet sheet)
    {
        var type = new Typesetter(FontSize * sheet.Grid.Scale);

        // The width was rounded to pixels, which must not cut off text that only just fits.
        var layout = new TextLayout(type.Measure, sheet.Size.Width + 1);
        if (Wraps) PaintLines(sheet, type, layout.Wrap(Text));
        else PaintLine(sheet, type, layout.Cut(Text), int.MaxValue, sheet.Pixels.MidY);
    }

    private void PaintLines(Sheet sheet, Typesetter type, IEnumerable<(int Start, string Text)> lines)
    {
        float pitch = type.Size * LinePitch, middle = pitch / 2;
        foreach (var (start, line) in lines.TakeWhile(line => line.Start < Revealed))
        {
            PaintLine(sheet, type, line, Revealed - start, middle);
            middle += pitch;
        }
    }

    private void PaintLine(Sheet sheet, Typesetter type, string line, int shown, float middle)
    {
        float spare = sheet.Size.Width - type.Measure(line);
        float left = Alignment switch { Alignment.Left => 0, Alignment.Right => spare, _ => spare / 2 };
        if (shown < line.Length) line = line[..(char.IsLowSurrogate(line[shown]) ? shown + 1 : shown)];
        type.Draw(sheet.Canvas, line, left, middle, Colour.ToSkia());
    }
}
