/*
 * Plays whole games through a GameDriver against a ServiceHost that keeps its data in a scratch
 * folder. The constructor starts the host, each test takes its services from Online, and Dispose
 * stops the host and deletes the folder. PlayOut carries most games: it waits for the engine, then
 * asks a chooser for the player's move until a result screen shows.
 */
extern alias services;
using services::Shogi.Services;
using services::Shogi.Services.Engine;
using services::Shogi.Services.Problems;
using Shogi.Platform;
using Rules = services::Shogi.Services.Rules;

namespace Shogi.Tests;

/// <summary>The game and the real services together, over HTTP.</summary>
public sealed class BuiltInServicesTests : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("shogi-data");
    private ServiceHost host;

    public BuiltInServicesTests() => host = StartHost();

    /// <summary>
    /// Built anew at each use from the host field, so a game made after a restart gets the new
    /// host's address.
    /// </summary>
    private OnlineServices Online => OnlineServices.OverHttp(Hosts.FromSettings(_ => null, () => host.Address));

    public static IEnumerable<object[]> LengthsAndSides =>
        Modes.MateLengths.SelectMany(length => new object[][] { [length, false], [length, true] });

    [Theory]
    [MemberData(nameof(LengthsAndSides))]
    public void A_problem_is_failed_retried_answered_and_solved(int length, bool topAttacks)
    {
        // The shipped problems all have the bottom side attack, so the others are turned round and served from here.
        var turned = new FakeDatabase();
        turned.SetProblem(Games.TurnedPosition(ProblemSet.OfLength(length)[0]));
        using var game = new GameDriver(topAttacks ? Online with { Database = turned } : Online, seed: length);
        game.StartAgainstComputer(playerFirst: true);
        game.Press("Toryou");

        game.StartProblem(length);
        string problem = game.Position;
        // A move that gives no check fails a mate problem, so this ends on the failure screen.
        PlayOut(game, AvoidCheck);
        Assert.Equal("NgCanvas2", game.Screen);

        game.Press("tsumeSaisen");
        game.WaitForProblem();
        Assert.Equal(problem, game.Position);
        PlayOut(game, AvoidCheck);

        game.Press("answer");
        game.WaitForProblem();
        // The player moves nothing here: the engine plays both sides, and the count reaches the
        // problem's length.
        game.WaitForEngine();
        Assert.Equal(("ClearCanvas2", length), (game.Screen, game.Manager.tesuu));

        game.Press("ToTitle", "CloseAd");
        game.StartProblem(length);
        // The solver is asked afresh at each turn, so it follows whatever defence the engine
        // chose.
        PlayOut(game, board => new MateSolver().FindMate(board, new Budget())!.Value.Move);
        Assert.Equal(("ClearCanvas", length), (game.Screen, game.Manager.tesuu));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_computer_beats_a_player_who_moves_at_random(bool playerFirst)
    {
        var random = new Random(1);
        using var game = new GameDriver(Online);
        game.StartAgainstComputer(playerFirst);

        PlayOut(game, board => random.GetItems(Rules.MoveGenerator.LegalMoves(board), 1)[0]);

        Assert.Equal("GameOverCanvas", game.Screen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Each_win_is_ranked_with_its_own_count_and_outlives_a_restart()
    {
        // Only the engine is faked, which fixes the move counts; the ranking still goes through
        // the real host.
        var engine = new FakeEngine();
        void WinAndSubmit(GameDriver game, bool playerFirst, string name, int rows)
        {
            RankingTests.Win(game, playerFirst, engine.Answer);
            RankingTests.Submit(game, name);
            game.WaitFor(() => RankingTests.Rows().Count == rows);
        }

        using (var game = new GameDriver(Online with { Http = engine }))
        {
            WinAndSubmit(game, playerFirst: false, "後手番", rows: 1);
            game.Press("ToTitle");
            WinAndSubmit(game, playerFirst: true, "<b>名人</b>", rows: 2);
        }

        // The new host opens the same folder, so the first two rows can only come from what was
        // stored there.
        host.Dispose();
        host = StartHost();
        using var again = new GameDriver(Online with { Http = engine });
        WinAndSubmit(again, playerFirst: true, "挑戦者", rows: 3);

        // Fewer moves rank higher, an equal count leaves the earlier entry ahead, and a name with
        // tags in it is shown as typed.
        Assert.Equal(["1 <b>名人</b> 7手", "2 挑戦者 7手 own", "3 後手番 8手"], RankingTests.Rows());
    }

    public void Dispose()
    {
        host.Dispose();
        data.Delete(recursive: true);
    }

    private static Rules.Move AvoidCheck(Rules.Board board)
    {
        var checks = Rules.MoveGenerator.LegalMoves(board, Rules.MoveFilter.Checks);
        // False sorts before true, so a move without check comes first, and a check is played only
        // when there is nothing else.
        return Rules.MoveGenerator.LegalMoves(board).OrderBy(checks.Contains).First();
    }

    /// <summary>
    /// The wait comes before each look at the screen, so that choose is given a position with the
    /// player to move.
    /// </summary>
    private static void PlayOut(GameDriver game, Func<Rules.Board, Rules.Move> choose)
    {
        for (game.WaitForEngine(); game.Screen is null; game.WaitForEngine())
            game.Play(choose(Rules.Sfen.Parse(game.Position)).ToString());
    }

    /// <summary>
    /// No minimum think time and a 20 ms cap on the search keep whole games short.
    /// </summary>
    private ServiceHost StartHost() => ServiceHost.Start(new ServiceOptions
    {
        DataDirectory = data.FullName,
        MinimumThinkTime = TimeSpan.Zero,
        SearchTimeCap = TimeSpan.FromMilliseconds(20),
    });
}
