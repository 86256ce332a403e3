/*
 * Drives the game's engine client and checks what it asks, what it does with each answer and when
 * it asks again. Tests of the wire, of refused connections and of delays use a ScriptedServer,
 * whose queued answers are taken one per request; the others use the fakes of a plain GameDriver.
 * Time limits are tested from both sides, by waiting to just short of the mark and then just past
 * it.
 */
using Shogi.Platform;

namespace Shogi.Tests;

public class EngineClientTests
{
    [Fact]
    public void The_request_is_exact_on_the_wire()
    {
        using var server = new ScriptedServer();
        using var game = server.NewGame();
        game.StartAgainstComputer(playerFirst: true);

        game.PlayWithEngine(["7g7f", "3c3d", "8h2b+", "3a2b"], server.Answer);

        // The last request is the one sent after 8h2b+, as 3a2b is its answer: the promoted bishop
        // is on 2b, a bishop is in hand and the top side is to move. Blanks go as + and the
        // promotion sign as %2b, which keeps the two apart.
        string[] request = server.Requests.Last();
        Assert.Equal(
            "GET /default/shogi_mate?byoyomi=1000&position=sfen+lnsgkgsnl%2f1r5%2bB1%2fpppppp1pp%2f6p2%2f9%2f2P6"
            + "%2fPP1PPPPPP%2f7R1%2fLNSGKGSNL+w+B+0 HTTP/1.1",
            request[0]);
        // Sorted, so the order in which the headers are sent does not matter; request[1] is not
        // compared.
        Assert.Equal(["Content-Length: 0", "Content-Type: application/json: charaset=UTF-8"], request[2..].Order());
    }

    [Theory]
    [InlineData(true, true, "NextCanvas2")]
    [InlineData(true, false, "GameOverCanvas")]
    [InlineData(false, true, "NextCanvas2")]
    [InlineData(false, false, "GameOverCanvas")]
    public void A_whole_game_with_a_take_back_ends_in_either_sides_win(bool playerFirst, bool playerWins, string screen)
    {
        // QuickMate is won by whoever moves first. When the winner is to move second, 1c1d is put
        // in front to use up the loser's first turn, and when the computer is to win, the line is
        // turned round so that the top side mates.
        string[] line = playerFirst == playerWins ? Games.QuickMate : ["1c1d", .. Games.QuickMate];
        if (!playerWins) line = [.. line.Select(Games.Turned)];
        // The player must be to move when taking back: after an even number of moves when first,
        // an odd number when second.
        int takenBackAt = playerFirst ? 4 : 5;
        using var server = new ScriptedServer();
        using var game = server.NewGame();
        game.StartAgainstComputer(playerFirst);

        game.PlayWithEngine(line[..takenBackAt], server.Answer);
        game.Press("Matta");
        // A take-back undoes two moves, the player's and the reply, so play resumes two moves
        // earlier in the line: from index 2 when 4 had been played.
        game.PlayWithEngine(line[(takenBackAt - 2)..], server.Answer);

        // The count equals the line's length only if the moves taken back are no longer counted.
        Assert.Equal((screen, line.Length), (game.Screen, game.Manager.tesuu));
        Assert.Empty(game.Errors);
        game.Press("saisen");
        // The new game keeps who moves first, so the pawn on 7g can be picked up at once only by a
        // player who does.
        Assert.Equal((null, 0, playerFirst), (game.Screen, game.Manager.tesuu, game.CanPickUp("7g")));
    }

    // The top side is in check from the rook, its silver is pinned, and it holds a pawn and a gold.
    [Theory]
    [InlineData(500, """{"bestmove": "5a4a"}""", null)]
    [InlineData(0, "the connection is refused", null)]
    [InlineData(200, "", null)]
    [InlineData(200, """{"move": "5a4a"}""", "it has no \"bestmove\" with a value")]
    [InlineData(200, """{"bestmove": "5a""", "the move is cut short")]
    [InlineData(200, """{"bestmove":"5a4a"}""", "\"a4a\"}\" is no move")]
    [InlineData(200, """{"bestmove": "win"}""", "the engine claims a win, which is no move")]
    [InlineData(200, """{"bestmove": "0a4a"}""", "0a is off the board")]
    [InlineData(200, """{"bestmove": "5a4j"}""", "4j is off the board")]
    [InlineData(200, """{"bestmove": "5a5b"}""", "the piece on 5a may not go to 5b")]
    [InlineData(200, """{"bestmove": "5a4a+"}""", "the piece on 5a may not promote there")]
    [InlineData(200, """{"bestmove": "4b5c"}""", "the piece on 4b may not go to 5c")]
    [InlineData(200, """{"bestmove": "5e5d"}""", "the side to move has no piece on 5e")]
    [InlineData(200, """{"bestmove": "9a9b"}""", "the side to move has no piece on 9a")]
    [InlineData(200, """{"bestmove": "G*9a"}""", "G may not be dropped on 9a")]
    [InlineData(200, """{"bestmove": "P*5c"}""", "P may not be dropped on 5c")]
    [InlineData(200, """{"bestmove": "S*5c"}""", "the side to move holds no S")]
    [InlineData(200, """{"bestmove": "K*5c"}""", "K is no piece that is dropped")]
    public void A_bad_answer_changes_nothing_and_is_asked_again_after_ten_seconds(
        int status, string body, string? fault)
    {
        using var server = new ScriptedServer(listening: status != 0);
        using var game = server.NewGame();
        game.StartAgainstComputer(playerFirst: true);
        // After 6e5e the rook checks along the fifth file. The silver could block on 5c but for
        // the bishop on 2d behind its pin, and a pawn dropped there would be a second one on the
        // file, beside that on 5g.
        game.SetUp("4k4/5s3/9/7B1/3R5/9/4p4/9/K8 b gp 1");
        game.Play("6e5e");
        string position = game.Position;

        if (status != 0) server.Answer(status, body);
        game.WaitFor(() => game.Log.Any(line => line is "failed" or "success200" || line.Contains("refused")));
        // Listening starts only once the refusal is logged, so that the retry can connect.
        if (status == 0) server.Listen();
        // Counted from the game's log, as a refused connection leaves no request on the server.
        int Sent() => game.Log.Count(line => line.StartsWith("チェック"));
        game.Wait(9.9f);
        Assert.Equal((position, 1), (game.Position, Sent()));
        // An error is logged only for a body that was received and holds no usable move; a failed
        // status, a refusal and an empty body log none.
        string[] logged = fault is null ? [] : [$"The engine's answer holds no legal move: {fault}."];
        Assert.Equal(logged, game.Errors);

        game.Wait(0.2f);
        // The gold blocks the rook's check, so this answer is legal and the game goes on.
        game.PlayWithEngine(["G*5c"], server.Answer);
        Assert.StartsWith("GET /default/shogi3?byoyomi=1000&", server.Requests.Last()[0]);
        Assert.DoesNotContain(game.Stage.Graph.Objects, item => item.Name == SceneObject.DefaultName);
    }

    [Fact]
    public void An_engine_that_stalls_and_then_floods_is_given_up_on_until_it_answers()
    {
        using var server = new ScriptedServer();
        using var game = server.NewGame();
        server.Stall();
        // Each repeat is 19 characters, so the body is 1,520,000 long, full of control characters
        // and without a move.
        server.Answer(200, string.Concat(Enumerable.Repeat("\u001b[2J\u001b]0;bestmove\u0007\r\n", 80_000)));
        server.Answer("3c3d");

        game.StartAgainstComputer(playerFirst: false);
        game.WaitFor(() => server.Requests.Count == 1);
        game.Wait(29.9f);
        Assert.DoesNotContain("No answer came within 30 s.", game.Log);
        game.Wait(0.2f);
        Assert.Contains("No answer came within 30 s.", game.Log);

        // Ten seconds after giving up, the second request meets the flood; ten more bring the
        // third, which gets 3c3d.
        game.Wait(10);
        game.WaitFor(() => game.Errors.Count == 1);
        game.Wait(10);
        game.WaitForEngine();

        Assert.Equal("lnsgkgsnl/1r5b1/pppppp1pp/6p2/9/9/PPPPPPPPP/1B5R1/LNSGKGSNL b - 1", game.Position);
        Assert.Equal(
            ["/default/shogi_mate", "/default/shogi3", "/default/shogi3"],
            server.Requests.Select(request => request[0].Split(' ', '?')[1]));
        // Whatever the engine sends, a logged line stays within 4000 characters and holds no
        // control characters.
        Assert.DoesNotContain(game.Log.Concat(game.Errors), line => line.Length > 4000 || line.Any(char.IsControl));
    }

    // A win in no moves is one that the ranking refuses, so it is shown without the name entry that could never succeed.
    [Theory]
    [InlineData(true, "NextCanvas2", "Won in 1 move")]
    [InlineData(false, "UnrankedWinCanvas", "Won in 0 moves")]
    public void The_computers_resignation_is_the_players_win(bool playerFirst, string screen, string caption)
    {
        using var game = new GameDriver();
        game.StartAgainstComputer(playerFirst);
        // Without this move the computer resigns before anything is played, which makes a win in 0
        // moves.
        if (playerFirst) game.Play("7g7f");

        game.Engine.Answer("resign");
        game.WaitForEngine();
        game.Frame();

        Assert.Equal((screen, caption), (game.Screen, game.TextOf("Caption")));
        Assert.Equal(playerFirst, Scene.Find("InputField")?.IsShown == true);
        Assert.Empty(game.Errors);
        game.Press("saisen");
        Assert.Equal((null, 0, playerFirst), (game.Screen, game.Manager.tesuu, game.CanPickUp("7g")));
    }

    [Fact]
    public void An_answer_that_arrives_as_the_player_resigns_is_dropped()
    {
        using var game = new GameDriver();
        game.StartAgainstComputer(playerFirst: true);
        game.Play("7g7f");

        game.Engine.Answer("3c3d");
        // Resigning and starting again straight after the answer is given leaves the old request's
        // reply to a game that is over.
        game.Press("Toryou", "HumanStartButton");
        // Eleven seconds pass the ten-second retry, so a count of one request shows that the old
        // game does not ask again.
        game.Wait(11);

        Assert.Equal((Games.Start, 0, 1), (game.Position, game.Manager.tesuu, game.Engine.Requests));
    }

    /// <summary>
    /// The position is the same mate in three each time; only the length given picks the endpoint.
    /// At 7 the defence and the answer's first request go to "one", but its next request goes to
    /// "three".
    /// </summary>
    [Theory]
    [InlineData(5, "one", "one one")]
    [InlineData(7, "one", "one three")]
    [InlineData(11, "three", "three three")]
    public void The_longer_problems_go_to_the_slower_endpoint(int length, string defence, string answer)
    {
        using var game = new GameDriver();
        string Host() => new Uri(game.Engine.LastUrl).Host;
        game.Database.SetProblem(Games.MateInThree);
        game.StartProblem(length);
        game.PlayWithEngine(Games.MateInThreeLine);
        Assert.Equal(defence, Host());

        game.Press("answer");
        game.WaitForProblem();
        string first = Host();
        // While the answer is shown the player can pick up nothing, as the engine moves for both
        // sides.
        Assert.DoesNotContain(game.Origins, game.CanPickUp);
        // One answered move makes the engine be asked for the other side, so Host now gives the
        // second request's endpoint.
        game.PlayWithEngine(Games.MateInThreeLine[..1]);

        Assert.Equal(answer, $"{first} {Host()}");
    }
}
