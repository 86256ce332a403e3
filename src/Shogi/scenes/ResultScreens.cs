namespace Shogi.Scenes;

public static class ResultScreens
{
    private static readonly Wording Rematch = new("もう一局", "Rematch"), Retry = new("もう一度", "Try again");

    /// <summary>The player has beaten the computer, and may enter the ranking.</summary>
    public static readonly ResultScreen NextCanvas2 = new(
        nameof(NextCanvas2),
        () => new("勝利", $"Won in {Moves(Plies)}"),
        new ResultChoice("saisen", Rematch, Touryou.saisen))
    {
        Entrance = Clips.GameResult,
        Celebrates = true,
        Extras = RankingScreen.Create,
    };

    /// <summary>
    /// The computer has resigned before the player's first move: a win in no moves, which the ranking refuses as it
    /// refuses any time not above zero, so the screen offers no entry that could never be stored.
    /// </summary>
    public static readonly ResultScreen UnrankedWinCanvas =
        NextCanvas2 with { Name = nameof(UnrankedWinCanvas), Extras = null };

    /// <summary>The computer has won.</summary>
    public static readonly ResultScreen GameOverCanvas = new(
        nameof(GameOverCanvas),
        () => new("敗北", $"The computer won in {Moves(Plies)}"),
        new ResultChoice("saisen", Rematch, Touryou.saisen))
    {
        Entrance = Clips.GameResult,
        CountsDown = true,
    };

    /// <summary>One of two players has won.</summary>
    public static readonly ResultScreen GameOverCanvas2 = new(
        nameof(GameOverCanvas2), TwoPlayerVerdict, new ResultChoice("saisen2", Rematch, Touryou.saisen2))
    {
        Entrance = Clips.GameResult,
        CountsDown = true,
    };

    /// <summary>A problem is solved.</summary>
    public static readonly ResultScreen ClearCanvas =
        new(nameof(ClearCanvas), () => new("正解", $"Solved: mate in {Plies}")) { Celebrates = true };

    /// <summary>The engine has played a problem's answer.</summary>
    public static readonly ResultScreen ClearCanvas2 =
        new(nameof(ClearCanvas2), () => new($"まで{Plies}手詰", $"The answer: mate in {Plies}"));

    /// <summary>A classic problem has failed.</summary>
    public static readonly ResultScreen NgCanvas = new(
        nameof(NgCanvas), FailureVerdict, new ResultChoice("saisen3", Retry, Touryou.saisen3))
    {
        Entrance = Clips.FailureResult,
    };

    /// <summary>An n-move problem has failed.</summary>
    public static readonly ResultScreen NgCanvas2 = new(
        nameof(NgCanvas2),
        FailureVerdict,
        new ResultChoice("tsumeSaisen", Retry, Touryou.tsumeSaisen),
        new ResultChoice("answer", new("解答を見る", "Show the answer"), Touryou.answer))
    {
        Entrance = Clips.FailureResult,
    };

    /// <summary>The database gave no problem.</summary>
    public static readonly ResultScreen LoadFailed = new(
        nameof(LoadFailed),
        () => new("問題を読み込めません", "The problem could not be loaded"),
        new ResultChoice("reload", Retry, () => Scene.Load(Scene.Name)));

    public static IEnumerable<ResultScreen> All =>
        [NextCanvas2, UnrankedWinCanvas, GameOverCanvas, GameOverCanvas2, ClearCanvas, ClearCanvas2, NgCanvas, NgCanvas2, LoadFailed];

    private static int Plies => TaikyokuManager.Instance.tesuu;

    private static Wording TwoPlayerVerdict() => Plies % 2 == 1
        ? new("先手の勝ち", $"The first player won in {Moves(Plies)}")
        : new("後手の勝ち", $"The second player won in {Moves(Plies)}");

    private static Wording FailureVerdict()
    {
        int length = TaikyokuManager.Instance.ProblemLength ?? 0;
        return TaikyokuManager.Instance.Failure switch
        {
            ProblemFailure.NoCheck => new("王手ではありません", $"Move {Plies} gave no check, as every attacking move must"),
            ProblemFailure.EarlyMate => new("早詰み", $"Mate came at move {Plies}, before move {length}"),
            ProblemFailure.AttackerMated => new("逆に詰まされました", $"The defence gave mate at move {Plies}"),
            ProblemFailure.NoMove => new("受け方が指せません", "The defender has no move, yet is not mated"),
            _ => new("詰みません", $"No mate at move {length}"),
        };
    }

    private static string Moves(int count) => count == 1 ? "1 move" : $"{count} moves";
}
