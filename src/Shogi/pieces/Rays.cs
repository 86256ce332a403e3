namespace Shogi;

/// <summary>What a ray does at a square.</summary>
[Flags]
public enum Ray
{
    Skip = 0,
    List = 1,
    Stop = 2,
    ListAndStop = List | Stop,
}

/// <summary>What a ray meets. A square off the board is empty.</summary>
public enum Occupant { Empty, Own, Opposing, OpposingKing }

/// <summary>Where a ray may list squares; elsewhere it passes without listing or stopping.</summary>
public enum RayBound
{
    Anywhere,

    /// <summary>File and rank 1 or more.</summary>
    Positive,

    /// <summary>File and rank from 1 to 8.</summary>
    Inner,
}

/// <summary>A square that a ray has come to.</summary>
public readonly record struct RayPoint(int X, int Y, Occupant Occupant, bool OnFirstRay)
{
    public bool IsOpposing => Occupant is Occupant.Opposing or Occupant.OpposingKing;

    public bool IsWithin(RayBound bound) => bound switch
    {
        RayBound.Positive => X >= 1 && Y >= 1,
        RayBound.Inner => X is >= 1 and <= 8 && Y is >= 1 and <= 8,
        _ => true,
    };
}

/// <summary>What a ray does at each sort of piece. It lists every empty square within its bound.</summary>
public sealed record RayRule(Ray OpposingKing, Ray Opposing, Ray Own, RayBound Bound = RayBound.Anywhere)
{
    /// <summary>How a piece really moves.</summary>
    public static readonly RayRule Move = new(OpposingKing: Ray.ListAndStop, Opposing: Ray.ListAndStop, Own: Ray.Stop);

    /// <summary>How it attacks: on through the king, who cannot retreat along the ray, and defending its own.</summary>
    public static readonly RayRule Attack =
        new(OpposingKing: Ray.List, Opposing: Ray.ListAndStop, Own: Ray.ListAndStop);

    /// <summary>Through every opposing piece, as far as the first of its own.</summary>
    public static readonly RayRule XRay = new(OpposingKing: Ray.List, Opposing: Ray.List, Own: Ray.ListAndStop);

    /// <summary>Through everything.</summary>
    public static readonly RayRule Line = new(OpposingKing: Ray.List, Opposing: Ray.List, Own: Ray.List);

    public Ray At(RayPoint point) => point.Occupant switch
    {
        _ when !point.IsWithin(Bound) => Ray.Skip,
        Occupant.OpposingKing => OpposingKing,
        Occupant.Opposing => Opposing,
        Occupant.Own => Own,
        _ => Ray.List,
    };
}
