using static Shogi.TaikyokuManager;

namespace Shogi;

/// <summary>A button of the title or of the n-move menu. Its object's name says where it leads.</summary>
public sealed class BattleStartButton : Component
{
    /// <summary>The first whose part the name contains decides.</summary>
    private static readonly Choice[] Choices =
    [
        new("Human", SceneNames.Battle, Mode.HUMAN),
        new("Com", SceneNames.Story, Mode.COM, "CPU"),
        new("Tsume", SceneNames.ClassicMenu, Mode.TSUME, "TSUME"),
        new("Mai", SceneNames.ProblemMenu),
        new("mate", SceneNames.Battle),
    ];

    public void OnClick()
    {
        var choice = Choices.FirstOrDefault(choice => Owner.Name.Contains(choice.Part, StringComparison.Ordinal));
        if (choice is null) return;

        Sfen.PlayButtonSound();
        if (choice.Mode is not null) Log.Info(Owner.Id);
        Sfen.Current.Owner.KeepAcrossScenes();
        if (choice.LogLine is { } line) Log.Info(line);

        var mode = choice.Part == "mate" ? Modes.Named(ModeGroup.Problem, Owner.Name) : choice.Mode;
        Instance.mode = mode ?? Instance.mode;
        Scene.Load(choice.Scene);
    }

    private sealed record Choice(string Part, string Scene, Mode? Mode = null, string? LogLine = null);
}
