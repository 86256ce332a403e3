namespace Shogi.Services.Rules;

/// <summary>A position that a search changes in place, with <see cref="Play"/> and <see cref="Undo"/>.</summary>
public sealed class Board
{
    private const ulong TopToMoveKey = 0x9e3779b97f4a7c15;

    // One random number per piece and square; the row of Square.None stands for a piece in hand.
    private static readonly ulong[] PieceKeys = RandomKeys((Square.Count + 1) * Piece.IndexCount);

    private readonly Piece[] squares = new Piece[Square.Count];
    private readonly int[] hands = new int[Piece.IndexCount];
    private readonly int[] kings = [Square.None, Square.None];
    private readonly Bitboard[] armies = new Bitboard[2];
    private Bitboard sliders;
    private Bitboard pawns;

    // A sum rather than the usual exclusive or, so that several like pieces in a hand do not cancel out.
    private ulong pieceKeySum;

    public Side Turn { get; private set; }
    public ulong Key => pieceKeySum + (ulong)Turn * TopToMoveKey;
    public Bitboard Occupied => armies[0] | armies[1];
    public bool InCheck => IsAttacked(King(Turn), Turn.Opponent, Occupied);

    public Piece this[int square] => squares[square];

    public Bitboard Army(Side side) => armies[(int)side];

    public Bitboard Pawns(Side side) => pawns & Army(side);

    public int King(Side side) => kings[(int)side];

    public int InHand(Piece piece) => hands[piece.Index];

    public void Play(Move move)
    {
        if (move.IsDrop) AddToHand(move.Piece, -1);
        else Lift(move.From);
        if (move.Captured.Exists)
        {
            Lift(move.To);
            AddToHand(move.Captured.Unpromoted.Turned, 1);
        }
        Put(move.Landed, move.To);
        Pass();
    }

    public void Undo(Move move)
    {
        Pass();
        Lift(move.To);
        if (move.Captured.Exists)
        {
            AddToHand(move.Captured.Unpromoted.Turned, -1);
            Put(move.Captured, move.To);
        }
        if (move.IsDrop) AddToHand(move.Piece, 1);
        else Put(move.Piece, move.From);
    }

    /// <summary>Hands the turn over; a second call undoes it.</summary>
    public void Pass() => Turn = Turn.Opponent;

    public void Put(Piece piece, int square)
    {
        squares[square] = piece;
        pieceKeySum += KeyOf(piece, square);
        Toggle(piece, Bitboard.Of(square));
        if (piece.Kind == Kind.King) kings[(int)piece.Side] = square;
    }

    public void AddToHand(Piece piece, int count)
    {
        hands[piece.Index] += count;
        pieceKeySum += (ulong)count * KeyOf(piece, Square.None);
    }

    /// <summary>Whether a side attacks the square, were only the pieces on <paramref name="occupied"/> left.</summary>
    public bool IsAttacked(int square, Side by, Bitboard occupied)
    {
        foreach (var from in Suspects(square, by) & occupied)
            if (Hits(from, square, occupied)) return true;
        return false;
    }

    public Bitboard Attackers(int square, Side by, Bitboard occupied)
    {
        var attackers = Bitboard.Empty;
        foreach (var from in Suspects(square, by) & occupied)
            if (Hits(from, square, occupied)) attackers |= Bitboard.Of(from);
        return attackers;
    }

    /// <summary>
    /// The pieces that stand alone between a side's king and an opposing slider. Its own are pinned; the opponent's
    /// give a discovered check when they step aside.
    /// </summary>
    public Bitboard Shields(Side side)
    {
        var king = King(side);
        var shields = Bitboard.Empty;
        foreach (var from in sliders & Army(side.Opponent) & Geometry.Lines(king))
        {
            var between = Geometry.Between(king, from) & Occupied;
            if (between.Count == 1 && Geometry.Reach(squares[from], from).Has(king)) shields |= between;
        }
        return shields;
    }

    private Bitboard Suspects(int square, Side by) =>
        Army(by) & (Geometry.Near(square) | (Geometry.Lines(square) & sliders));

    private bool Hits(int from, int square, Bitboard occupied) =>
        Geometry.Reach(squares[from], from).Has(square) && (Geometry.Between(square, from) & occupied).IsEmpty;

    private void Lift(int square)
    {
        var piece = squares[square];
        squares[square] = default;
        pieceKeySum -= KeyOf(piece, square);
        Toggle(piece, Bitboard.Of(square));
    }

    private void Toggle(Piece piece, Bitboard square)
    {
        armies[(int)piece.Side] ^= square;
        if (piece.Slides) sliders ^= square;
        if (piece.Kind == Kind.Pawn) pawns ^= square;
    }

    private static ulong KeyOf(Piece piece, int square) => PieceKeys[square * Piece.IndexCount + piece.Index];

    // Seeded, so that a search limited by nodes takes the same course on every run.
    private static ulong[] RandomKeys(int count)
    {
        var random = new Random(1);
        return [.. Enumerable.Range(0, count).Select(_ => (ulong)random.NextInt64())];
    }
}
