namespace Shogi.Services.Rules;

public enum MoveFilter { All, Captures, Checks }

/// <summary>Finds the legal moves of the side to move.</summary>
public readonly struct MoveGenerator
{
    private readonly Board board;
    private readonly MoveFilter filter;
    private readonly Side us;
    private readonly int king;
    private readonly Bitboard occupied;
    private readonly Bitboard pinned;
    private readonly Bitboard discoverers;

    // Where a piece other than the king may land: in check, only on the checker or in its way.
    private readonly Bitboard landings;

    public MoveGenerator(Board board, MoveFilter filter)
    {
        (this.board, this.filter, us, occupied) = (board, filter, board.Turn, board.Occupied);
        king = board.King(us);
        pinned = board.Shields(us);
        discoverers = filter == MoveFilter.Checks ? board.Shields(us.Opponent) : Bitboard.Empty;
        landings = ~board.Army(us);
        foreach (var checker in board.Attackers(king, us.Opponent, occupied))
            landings &= Geometry.Between(king, checker) | Bitboard.Of(checker);
    }

    private int OpposingKing => board.King(us.Opponent);

    public static Move[] LegalMoves(Board board, MoveFilter filter = MoveFilter.All) =>
        new MoveList().Fill(board, filter).Moves.ToArray();

    /// <summary>The mate search asks this of most of its positions, and a king's step settles it soonest.</summary>
    public static bool HasLegalMove(Board board)
    {
        foreach (var to in Geometry.Ring(board.King(board.Turn)) & ~board.Army(board.Turn))
            if (IsSafeForKing(board, to)) return true;
        return new MoveGenerator(board, MoveFilter.All).HasOtherThanKingMove();
    }

    public void AddMoves(MoveList list)
    {
        foreach (var from in board.Army(us))
        {
            if (from == king) AddKingMoves(list);
            else AddPieceMoves(list, from);
        }
        if (filter == MoveFilter.Captures) return;
        for (var kind = Kind.Pawn; kind <= Kind.Gold; kind++)
            foreach (var to in DropSquares(new(us, kind))) list.Add(new(new(us, kind), Square.None, to));
    }

    private bool HasOtherThanKingMove()
    {
        foreach (var from in board.Army(us))
            if (from != king && !Targets(from).IsEmpty) return true;
        for (var kind = Kind.Pawn; kind <= Kind.Gold; kind++)
            if (!DropSquares(new(us, kind)).IsEmpty) return true;
        return false;
    }

    private void AddKingMoves(MoveList list)
    {
        var piece = board[king];
        foreach (var to in Geometry.Ring(king) & ~board.Army(us) & Wanted(piece, king))
            if (IsSafeForKing(board, to)) list.Add(new(piece, king, to, board[to]));
    }

    private void AddPieceMoves(MoveList list, int from)
    {
        var (piece, targets) = (board[from], Targets(from));
        if (targets.IsEmpty) return;

        var zone = Geometry.PromotionZone(us);
        var promotions = zone.Has(from) ? targets : targets & zone;
        if (piece.CanPromote && !promotions.IsEmpty)
        {
            foreach (var to in promotions & Wanted(piece.Promoted, from))
                list.Add(new(piece, from, to, board[to], promotes: true));
        }
        foreach (var to in targets & Geometry.LivingSquares(piece) & Wanted(piece, from))
            list.Add(new(piece, from, to, board[to]));
    }

    private Bitboard Targets(int from)
    {
        var targets = Geometry.Attacks(board[from], from, occupied) & landings;
        return pinned.Has(from) ? targets & Geometry.AlongLine(king, from) : targets;
    }

    private Bitboard DropSquares(Piece piece)
    {
        if (board.InHand(piece) == 0) return Bitboard.Empty;
        var squares = landings & ~occupied & Geometry.LivingSquares(piece) & Wanted(piece, Square.None);
        if (piece.Kind != Kind.Pawn || squares.IsEmpty) return squares;

        foreach (var pawn in board.Pawns(us)) squares &= ~Geometry.FileOf(pawn);
        var check = squares & CheckingSquares(piece);
        return !check.IsEmpty && Mates(new(piece, Square.None, check.First)) ? squares ^ check : squares;
    }

    /// <summary>The squares on which a piece that arrives from <paramref name="from"/> passes the filter.</summary>
    private Bitboard Wanted(Piece landed, int from) => filter switch
    {
        MoveFilter.All => Bitboard.Full,
        MoveFilter.Captures => occupied,
        _ when discoverers.Has(from) => CheckingSquares(landed) | ~Geometry.AlongLine(OpposingKing, from),
        _ => CheckingSquares(landed),
    };

    // A piece attacks the king from just those squares that its opposite number would attack from his.
    private Bitboard CheckingSquares(Piece piece) => Geometry.Attacks(piece.Turned, OpposingKing, occupied);

    private bool Mates(Move check)
    {
        board.Play(check);
        var mates = !HasLegalMove(board);
        board.Undo(check);
        return mates;
    }

    // The king is left out of the occupied squares, since he cannot hide from a slider behind himself.
    private static bool IsSafeForKing(Board board, int to) =>
        !board.IsAttacked(to, board.Turn.Opponent, board.Occupied ^ Bitboard.Of(board.King(board.Turn)));
}
