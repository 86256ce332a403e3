using static Shogi.TaikyokuManager;

namespace Shogi;

/// <summary>The buttons that end a game.</summary>
public static class Touryou
{
    /// <summary>Resigns, or leaves a finished game, to the title.</summary>
    public static void touryou()
    {
        Sfen.PlayButtonSound();
        Leave(Instance.mode, SceneNames.Title);
    }

    /// <summary>A rematch against the computer.</summary>
    public static void saisen() => Leave(Mode.COM, SceneNames.Battle);

    /// <summary>A rematch between two players.</summary>
    public static void saisen2() => Leave(Mode.HUMAN, SceneNames.Battle);

    /// <summary>The same classic problem again.</summary>
    public static void saisen3() => Leave(Mode.TSUME, SceneNames.Battle);

    /// <summary>The same n-move problem again.</summary>
    public static void tsumeSaisen() => ReplayProblem(ModeGroup.Retry);

    /// <summary>The same n-move problem, solved by the engine.</summary>
    public static void answer() => ReplayProblem(ModeGroup.Answer);

    private static void ReplayProblem(ModeGroup group)
    {
        string path = MasuScript.Current.num2;
        if (path == "") return;
        Sfen.Current.sFen = path;
        Leave(Modes.Named(group, path) ?? Instance.mode, Scene.Name);
    }

    private static void Leave(Mode nextMode, string scene)
    {
        Instance.mode = nextMode;
        Instance.EndGame();
        Sfen.Current.AD_Count++;
        Scene.Load(scene);
    }
}
