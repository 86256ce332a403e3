using Step = (int File, int Rank);

namespace Shogi.Services.Rules;

/// <summary>
/// How the pieces move, worked out once into tables. Every table has an empty row for <see cref="Square.None"/>,
/// so a side without a king needs no special case: nothing attacks, pins or checks along an empty set.
/// </summary>
public static class Geometry
{
    private const int Row = Square.Count + 1;

    // Directions as the bottom side sees them.
    private static readonly Step[] Forward = [(0, -1)];
    private static readonly Step[] Straight = [(0, -1), (0, 1), (-1, 0), (1, 0)];
    private static readonly Step[] Diagonal = [(-1, -1), (1, -1), (-1, 1), (1, 1)];
    private static readonly Step[] AllWays = [.. Straight, .. Diagonal];

    private static readonly Bitboard[] ReachTable = new Bitboard[Piece.IndexCount * Row];
    private static readonly Bitboard[] BetweenTable = new Bitboard[Row * Row];
    private static readonly Bitboard[] BehindTable = new Bitboard[Row * Row];
    private static readonly Bitboard[] LinesTable = new Bitboard[Row];
    private static readonly Bitboard[] NearTable = new Bitboard[Row];
    private static readonly Bitboard[] LivingTable = new Bitboard[Piece.IndexCount];
    private static readonly Bitboard[] Files =
        [.. Enumerable.Range(0, 9).Select(file => Bitboard.Of(Square.All.Where(s => Square.File(s) == file)))];
    private static readonly Bitboard[] Zones =
        [.. Enum.GetValues<Side>().Select(side => Bitboard.Of(Square.All.Where(s => IsInZone(side, s))))];

    static Geometry()
    {
        foreach (var from in Square.All)
        {
            foreach (var piece in Piece.All) TraceReach(piece, from);
            foreach (var direction in AllWays) TraceLine(from, direction);
            NearTable[from] = Ring(from)
                | Reach(new(Side.Bottom, Kind.Knight), from) | Reach(new(Side.Top, Kind.Knight), from);
        }
    }

    /// <summary>The squares that a piece attacks on an otherwise empty board.</summary>
    public static Bitboard Reach(Piece piece, int from) => ReachTable[piece.Index * Row + from];

    public static Bitboard Attacks(Piece piece, int from, Bitboard occupied)
    {
        var attacks = Reach(piece, from);
        if (!piece.Slides) return attacks;
        foreach (var blocker in attacks & occupied) attacks &= ~Behind(from, blocker);
        return attacks;
    }

    /// <summary>The squares strictly between two that share a line; otherwise none.</summary>
    public static Bitboard Between(int from, int to) => BetweenTable[from * Row + to];

    /// <summary>Where a piece on <paramref name="shield"/> can go without leaving its line to the king.</summary>
    public static Bitboard AlongLine(int king, int shield) => Between(king, shield) | Behind(king, shield);

    /// <summary>The squares from which a sliding piece might attack this one.</summary>
    public static Bitboard Lines(int square) => LinesTable[square];

    /// <summary>The squares from which a stepping piece might attack this one.</summary>
    public static Bitboard Near(int square) => NearTable[square];

    public static Bitboard Ring(int square) => Reach(new(Side.Bottom, Kind.King), square);

    /// <summary>Where a piece may stand: everywhere but on the far ranks from which it could never move.</summary>
    public static Bitboard LivingSquares(Piece piece) => LivingTable[piece.Index];

    public static Bitboard FileOf(int square) => Files[Square.File(square)];

    public static Bitboard PromotionZone(Side side) => Zones[(int)side];

    private static Bitboard Behind(int from, int to) => BehindTable[from * Row + to];

    private static bool IsInZone(Side side, int square) => Square.Rank(Square.SeenBy(side, square)) < 3;

    private static (Step[] Steps, Step[] Slides) Movement(Kind kind) => kind switch
    {
        Kind.Pawn => (Forward, []),
        Kind.Lance => ([], Forward),
        Kind.Knight => ([(-1, -2), (1, -2)], []),
        Kind.Silver => ([.. Forward, .. Diagonal], []),
        Kind.Bishop => ([], Diagonal),
        Kind.Rook => ([], Straight),
        Kind.King => (AllWays, []),
        Kind.Horse => (Straight, Diagonal),
        Kind.Dragon => (Diagonal, Straight),
        _ => ([.. Straight, (-1, -1), (1, -1)], []), // The gold, and all that promote to one.
    };

    private static void TraceReach(Piece piece, int from)
    {
        var (steps, slides) = Movement(piece.Kind);
        var origin = Square.SeenBy(piece.Side, from);
        var squares = steps.SelectMany(step => Ray(origin, step).Take(1))
            .Concat(slides.SelectMany(step => Ray(origin, step)));
        var reach = Bitboard.Of(squares.Select(square => Square.SeenBy(piece.Side, square)));
        ReachTable[piece.Index * Row + from] = reach;
        if (!reach.IsEmpty) LivingTable[piece.Index] |= Bitboard.Of(from);
    }

    private static void TraceLine(int from, Step direction)
    {
        var ray = Ray(from, direction).ToArray();
        LinesTable[from] |= Bitboard.Of(ray);
        foreach (var (index, to) in ray.Index())
        {
            BetweenTable[from * Row + to] = Bitboard.Of(ray[..index]);
            BehindTable[from * Row + to] = Bitboard.Of(ray[(index + 1)..]);
        }
    }

    private static IEnumerable<int> Ray(int from, Step step)
    {
        var (file, rank) = (Square.File(from), Square.Rank(from));
        while ((file += step.File) is >= 0 and < 9 && (rank += step.Rank) is >= 0 and < 9)
            yield return Square.At(file, rank);
    }
}
