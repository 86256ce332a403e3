using Shogi.Services.Engine;
using Shogi.Services.Rules;

namespace Shogi.ProblemGenerator;

/// <summary>Plays quick games. The players are short-sighted, so they walk into long mates and overlook them.</summary>
internal sealed class SelfPlay
{
    private const int NodesPerMove = 2_000;
    private const int MaxPlies = 200;
    private const int EndingPlies = 24;

    // Wide enough to send every game its own way.
    private const int Whim = 60;

    private readonly Search search = new();

    /// <summary>The last positions of a game, each turned so that the bottom side is to move.</summary>
    public IEnumerable<Board> PlayEnding(int seed)
    {
        var random = new Random(seed);
        var board = Sfen.Parse(Sfen.Start);
        var positions = new List<Board>();
        search.Forget();
        while (positions.Count < MaxPlies && MoveGenerator.LegalMoves(board) is [_, ..] moves)
        {
            positions.Add(SeenByMover(board));
            var candidates = moves.Select(move => new Candidate(move, random.Next(Whim)));
            board.Play(search.FindBest(board, candidates, new Budget(NodesPerMove)));
        }
        return positions.TakeLast(EndingPlies);
    }

    private static Board SeenByMover(Board board)
    {
        var copy = new Board();
        foreach (var square in board.Occupied) copy.Put(Seen(board[square]), Square.SeenBy(board.Turn, square));
        foreach (var piece in Piece.All) copy.AddToHand(Seen(piece), board.InHand(piece));
        return copy;

        Piece Seen(Piece piece) => board.Turn == Side.Bottom ? piece : piece.Turned;
    }
}
