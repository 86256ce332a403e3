/*
 * Paints a button from the text, caption, style and state copied off it. Paint finds one set of
 * colours by style and state, then lays down the plate, which the quiet style goes without, and
 * the words over it. Words are sized by the sheet's height, the plate's corners, shadow and edge
 * by its grid.
 */
using static Shogi.Desktop.Colours;

namespace Shogi.Desktop;

internal sealed record ButtonPicture(string Text, string Caption, ButtonStyle Style, ControlState State) : Picture
{
    /// <summary>
    /// Has to stand before Looks: static fields are set in the order they are written, and the
    /// table would otherwise hold null here.
    /// </summary>
    private static readonly Look Unavailable =
        new(new(0xff1c2523), new(0xff1a2220), Gold.Faded(0.28f), Cream.Faded(0.3f), Gold.Faded(0.38f));

    /// <summary>
    /// Paint indexes this directly, so a style or state without an entry throws when it is painted.
    /// Pressed plates are darker at the top than at the foot, the reverse of the others.
    /// </summary>
    private static readonly Dictionary<(ButtonStyle, ControlState), Look> Looks = new()
    {
        [(ButtonStyle.Plain, ControlState.Normal)] = new(new(0xff24302d), new(0xff192220), Gold, Cream, PaleGold),
        [(ButtonStyle.Plain, ControlState.Hovered)] = Lit(new(0xff3a4b44), new(0xff2a3833)),
        [(ButtonStyle.Plain, ControlState.Pressed)] = new(new(0xff0c1110), new(0xff151d1b), Gold, PaleGold, Gold),
        [(ButtonStyle.Plain, ControlState.Disabled)] = Unavailable,
        [(ButtonStyle.Primary, ControlState.Normal)] = new(new(0xffb23127), new(0xff92231c), Gold, Cream, PaleGold),
        [(ButtonStyle.Primary, ControlState.Hovered)] = Lit(new(0xffcf4233), new(0xffac2d23)),
        [(ButtonStyle.Primary, ControlState.Pressed)] = new(new(0xff661711), new(0xff801f18), Gold, PaleGold, Gold),
        [(ButtonStyle.Primary, ControlState.Disabled)] = Unavailable,
        [(ButtonStyle.Quiet, ControlState.Normal)] = Bare(Gold.Faded(0.55f)),
        [(ButtonStyle.Quiet, ControlState.Hovered)] = Bare(PaleGold),
        [(ButtonStyle.Quiet, ControlState.Pressed)] = Bare(Gold.Faded(0.8f)),
        [(ButtonStyle.Quiet, ControlState.Disabled)] = Bare(Gold.Faded(0.22f)),
    };

    public override float Bleed => 0.25f;

    public static ButtonPicture Of(Button button) => new(button.Text, button.Caption, button.Style, button.State);

    public override void Paint(Sheet sheet)
    {
        var look = Looks[(Style, State)];
        if (Style != ButtonStyle.Quiet) PaintPlate(sheet, look);
        // Moved only after the plate is painted, so that the words shift and the plate stays.
        if (State == ControlState.Pressed) sheet.Canvas.Translate(0, sheet.Grid.Whole(0.025f) * sheet.Canvas.Down());
        PaintWords(sheet, look);
    }

    private static Look Lit(SKColor top, SKColor foot) => new(top, foot, new(0xfff3dfa6), Ivory, Cream);

    private static Look Bare(SKColor words) => new(default, default, default, words, words);

    private void PaintPlate(Sheet sheet, Look look)
    {
        var (canvas, plate, unit) = (sheet.Canvas, sheet.Pixels, sheet.Grid.Scale);
        float radius = 0.15f * unit;
        // Drawn first so that the plate covers its middle. Its drop and blur have to stay within
        // Bleed.
        if (State is ControlState.Normal or ControlState.Hovered)
            canvas.Draw(plate, radius, Paints.Fill(Black(0.4f)).Blurred(0.055f * unit), drop: 0.06f * unit);
        canvas.Draw(plate, radius, Paints.Downward(plate, look.Top, look.Foot));
        canvas.Frame(plate, radius, sheet.Grid.Whole(0.026f), Paints.Fill(look.Edge));
    }

    private void PaintWords(Sheet sheet, Look look)
    {
        // Leaves 0.15 of the height free on each side: a sheet of 400 by 100 gives the words 370.
        // Each line shrinks by itself, so a long caption leaves the text's size alone.
        float height = sheet.Size.Height, room = sheet.Size.Width - 0.3f * height;
        void Line(string words, float size, float middle, SKColor colour) => new Typesetter(size * height)
            .ShrunkTo(room, words).DrawCentred(sheet.Canvas, words, sheet.Pixels.MidX, middle * height, colour);

        if (Caption == "")
        {
            Line(Text, Style == ButtonStyle.Quiet ? 0.38f : 0.44f, 0.5f, look.Words);
            return;
        }

        Line(Text, 0.39f, 0.36f, look.Words);
        Line(Caption, 0.215f, 0.75f, look.Caption);
    }

    private sealed record Look(SKColor Top, SKColor Foot, SKColor Edge, SKColor Words, SKColor Caption);
}
