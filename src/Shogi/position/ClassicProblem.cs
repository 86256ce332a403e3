namespace Shogi;

/// <summary>One of the built-in long mate problems. The bottom side attacks, and has no king.</summary>
/// <param name="Length">The plies to mate.</param>
public sealed record ClassicProblem(int Number, int Length, string Board, string Hands)
{
    public static readonly IReadOnlyList<ClassicProblem> All =
    [
        new(8, 41, "4+bn1g1/5kpPl/2l1b1s2/3+l1N1GP/4G1+P1N/5L3/9/1+r7/R8", "GPg4sn3l13p"),
        new(94, 23, "5kSn1/6n2/2n6/4g2G1/6B2/4NP1+R1/2S3L2/4S3+R/9", "BL2gs3l17p"),
        new(97, 77, "lnsgkgsnl/s8/1RPp1+Rppp/LP1Np4/+PG2P1PsB/+l2N5/5G1P1/9/9", "BP6p"),
        new(98, 31, "8k/9/9/9/9/9/9/9/9", "R2GSr2b2g3s4n4l18p"),
        new(99, 117, "k1+P4n1/2L+P2sL1/r4+P+P1P/+BpP+Pl1+Rg1/NP1S+PP+p1g/2L+p1g+P1+P/Ps1G1+P1N1/1sN1P4/B8", ""),
        new(100, 611, "g3p3+r/3lPG3/1s4ppp/1l1B4P/L2b1kPl1/3+p3+R+p/3+p2+s1S/+NP+p1gS3/1g+p2P3", "4P3n"),
    ];

    /// <summary>The part of a menu button's name that chooses this problem.</summary>
    public string Tag => $"{Number:00}";

    public static ClassicProblem? Numbered(int number) => All.FirstOrDefault(problem => problem.Number == number);
}
