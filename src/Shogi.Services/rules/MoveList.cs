namespace Shogi.Services.Rules;

/// <summary>A reusable list of moves that hands them out by priority. A search keeps one for each ply.</summary>
public sealed class MoveList
{
    // No position has more than 593 legal moves.
    private const int Capacity = 600;

    private readonly Move[] moves = new Move[Capacity];
    private readonly int[] priorities = new int[Capacity];

    public int Count { get; private set; }
    public ReadOnlySpan<Move> Moves => moves.AsSpan(0, Count);

    public static MoveList[] PerPly(int plies) => [.. Enumerable.Range(0, plies).Select(_ => new MoveList())];

    public MoveList Fill(Board board, MoveFilter filter = MoveFilter.All)
    {
        Count = 0;
        new MoveGenerator(board, filter).AddMoves(this);
        return this;
    }

    public void Add(Move move) => moves[Count++] = move;

    public void Prioritize(int index, int priority) => priorities[index] = priority;

    /// <summary>Removes the most urgent move. Most nodes need only the first few, so this beats sorting.</summary>
    public bool TryTake(out Move move)
    {
        move = default;
        if (Count == 0) return false;

        var best = 0;
        for (var i = 1; i < Count; i++)
            if (priorities[i] > priorities[best]) best = i;
        move = moves[best];
        Count--;
        (moves[best], priorities[best]) = (moves[Count], priorities[Count]);
        return true;
    }
}
