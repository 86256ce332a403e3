namespace Shogi.Services.Rules;

/// <summary>Squares are numbered file by file, from 1a (0) to 9i (80); files and ranks count from 0.</summary>
public static class Square
{
    public const int Count = 81;

    /// <summary>Where a drop comes from, and where a missing king stands.</summary>
    public const int None = Count;

    public static IEnumerable<int> All => Enumerable.Range(0, Count);

    public static int At(int file, int rank) => file * 9 + rank;

    public static int File(int square) => square / 9;

    public static int Rank(int square) => square % 9;

    /// <summary>The square as its side sees it from its own seat, so that rank 0 is always the far edge.</summary>
    public static int SeenBy(Side side, int square) => side == Side.Bottom ? square : Count - 1 - square;

    /// <summary>The number of king's steps from one square to the other.</summary>
    public static int Distance(int a, int b) => Math.Max(Math.Abs(File(a) - File(b)), Math.Abs(Rank(a) - Rank(b)));

    public static string Name(int square) => $"{File(square) + 1}{(char)('a' + Rank(square))}";
}
