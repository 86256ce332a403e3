/*
 * Paints a text field from values copied off it: the slip, then a clip that holds for all that
 * follows, then any placeholder and the entry. PaintEntry joins text and composition into one
 * string, so that both are shaped and measured together. The scroll is worked out from the caret
 * at each painting and kept nowhere.
 */
namespace Shogi.Desktop;

/// <summary>A text field: ink on a slip of paper, with the caret where typing goes.</summary>
internal sealed record FieldPicture(
    string Text, CaretPlace Caret, string Composition, string Placeholder, ControlState State, bool IsEditing) : Picture
{
    public static FieldPicture Of(TextInput field) =>
        new(field.Text, field.Place, field.Composition, field.Placeholder, field.State, field.IsEditing);

    public override void Paint(Sheet sheet)
    {
        PaintSlip(sheet);

        var type = new Typesetter(0.44f * sheet.Size.Height);
        var line = SKRect.Inflate(sheet.Pixels, -0.3f * sheet.Size.Height, -MathF.Round(0.22f * sheet.Size.Height));

        // Whatever the name, nothing of it is drawn over the slip's edge, nor out of the slip.
        sheet.Canvas.ClipRect(SKRect.Inflate(line, sheet.Grid.Whole(0.1f), line.Top - EdgeWeight(sheet)));
        if (Text + Composition == "")
        {
            type.ShrunkTo(line.Width, Placeholder).Draw(
                sheet.Canvas, Placeholder, line.Left + sheet.Grid.Whole(0.08f), line.MidY, Colours.Ink.Faded(0.5f));
        }

        PaintEntry(sheet, type, line);
    }

    private void PaintSlip(Sheet sheet)
    {
        float radius = 0.12f * sheet.Grid.Scale;
        var paper = State switch
        {
            ControlState.Disabled => Colours.Cream.Faded(0.4f),
            ControlState.Normal when !IsEditing => Colours.Cream,
            _ => Colours.Ivory,
        };
        var edge = IsEditing ? Colours.Vermilion : Colours.Gold;
        sheet.Canvas.Draw(sheet.Pixels, radius, Paints.Fill(paper));
        sheet.Canvas.Frame(sheet.Pixels, radius, EdgeWeight(sheet), Paints.Fill(edge));
    }

    /// <summary>
    /// Paint's clip uses this too, so that the text stops where the edge begins.
    /// </summary>
    private float EdgeWeight(Sheet sheet) => sheet.Grid.Whole(IsEditing ? 0.05f : 0.026f);

    private void PaintEntry(Sheet sheet, Typesetter type, SKRect line)
    {
        // The input method's text stands at the caret, and the caret after it, which is the part kept in sight.
        int at = Caret.Index;
        string shown = Text[..at] + Composition + Text[at..];
        // With "ab", the caret at 1 and "xy" being composed, "axyb" is shown and the caret goes to
        // 3, clinging to the y.
        var end = Composition == "" ? Caret : new CaretPlace(at + Composition.Length, ClingsBefore: true);
        // The text starts at the line's left until the caret would pass its right: in a line from
        // 30 to 230, a caret 100 along leaves it at 30, one 250 along moves it to -20.
        float caretAt = type.CaretAt(shown, end), left = Math.Min(line.Left, line.Right - caretAt);
        float weight = sheet.Grid.Whole(0.035f);
        type.Draw(sheet.Canvas, shown, left, line.MidY, Colours.Ink);

        if (Composition != "")
        {
            // In right-to-left text the composition starts to the right of the caret, so the
            // underline takes the lesser and the greater of the two.
            float from = type.CaretAt(shown, new CaretPlace(at, ClingsBefore: false));
            var underline = new SKRect(left + Math.Min(from, caretAt), line.Bottom, left + Math.Max(from, caretAt),
                line.Bottom + weight);
            sheet.Canvas.Draw(underline, Paints.Fill(Colours.Ink));
        }

        float x = MathF.Ceiling(left + caretAt);
        var caret = line with { Left = x, Right = x + weight };
        if (IsEditing) sheet.Canvas.Draw(caret, Paints.Fill(Colours.Vermilion));
    }
}
