using System.Text.RegularExpressions;

namespace Shogi.Harness;

/// <summary>Positions and lines that several tests play.</summary>
public static class Games
{
    public const string Start = "lnsgkgsnl/1r5b1/ppppppppp/9/9/9/PPPPPPPPP/1B5R1/LNSGKGSNL b - 1";

    /// <summary>The bottom side can mate on the third ply, by <see cref="MateInThreeLine"/>.</summary>
    public const string MateInThree = "9/4k4/9/4P4/9/9/9/9/4K4 b 2GS 1";

    public static readonly string[] MateInThreeLine = ["G*5c", "5b4a", "G*4b"];

    /// <summary>The bottom side begins and mates, with a promotion, captures, checks and a drop.</summary>
    public static readonly string[] QuickMate = ["7g7f", "6a7b", "8h3c+", "4a4b", "3c4b", "5a6a", "G*5b"];

    /// <summary>The same move with the board turned round.</summary>
    public static string Turned(string move) => string.Concat(move.Select(c => c switch
    {
        >= '1' and <= '9' => (char)('1' + '9' - c),
        >= 'a' and <= 'i' => (char)('a' + 'i' - c),
        _ => c,
    }));

    /// <summary>The same position with the board turned round and the sides exchanged.</summary>
    public static string TurnedPosition(string position)
    {
        string[] fields = position.Split(' ');
        var squares = Regex.Matches(fields[0], @"\+?.").Select(match => match.Value);
        string side = fields[1] == "b" ? "w" : "b";
        return $"{SwapCase(string.Concat(squares.Reverse()))} {side} {SwapCase(fields[2])} {(side == "b" ? 1 : 2)}";
    }

    /// <summary>Plays a line, by taps for a person and through <paramref name="answer"/> for the engine.</summary>
    public static void PlayWithEngine(this GameDriver game, IEnumerable<string> moves, Action<string>? answer = null)
    {
        foreach (string move in moves)
        {
            int ply = game.Manager.tesuu;
            if (game.Manager.IsPersonToMove) game.Play(move);
            else (answer ?? game.Engine.Answer)(move);
            game.WaitFor(() => game.Manager.tesuu == ply + 1);
        }

        game.Frame();
    }

    private static string SwapCase(string text) =>
        string.Concat(text.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)));
}
