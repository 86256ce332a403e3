namespace Shogi;

/// <summary>The game in progress. It belongs to no scene and lasts the whole run.</summary>
public sealed partial class TaikyokuManager
{
    /// <summary>The side to move: true for the top side.</summary>
    public bool nowPlayerReserve;

    /// <summary>The plies played.</summary>
    public int tesuu;

    /// <summary>The game is decided.</summary>
    public bool tumiFlag;

    /// <summary>The number of the classic problem chosen.</summary>
    public int tsumeNo;

    public Mode mode;

    /// <summary>Why the latest problem failed.</summary>
    public ProblemFailure Failure { get; private set; }

    /// <summary>The marker beside the hand of the side to move.</summary>
    public SceneObject thinkGameObj = new();

    [ThreadStatic]
    private static TaikyokuManager? mInstance;

    private TaikyokuManager() => Stage.Current.Closed += () => mInstance = null;

    /// <summary>See <see cref="ModeGroup"/> for how each is played. No control chooses SAISEN.</summary>
    public enum Mode
    {
        HUMAN, COM, TSUME,
        MAITSUME3, MAITSUME5, MAITSUME7, MAITSUME9, MAITSUME11,
        SAISEN, SAISEN3, SAISEN5, SAISEN7, SAISEN9, SAISEN11,
        COM_SAISEN3, COM_SAISEN5, COM_SAISEN7, COM_SAISEN9, COM_SAISEN11,
    }

    public static TaikyokuManager Instance => mInstance ??= new();

    /// <summary>The plies in which the problem on the board is to be solved; null in a whole game.</summary>
    public int? ProblemLength => mode == Mode.TSUME ? ClassicProblem.Numbered(tsumeNo)?.Length : mode.MateLength;

    /// <summary>
    /// Whether the move is a person's rather than the engine's. In a problem the person makes the odd plies.
    /// </summary>
    public bool IsPersonToMove => mode.Group switch
    {
        ModeGroup.Computer => !nowPlayerReserve,
        ModeGroup.Problem or ModeGroup.Retry => tesuu % 2 == 0,
        ModeGroup.Answer => false,
        _ => true,
    };

    private static KyokumenManager Board => KyokumenManager.Instance;

    /// <summary>Called as each board scene starts.</summary>
    public void Init()
    {
        InitThinking();
        Log.Info("mode=" + mode);
    }

    /// <summary>Forgets the game, on every way out of one.</summary>
    public void EndGame() => (tumiFlag, tesuu, nowPlayerReserve) = (false, 0, false);

    /// <summary>Shows the plies played out of the problem's length. A whole game has no counter.</summary>
    public void ShowCounter()
    {
        if (ProblemLength is { } length) ShowCounter(length);
    }

    public void ShowCounter(int length) => Scene.Require<Label>(Names.Counter).Text = $"{tesuu:000}/{length:000}";
}
