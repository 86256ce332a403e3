using static Shogi.TaikyokuManager;

namespace Shogi;

/// <summary>Opens the board scene, turns taps into moves, and keeps the log of positions for the take-back.</summary>
public sealed partial class CameraScript : Behaviour
{
    private const int LogEntries = 1418;

    /// <summary>The side to move is in check.</summary>
    public bool Oute;

    /// <summary>The position after each ply, and its hand field. Entry 0 is the position as it was set up.</summary>
    public readonly string[] sfenLog = EmptyLog(), sfen_mochigoma = EmptyLog();

    /// <summary>The two entries that the latest take-back restored.</summary>
    public string Sente_sfen = "", sfenmochigoma = "";

    public static CameraScript Current => Scene.Require<CameraScript>(Names.MainCamera);

    private static TaikyokuManager Manager => Instance;

    /// <summary>Logs the position under the present ply. A game may outlast the log.</summary>
    public void LogPosition()
    {
        if (Manager.tesuu >= LogEntries) return;
        sfenLog[Manager.tesuu] = KyokumenManager.Instance.GetSfen2();
        sfen_mochigoma[Manager.tesuu] = MotigomaManager.Instance.GetSfen();
    }

    public bool HasLogged(int ply) => ply < LogEntries && sfenLog[ply] != "";

    protected override void Start()
    {
        var mode = Manager.mode;
        if (mode.Group != ModeGroup.TwoPlayers) Scene.Require(Names.TopResign).Active = false;
        if (mode is Mode.COM or Mode.HUMAN)
        {
            Scene.Require(Names.Counter).Active = false;
            if (Sfen.Current.ComputerMovesFirst) Manager.nowPlayerReserve = true;
        }

        Manager.Init();
        RefreshTakeBackButtons();

        if (mode == Mode.COM)
        {
            Play(Names.Shobu, Clips.Bachin);
            Owner.Run(wait());
            Owner.Run(wait2());
        }
        else if (mode.MateLength is { } length)
        {
            ShowProblemTitle(length);
        }
    }

    private static string[] EmptyLog() => [.. Enumerable.Repeat("", LogEntries)];

    private static void Play(string objName, Clip clip) => Scene.Require<Animation>(objName).Play(clip.Name);

    private static void ShowProblemTitle(int length)
    {
        var title = Scene.Require<SpriteView>(Names.Shobu);
        title.Owner.Load<Sprite>(Modes.Tag(length), image =>
        {
            title.Sprite = image;
            Play(Names.Shobu, Clips.Bachin);
        });
    }

    /// <summary>The second call that opens a game against the computer.</summary>
    private static IEnumerable<Wait> wait()
    {
        Log.Info("コルーチン");
        yield return Wait.Seconds(1.5f);
        Play(Names.Shobu2, Clips.Shobu);
    }

    /// <summary>The third call, on which the computer begins if it moves first.</summary>
    private static IEnumerable<Wait> wait2()
    {
        Log.Info("コルーチン");
        yield return Wait.Seconds(2);
        Play(Names.Mairu, Clips.Mairu);
        if (!Sfen.Current.ComputerMovesFirst) yield break;

        Log.Info("後手Human/先手com起動");
        KyokumenManager.Instance.teban = PositionText.Top;
        Manager.nowPlayerReserve = true;
        Manager.NewRequester().Exec2();
    }
}
