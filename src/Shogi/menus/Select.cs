namespace Shogi;

/// <summary>The choice of who moves first against the computer.</summary>
public static class Select
{
    /// <summary>Leads to the choice.</summary>
    public static void OnClick() => Load(SceneNames.SideChoice);

    /// <summary>The player moves first.</summary>
    public static void OnClick2()
    {
        Sfen.Current.teban = "w";
        Load(SceneNames.Battle);
    }

    /// <summary>The computer moves first.</summary>
    public static void OnClick3()
    {
        Sfen.Current.teban = "b";
        Log.Info("CPU");
        Load(SceneNames.Battle);
    }

    private static void Load(string scene)
    {
        TaikyokuManager.Instance.mode = TaikyokuManager.Mode.COM;
        Scene.Load(scene);
    }
}
