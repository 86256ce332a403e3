using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

internal enum Bound : byte { Exact, AtLeast, AtMost }

/// <summary>What the search has learnt about a position.</summary>
internal readonly record struct Finding(ulong Key, Move Move, short Score, byte Depth, Bound Bound)
{
    public bool Settles(int depth, int alpha, int beta) => Depth >= depth && Bound switch
    {
        Bound.AtLeast => Score >= beta,
        Bound.AtMost => Score <= alpha,
        _ => true,
    };
}

/// <summary>Remembers findings by position, in 8 MB. A newer finding replaces the one in its slot.</summary>
internal sealed class TranspositionTable
{
    private const int Size = 1 << 19;

    private readonly Finding[] findings = new Finding[Size];

    /// <summary>For an unknown position, a finding of depth 0 without a move.</summary>
    public Finding Find(ulong key, int ply)
    {
        var finding = findings[key % Size];
        return finding.Key == key ? Shift(finding, -ply) : default;
    }

    public void Store(Finding finding, int ply) => findings[finding.Key % Size] = Shift(finding, ply);

    public void Clear() => Array.Clear(findings);

    // The search counts a mate from the root, but the position may come up again at another ply.
    private static Finding Shift(Finding finding, int plies) => Search.IsMate(finding.Score)
        ? finding with { Score = (short)(finding.Score + Math.Sign(finding.Score) * plies) }
        : finding;
}
