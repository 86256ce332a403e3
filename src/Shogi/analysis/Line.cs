namespace Shogi;

/// <summary>
/// The walk from an attacker to a king. If the two share no file, rank or diagonal, it goes diagonally as far as the
/// king's file, which may take it off the board.
/// </summary>
internal sealed class Line
{
    /// <summary>The log's marks for the eight directions, by the signs of the file and rank differences.</summary>
    private static readonly string[,] Marks = { { "②", "⑥", "④" }, { "⑦", "", "⑧" }, { "①", "⑤", "③" } };

    public Line(Square attacker, Square king)
    {
        int sax = king.x - attacker.x, say = king.y - attacker.y;
        int dx = Math.Sign(sax), dy = Math.Sign(say);
        Mark = Marks[dx + 1, dy + 1];
        IsDiagonal = dx != 0 && dy != 0;
        IsAdjacent = Math.Max(Math.Abs(sax), Math.Abs(say)) == 1;

        for (int i = 1; i <= Math.Abs(sax != 0 ? sax : say); i++)
            Path.Add(new(attacker.x + i * dx, attacker.y + i * dy));
        Walked = IsAdjacent ? [] : Path;
        Squares = IsAdjacent ? [new(attacker)] : Path;

        var board = KyokumenManager.Instance;
        TopCount = Walked.Count(square => board.GetMasu(square.x, square.y).enemyFlag);
        BottomCount = Walked.Count(square => board.GetMasu(square.x, square.y).selfFlag);
    }

    public string Mark { get; }

    public bool IsDiagonal { get; }

    public bool IsAdjacent { get; }

    /// <summary>Every square after the attacker's, up to and including the king's.</summary>
    public List<KomaMove> Path { get; } = [];

    /// <summary>The squares whose pieces are counted: the path, or none beside the king.</summary>
    public List<KomaMove> Walked { get; }

    /// <summary>Where the attack can be met: the path, or beside the king the attacker's own square.</summary>
    public List<KomaMove> Squares { get; }

    public int TopCount { get; }

    public int BottomCount { get; }

    /// <summary>The line holds the king, one piece of his, and nothing else.</summary>
    public bool IsPin => (TopCount, BottomCount) is (2, 0) or (0, 2);
}
