using System.Globalization;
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

/// <summary>A one-line text field, typed at its end.</summary>
public sealed class TextInput : Control
{
    public event Action? Changed;

    /// <summary>Raised when the player presses Enter or leaves the field.</summary>
    public event Action? EditEnded;

    public string Text { get; private set; } = "";

    /// <summary>What the input method shows after the text and has not yet committed.</summary>
    public string Composition { get; private set; } = "";

    public string Placeholder { get; init; } = "";

    /// <summary>In Unicode scalar values.</summary>
    public required int MaxLength { get; init; }

    public bool IsEditing => Stage.Current.Input.Editing == this;

    internal void Type(string typed)
    {
        Composition = "";
        SetText(string.Concat((Text + typed).EnumerateRunes().Where(rune => !Rune.IsControl(rune)).Take(MaxLength)));
    }

    internal void Compose(string text) => Composition = text;

    internal void Backspace()
    {
        if (Composition == "" && Text != "") SetText(Text[..StringInfo.ParseCombiningCharacters(Text)[^1]]);
    }

    internal void EndEdit()
    {
        // What the player sees in the field is what they mean, committed or not.
        Type(Composition);
        EditEnded?.Invoke();
    }

    private void SetText(string text)
    {
        Text = text;
        Changed?.Invoke();
    }
}
