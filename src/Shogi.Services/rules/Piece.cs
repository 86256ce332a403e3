namespace Shogi.Services.Rules;

public enum Side { Bottom, Top }

/// <summary>The kinds that can be held in hand come first; a promoted kind lies eight above its plain one.</summary>
public enum Kind
{
    None, Pawn, Lance, Knight, Silver, Bishop, Rook, Gold, King,
    ProPawn, ProLance, ProKnight, ProSilver, Horse, Dragon,
}

/// <summary>A kind and its owner, packed so that it can index a table. The default value is no piece.</summary>
public readonly record struct Piece(byte Index)
{
    public const int IndexCount = 32;
    private const int TopBit = 16;
    private const int PromotionStep = Kind.ProPawn - Kind.Pawn;

    public Piece(Side side, Kind kind) : this((byte)((int)side * TopBit + (int)kind)) { }

    public static IEnumerable<Piece> All =>
        from side in Enum.GetValues<Side>()
        from kind in Enum.GetValues<Kind>()
        where kind != Kind.None
        select new Piece(side, kind);

    public Side Side => (Side)(Index / TopBit);
    public Kind Kind => (Kind)(Index % TopBit);
    public bool Exists => Index != 0;
    public bool CanPromote => Kind is >= Kind.Pawn and <= Kind.Rook;
    public bool IsPromoted => Kind > Kind.King;
    public bool Slides => Kind is Kind.Lance or Kind.Bishop or Kind.Rook or Kind.Horse or Kind.Dragon;

    public Piece Promoted => new((byte)(Index + PromotionStep));
    public Piece Unpromoted => IsPromoted ? new((byte)(Index - PromotionStep)) : this;

    /// <summary>The same kind in the other side's service.</summary>
    public Piece Turned => new((byte)(Index ^ TopBit));
}

public static class SideExtensions
{
    extension(Side side)
    {
        public Side Opponent => side ^ Side.Top;
    }
}
