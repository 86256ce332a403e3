namespace Shogi.Platform;

/// <summary>
/// Queues what the window reports, with points in scene units, and hands it out frame by frame: to the controls
/// first, and what is left to the scene as <see cref="Tap"/>.
/// </summary>
public sealed class Input(SceneGraph graph)
{
    private readonly Queue<(bool IsPress, Action Apply)> events = [];
    private Vector2? pointer;
    private Control? pressed;
    private TextInput? editing;

    /// <summary>Where the pointer went down in this frame, unless a control or a modal canvas took the press.</summary>
    public Vector2? Tap { get; private set; }

    /// <summary>The field that takes typed text; the window keeps the system's input method open meanwhile.</summary>
    public TextInput? Editing => editing is { Owner.IsShown: true } ? editing : null;

    /// <summary>Where <see cref="Paste"/> takes its text from: nothing until the window gives the system's.</summary>
    public IClipboard Clipboard { get; set; } = new EmptyClipboard();

    /// <summary>The control under the pointer.</summary>
    public Control? Hovered { get; private set; }

    /// <summary>Whether a modal canvas keeps every tap from the scene.</summary>
    public bool IsBlocked => ModalLayer() is not null;

    public void MovePointer(Vector2 point) => events.Enqueue((false, () => pointer = point));

    /// <summary>The mouse has left the window, or the finger the screen.</summary>
    public void RemovePointer() => events.Enqueue((false, () => pointer = null));

    public void Press(Vector2 point) => events.Enqueue((true, () => OnPress(point)));

    public void Release(Vector2 point) => events.Enqueue((false, () => OnRelease(point)));

    public void Type(string text) => events.Enqueue((false, () => Editing?.Type(text)));

    /// <summary>The text that the input method has not yet committed.</summary>
    public void Compose(string text) => events.Enqueue((false, () => Editing?.Compose(text)));

    public void Backspace() => events.Enqueue((false, () => Editing?.Backspace()));

    public void Edit(EditKey key) => events.Enqueue((false, () => Editing?.Edit(key)));

    /// <summary>Types what the clipboard holds, when its turn comes.</summary>
    public void Paste() => events.Enqueue((false, () => Editing?.Type(Clipboard.Text() ?? "")));

    public void Enter() => events.Enqueue((false, EndEdit));

    /// <summary>The control that a press at <paramref name="point"/> would reach, interactable or not.</summary>
    public Control? ControlAt(Vector2 point)
    {
        int lowestLayer = ModalLayer() ?? int.MinValue;
        return graph.Shown<Control>()
            .Where(control => control.Covers(point) && control.Owner.Layer >= lowestLayer)
            .MaxBy(control => control.Depth);
    }

    internal bool IsHeld(Control control) => control == pressed && control == Hovered;

    internal void Dispatch()
    {
        Tap = null;

        // One press to a frame: of two quick clicks the second waits its turn and is not lost.
        bool pressSeen = false;
        while (events.TryPeek(out var next) && !(next.IsPress && pressSeen))
        {
            pressSeen |= next.IsPress;
            events.Dequeue().Apply();
        }

        Hovered = pointer is { } point ? ControlAt(point) : null;
    }

    private int? ModalLayer() =>
        graph.Shown<Canvas>().Where(canvas => canvas.IsModal).Max(canvas => (int?)canvas.Layer);

    private void OnPress(Vector2 point)
    {
        pointer = point;
        var control = ControlAt(point);

        // The edit ends first, since that may be what enables the button being pressed.
        if (control != editing) EndEdit();

        pressed = control is { Interactable: true } ? control : null;
        if (pressed is TextInput field) editing = field;
        if (control is null && !IsBlocked && View.Bounds.Contains(point)) Tap = point;
    }

    private void OnRelease(Vector2 point)
    {
        var released = pressed;
        pressed = null;
        if (released is Button { Interactable: true } button && ControlAt(point) == button) button.Click();
    }

    private void EndEdit()
    {
        var field = Editing;
        editing = null;
        field?.EndEdit();
    }
}

/// <summary>The text that the player has copied, wherever they copied it.</summary>
public interface IClipboard
{
    /// <returns>Null if it holds no text.</returns>
    string? Text();
}

internal sealed class EmptyClipboard : IClipboard
{
    public string? Text() => null;
}
