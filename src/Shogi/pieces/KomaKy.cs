/*
 * Sends one forward ray, turned round for the top side, through the inherited walker; each query
 * differs only in the rule for passing, listing or stopping at pieces.
 */
namespace Shogi;

/// <summary>The lance.</summary>
public sealed class KomaKy() : SlidingKoma(KomaKind.Ky, Offsets.Forward)
{
    public override List<KomaMove> GetAbsoluteMoves(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves2(selfKoma, reverse), Naming.Object);

    /// <summary>The whole file ahead, less the squares of the own pieces.</summary>
    public List<KomaMove> GetMoves4(Kyokumen selfKoma, bool reverse) =>
        Walk(selfKoma, reverse, RayRule.Line with { Own = Ray.Skip });

    /// <summary>
    /// No piece or board edge ends this ray, so from rank 3 a bottom-side lance's steps run on to
    /// rank -5.
    /// </summary>
    public override List<KomaMove> GetAbsoluteMoves3(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves4(selfKoma, reverse));

    public override List<KomaMove> GetMoves33(Kyokumen selfKoma, bool reverse) => Walk(selfKoma, reverse, RayRule.XRay);

    public override List<KomaMove> GetAbsoluteMoves33(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves33(selfKoma, reverse), Naming.Object);
}
