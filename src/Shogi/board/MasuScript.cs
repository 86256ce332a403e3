namespace Shogi;

/// <summary>
/// The board: its piece objects, the selection and the moves. Its fields are also the record through which the rules,
/// the analysis and the turn cycle share what they find. Each name in them is a piece object's, and "" means none.
/// </summary>
public sealed partial class MasuScript : Behaviour
{
    /// <summary>A piece is selected and its markers show.</summary>
    public bool chooseFlag;

    /// <summary>The piece most recently selected, created or moved.</summary>
    public string chooseKomaObjName = "";

    /// <summary>The piece that made the last ply.</summary>
    public string lastmaeKoma = "";

    /// <summary>The promotion choice waits for a tap.</summary>
    public bool narigomaBgFlag;

    /// <summary>The promoted code on offer.</summary>
    public string narigomaBgName = "";

    /// <summary>The square of the promotion choice.</summary>
    public int narigomaBgx, narigomaBgy;

    /// <summary>The checker that the latest check test found.</summary>
    public string OuteKoma = "";

    /// <summary>The latest piece found or suspected to pin. Only <see cref="kOuteList"/> is sure.</summary>
    public string kariOuteGoma = "";

    /// <summary>The pinners that the latest pin search found.</summary>
    public readonly List<string> kOuteList = [];

    /// <summary>The pinners found so far in this ply, from entry 0.</summary>
    public readonly string[] kOutekoma = [.. Enumerable.Repeat("", 10)];

    /// <summary>The top and the bottom side's pieces on the line walked last.</summary>
    public int enemy_count, self_count;

    /// <summary>"yes" once the selected piece is found to touch a line of check or pin.</summary>
    public string SelectGoma = "";

    /// <summary>The selected piece can answer a check, while a pin is suspected too.</summary>
    public bool OuteGoma;

    public static MasuScript Current => Scene.Require<MasuScript>(Names.Masu);

    private static KyokumenManager Board => KyokumenManager.Instance;

    private static TaikyokuManager Manager => TaikyokuManager.Instance;

    protected override void Start()
    {
        Log.Info("Start");
        Manager.NewRequester();

        if (Manager.mode.MateLength is { } length)
        {
            ChooseProblem(length);
            Owner.Run(WaitProcess());
            return;
        }

        if (Manager.mode.Group == ModeGroup.Classic) Board.InitHirate3();
        else Board.InitHirate();
        ShowPosition();
    }

    /// <summary>Draws the position that has been set up, and logs it as the one that a take-back returns to.</summary>
    public void ShowPosition()
    {
        MotigomaScript.Of(top: false).RefreshKoma();
        MotigomaScript.Of(top: true).RefreshKoma();
        RefreshKoma();
        CameraScript.Current.LogPosition();
    }

    private SceneObject? OnCanvas(string name) => Owner.Find("../../" + name);
}
