namespace Shogi;

/// <summary>A file and a rank, which may lie off the board.</summary>
public abstract class Square
{
    /// <summary>The file: 1 is on the bottom side's right.</summary>
    public int x;

    /// <summary>The rank: 1 is the top side's back rank.</summary>
    public int y;

    public bool IsOnBoard => OnBoard(x, y);

    public static bool OnBoard(int x, int y) => x is >= 1 and <= 9 && y is >= 1 and <= 9;

    public bool IsAt(Square other) => x == other.x && y == other.y;

    public bool IsAmong(IEnumerable<Square> squares) => squares.Any(IsAt);

    /// <summary>Whether <paramref name="step"/> leads from here to <paramref name="target"/>.</summary>
    public bool Reaches(Square target, KomaMove step) => x + step.x == target.x && y + step.y == target.y;

    /// <summary>The form in which the log shows a square or a step.</summary>
    public override string ToString() => FormattableString.Invariant($"{x}:{y}");
}

/// <summary>An entry of a move or attack list: a step from the piece or a square, as the list's maker says.</summary>
public sealed class KomaMove : Square
{
    /// <summary>
    /// The code and the object of the piece that moves or attacks, where the list's maker names them.
    /// </summary>
    public string? komaName, objName;

    public KomaMove(int x, int y) => (this.x, this.y) = (x, y);

    public KomaMove(Square square) : this(square.x, square.y) { }
}

public static class SquareLists
{
    /// <summary>By rank, then by file. Entries for one square keep their order.</summary>
    public static List<KomaMove> InBoardOrder(this IEnumerable<KomaMove> moves) =>
        [.. moves.OrderBy(move => move.y * 32 + move.x)];

    public static void LogEach(this IEnumerable<Square> squares)
    {
        foreach (var square in squares) Log.Info(square);
    }
}
