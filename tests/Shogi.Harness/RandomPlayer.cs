/*
 * Drives a game with random input drawn from one seeded generator, while the invariants are
 * checked after each frame. PlayUntil repeats Step, which first lets Observe note the scene and
 * set the database's state, then rolls for one action. On a board, that is mostly a legal move for
 * the person or an answer for the engine, both picked by ChooseMove.
 */
namespace Shogi.Harness;

/// <summary>
/// Taps at random through every mode: on legal moves, wrong squares and every control. It also plays the engine and the
/// database, which are now and then slow, down or wrong.
/// </summary>
public sealed class RandomPlayer
{
    private static readonly string[] Problems =
    [
        Games.MateInThree,
        Games.TurnedPosition(Games.MateInThree),
        "l6nl/5+P1gk/2np1S3/p1p4Pp/3P2Sp1/1PPb2P1P/P5GS1/R8/LN4bKL w GR5pnsg 2",
        "7nl/7k1/5+Rppp/9/9/9/9/9/9 b BGSr2g10p 1",
        "no position",
    ];

    // Chance alone seldom mates, so many games follow one of these lines for as long as it stays legal.
    private static readonly string[][] MatingLines =
    [
        .. new[] { Games.QuickMate, ["1c1d", .. Games.QuickMate], Games.MateInThreeLine }
            .SelectMany(line => new[] { line, [.. line.Select(Games.Turned)] }),
    ];

    /// <summary>
    /// Failed requests, bodies without a move, and fixed moves sent whatever the position is.
    /// </summary>
    private static readonly HttpAnswer[] BadAnswers =
    [
        new(500, ""), new(0, "", "refused"), new(200, ""), new(200, "{}"),
        new(200, """{"bestmove": "5e5e"}"""),
        new(200, """{"bestmove": "P*1a"}"""),
        new(200, """{"bestmove": "resign"}"""),
    ];

    private readonly GameDriver game;
    private readonly Random random;
    private MasuScript? board;
    /// <summary>
    /// The engine's request count when the present board was first seen. If it was 5, only a sixth
    /// request is answered, and one left open by an earlier board is not.
    /// </summary>
    private int requestsBeforeScene;
    private string[] line = [];
    /// <summary>
    /// Needs at least two characters from the outset: a random click can bring up markers before
    /// any move was chosen, and PlayOn then slices this.
    /// </summary>
    private string intended = "7g7f";

    public RandomPlayer(GameDriver game, int seed)
    {
        this.game = game;
        random = new(seed);
        game.FrameEnded += new Invariants(game).Check;
    }

    public int GamesStarted { get; private set; }

    public long Steps { get; private set; }

    public HashSet<TaikyokuManager.Mode> ModesSeen { get; } = [];

    public HashSet<string> ScreensSeen { get; } = [];

    /// <summary>Plays on until so many games in all have begun, and then returns to a bare title.</summary>
    public void PlayUntil(int games)
    {
        while (GamesStarted < games) Step();
        while (Scene.Name != SceneNames.Title || game.Stage.Input.IsBlocked) PressAnyControl();
        game.Frame();
    }

    private void Step()
    {
        Steps++;
        Observe();
        // The branches are tried in order, so each takes what the earlier ones leave: rolls 0 and
        // 1 press a control, 2 to 9 click anywhere in the view, 10 to 19 let up to eight seconds
        // pass in one frame. Rolls from 25 to 59 answer the engine only if it is waiting on this
        // board.
        int roll = random.Next(100);
        bool engineIsAsked = game.Engine.IsAsked && game.Engine.Requests > requestsBeforeScene;

        if (roll < 2) PressAnyControl();
        else if (roll < 10) game.Click(View.Centre + View.Size * new Vector2(AnyShare() - 0.5f, AnyShare() - 0.5f));
        else if (roll < 20) game.Frame(8 * AnyShare());
        else if (roll < 22) Type();
        else if (board is null || game.Screen is not null) PressAnyControl();
        else if (roll < 25) game.Press(Names.Matta(top: random.Next(2) == 0));
        else if (roll < 60 && engineIsAsked) Answer();
        else PlayOn();
    }

    private void Observe()
    {
        game.SoundsPlayed.Clear();
        // Drawn again at each step, so the database is down in about one step of twelve and
        // recovers by itself.
        game.Database.Error = random.Next(12) == 0 ? "down" : null;
        if (game.Screen is { } screen) ScreensSeen.Add(screen);

        var current = Scene.Name == SceneNames.Battle ? MasuScript.Current : null;
        if (current is null)
        {
            // Changed only outside the battle scene. During a game the problem must stay as it
            // was, because Invariants reads from it which side the person plays.
            game.Database.SetProblem(Any(Problems));
            game.Database.Ranking.Clear();
        }
        else if (current != board)
        {
            GamesStarted++;
            ModesSeen.Add(game.Manager.mode);
            requestsBeforeScene = game.Engine.Requests;
        }

        board = current;
    }

    private void Type()
    {
        game.Stage.Input.Type(Any(["羽", "a", " ", "\n", "😀"]));
        game.Frame();
    }

    private void PressAnyControl()
    {
        // Relies on at least one control being shown, as Any fails on an empty list.
        var control = Any([.. game.Stage.Graph.Shown<Control>()]);
        game.Click(control.Bounds.Centre);
        if (control is TextInput) Type();
        if (game.Screen is not null) game.Frame(0.2f);
    }

    /// <summary>
    /// A move takes several steps: tap the origin, then a marker, then perhaps a promotion tile.
    /// For "8h3c+" the origin is "8h", and the marker "3c" is found because "3c+" starts with it.
    /// If no marker fits, any will do.
    /// </summary>
    private void PlayOn()
    {
        if (game.OffersPromotion) game.Press(random.Next(4) > 0 ? Names.PromoteTile : Names.DeclineTile);
        else if (game.Markers is [_, ..] markers) game.Tap(markers.Find(intended[2..].StartsWith) ?? Any(markers));
        else if (game.Manager.IsPersonToMove && ChooseMove() is { } move) game.Tap((intended = move)[..2]);
        else game.Frame(0.3f);
    }

    private void Answer()
    {
        // Seven times in eight a legal move is sent; with none to choose, a bad answer goes out
        // instead.
        if (random.Next(8) > 0 && ChooseMove() is { } move) game.Engine.Answer(move);
        else game.Engine.Answer(Any(BadAnswers));
        game.Frame();
    }

    private string? ChooseMove()
    {
        if (game.LegalMoves() is not [_, ..] moves) return null;

        int ply = game.Manager.tesuu;
        // Picked anew at ply 0 from the lines whose first move is legal; the empty line stands for
        // play wholly at random. Later, at ply 2 of QuickMate, "8h3c+" is played if it is legal,
        // and otherwise any legal move.
        if (ply == 0) line = Any([[], .. MatingLines.Where(line => moves.Contains(line[0]))]);
        return ply < line.Length && moves.Contains(line[ply]) ? line[ply] : Any(moves);
    }

    private float AnyShare() => random.NextSingle();

    private T Any<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];
}
