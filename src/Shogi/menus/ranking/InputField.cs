using Shogi.Vanteo;

namespace Shogi;

/// <summary>
/// The name entry. The submit button responds only while it holds a name that the ranking takes, and a line under it
/// says why the ranking would not.
/// </summary>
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

    /// <summary>Lets the name be submitted if the ranking takes it, and otherwise says why not.</summary>
    private void RefreshButton()
    {
        var fault = RecordEntry.FaultOf(inputField.Text);
        button.Interactable = fault is null;
        Scene.Require<Label>(Names.NameFault).Text = RankingScreen.Why(fault);
    }
}
