using System.Text;

namespace Shogi.Platform;

public enum ControlState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>A widget that takes presses, and keeps them from whatever lies under it.</summary>
public abstract class Control : Widget
{
    public bool Interactable { get; set; } = true;

    public ControlState State => Stage.Current.Input switch
    {
        _ when !Interactable => ControlState.Disabled,
        var input when input.IsHeld(this) => ControlState.Pressed,
        var input when input.Hovered == this => ControlState.Hovered,
        _ => ControlState.Normal,
    };

    // A control that is still fading in cannot have been aimed at.
    internal bool Covers(Vector2 point) => Bounds.Contains(point) && Owner.Opacity > 0.5f;
}

public enum ButtonStyle
{
    /// <summary>Outlined.</summary>
    Plain,

    /// <summary>Filled: the choice that most players want.</summary>
    Primary,

    /// <summary>Small dim text without a frame.</summary>
    Quiet,

    /// <summary>Not drawn in any state.</summary>
    Invisible,
}

public sealed class Button : Control
{
    public event Action? Clicked;

    public string Text { get; set; } = "";

    /// <summary>A small second line.</summary>
    public string Caption { get; set; } = "";

    public ButtonStyle Style { get; init; }

    internal void Click() => Clicked?.Invoke();
}

/// <summary>The keys that move about a text field and delete in it.</summary>
public enum EditKey
{
    Left,
    Right,
    Home,
    End,

    /// <summary>Deletes what follows the caret.</summary>
    Delete,
}

/// <summary>
/// A one-line text field with a caret. It moves and deletes by whole characters as a reader sees them, so that an
/// accent never loses its letter nor a flag half of itself.
/// </summary>
public sealed class TextInput : Control
{
    public event Action? Changed;

    /// <summary>Raised when the player presses Enter or leaves the field.</summary>
    public event Action? EditEnded;

    public string Text { get; private set; } = "";

    /// <summary>
    /// Where typing goes, as an index into <see cref="Text"/>, always between two whole characters, and the one of
    /// them beside which the caret is drawn and typing goes in.
    /// </summary>
    public CaretPlace Place { get; private set; }

    /// <summary>The index of <see cref="Place"/>.</summary>
    public int Caret => Place.Index;

    /// <summary>What the input method shows at the caret and has not yet committed.</summary>
    public string Composition { get; private set; } = "";

    public string Placeholder { get; init; } = "";

    /// <summary>In Unicode scalar values, of the text as <see cref="Normalise"/> leaves it.</summary>
    public required int MaxLength { get; init; }

    /// <summary>Brings the text to the one form in which it is counted and kept, such as composed accents.</summary>
    public Func<string, string> Normalise { get; init; } = text => text;

    public bool IsEditing => Stage.Current.Input.Editing == this;

    /// <summary>
    /// Puts the text in at the caret, without its control characters, as much of it as keeps within
    /// <see cref="MaxLength"/>: characters past the first that would not fit are dropped. It goes in on the side of the
    /// character that the caret clings to, and the caret then clings to the last of it, so that a letter that reads
    /// the way that character does is drawn at the caret. A letter of the other direction goes in at the same index
    /// all the same, and the caret follows it: it is drawn at the caret where it stands between two characters of one
    /// level, and otherwise beyond the far end of the run, of the other direction, that the caret's character ends
    /// or starts.
    /// </summary>
    internal void Type(string typed)
    {
        Composition = "";
        string before = Text[..Caret], after = Text[Caret..];
        var added = new StringBuilder();
        int[] starts = Characters.Starts(typed);
        foreach (var (start, end) in starts.Zip(starts.Skip(1).Append(typed.Length)))
        {
            string character = string.Concat(typed[start..end].EnumerateRunes().Where(rune => !Rune.IsControl(rune)));
            if (Length(Normalise(before + added + character + after)) > MaxLength) break;
            added.Append(character);
        }

        if (added.Length > 0)
            SetText(Normalise(before + added + after), new(Normalise(before + added).Length, ClingsBefore: true));
    }

    internal void Compose(string text) => Composition = text;

    internal void Backspace()
    {
        if (Composition != "" || Caret == 0) return;
        int start = Before(Caret);
        SetText(Text[..start] + Text[Caret..], Place with { Index = start });
    }

    internal void Edit(EditKey key)
    {
        if (Composition != "") return;
        switch (key)
        {
            // The arrows move the caret the way they point, to the next edge along as the text is drawn.
            case EditKey.Left:
                Place = Characters.Along(Text, Place, -1);
                break;
            case EditKey.Right:
                Place = Characters.Along(Text, Place, 1);
                break;

            // Beside the first character read and the last, where typing adds to the start or the end.
            case EditKey.Home:
                Place = new CaretPlace(0, ClingsBefore: false).Within(Text.Length);
                break;
            case EditKey.End:
                Place = new CaretPlace(Text.Length, ClingsBefore: true).Within(Text.Length);
                break;
            case EditKey.Delete when Caret < Text.Length:
                SetText(Text[..Caret] + Text[After(Caret)..], Place);
                break;
        }
    }

    internal void EndEdit()
    {
        // What the player sees in the field is what they mean, committed or not.
        Type(Composition);
        EditEnded?.Invoke();
    }

    private static int Length(string text) => text.EnumerateRunes().Count();

    /// <summary>Where the whole character before the index begins.</summary>
    private int Before(int index) => index == 0 ? 0 : Boundaries().Last(boundary => boundary < index);

    /// <summary>Where the whole character after the index ends.</summary>
    private int After(int index) => index == Text.Length ? index : Boundaries().First(boundary => boundary > index);

    /// <summary>Where each whole character begins, and the end.</summary>
    private IEnumerable<int> Boundaries() => [.. Characters.Starts(Text), Text.Length];

    /// <param name="caret">The place, which keeps the side that it clings to while there is a character there.</param>
    private void SetText(string text, CaretPlace caret)
    {
        Text = text;

        // Characters may join across the caret, as an accent with the letter before it; it then stays after both.
        int index = caret.Index >= text.Length ? text.Length : Boundaries().Last(boundary => boundary <= caret.Index);
        Place = (caret with { Index = index }).Within(text.Length);
        Changed?.Invoke();
    }
}
