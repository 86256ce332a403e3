namespace Shogi;

/// <summary>A step in files and ranks, as the bottom side takes it: forward is negative.</summary>
public readonly record struct Offset(int Dx, int Dy)
{
    public static implicit operator Offset((int Dx, int Dy) step) => new(step.Dx, step.Dy);

    /// <summary>Every pattern is symmetric left to right, so the top side only turns the ranks round.</summary>
    public Offset For(bool top) => top ? this with { Dy = -Dy } : this;
}

/// <summary>How the pieces move. Markers and attack maps follow the order given here.</summary>
internal static class Offsets
{
    public static readonly Offset[] Forward = [(0, -1)];
    public static readonly Offset[] Knight = [(-1, -2), (1, -2)];
    public static readonly Offset[] Silver = [(1, 1), (-1, 1), (-1, -1), (0, -1), (1, -1)];
    public static readonly Offset[] Gold = [(0, 1), (-1, 0), (-1, -1), (0, -1), (1, -1), (1, 0)];
    public static readonly Offset[] King = [(1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1), (1, 0)];
    public static readonly Offset[] Orthogonal = [(0, 1), (-1, 0), (0, -1), (1, 0)];
    public static readonly Offset[] Diagonal = [(1, 1), (-1, 1), (-1, -1), (1, -1)];
    public static readonly Offset[] DiagonalForwardFirst = [(1, -1), (-1, -1), (-1, 1), (1, 1)];
}
