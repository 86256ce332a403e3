using Shogi.Vanteo;

namespace Shogi;

/// <summary>The name entry. The submit button responds only while it holds a name that the ranking takes.</summary>
public sealed class InputField : Behaviour
{
    private TextInput inputField => Owner.Require<TextInput>();

    private static Button button => Scene.Require<Button>(Names.SubmitButton);

    public void EndEdit()
    {
        Log.Info(inputField.Text);
        Log.Info(button.Owner.Require<Ranking>().name = inputField.Text);
        RefreshButton();
    }

    protected override void Start()
    {
        inputField.EditEnded += EndEdit;
        inputField.Changed += RefreshButton;
        RefreshButton();
    }

    private void RefreshButton() => button.Interactable = RecordEntry.IsName(inputField.Text);
}
