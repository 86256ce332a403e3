namespace Shogi;

/// <summary>Where the squares lie in the scene. Pieces, markers and the board's artwork all follow it.</summary>
public static class BoardLayout
{
    /// <summary>The width of a file.</summary>
    public const float per1x = 1.105f;

    /// <summary>The height of a rank.</summary>
    public const float per1y = 1.21f;

    /// <summary>Where the centre of a file 0 would be, to the right of the board.</summary>
    public const float basex = 5.37f;

    /// <summary>Where the centre of a rank 0 would be, above the board.</summary>
    public const float basey = 5.97355f;

    /// <summary>The scale of "Canvas". The scales below are local to it.</summary>
    public const float CanvasScale = 0.01f;

    /// <summary>The scale at which a piece fills its square.</summary>
    public static readonly Vector2 PieceScale = new(175.72f, 183.18f);

    /// <summary>The scale at which a marker or a mark fills its square.</summary>
    public static readonly Vector2 MarkScale = new(204);

    /// <summary>The scales of a promotion tile, and of a digit on a hand panel.</summary>
    public static readonly Vector2 TileScale = new(150, 200), DigitScale = new(15);

    /// <summary>The scales of the thinking marker and of the two cut-ins.</summary>
    public static readonly Vector2 ThinkingScale = new(140), CheckCutInScale = new(75), MateCutInScale = new(140);

    public static Vector3 Centre(int x, int y, float z = 0) => new(basex - per1x * x, basey - per1y * y, z);
}
