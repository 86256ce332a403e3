namespace Shogi.Services.Rules;

/// <summary>A move or a drop, packed with all that is needed to take it back. The default value is no move.</summary>
public readonly record struct Move
{
    private const int PromotionBit = 1 << 30;
    private readonly int bits;

    public Move(Piece piece, int from, int to, Piece captured = default, bool promotes = false) =>
        bits = to | from << 8 | piece.Index << 16 | captured.Index << 24 | (promotes ? PromotionBit : 0);

    public int To => bits & 0xff;
    public int From => bits >> 8 & 0xff;
    public Piece Piece => new((byte)(bits >> 16));
    public Piece Captured => new((byte)(bits >> 24 & (Piece.IndexCount - 1)));
    public bool Promotes => (bits & PromotionBit) != 0;

    public bool Exists => bits != 0;
    public bool IsDrop => From == Square.None;
    public bool IsQuiet => !Captured.Exists && !Promotes;

    /// <summary>The piece as it stands after the move.</summary>
    public Piece Landed => Promotes ? Piece.Promoted : Piece;

    /// <summary>The move in USI notation: 7g7f, 8h2b+ or P*5e.</summary>
    public override string ToString() =>
        (IsDrop ? $"{Sfen.Letter(Piece.Kind)}*" : Square.Name(From)) + Square.Name(To) + (Promotes ? "+" : "");
}
