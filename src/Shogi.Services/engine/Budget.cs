using System.Diagnostics;

namespace Shogi.Services.Engine;

/// <summary>What a search may use up. It ends at whichever comes first: nodes, time or cancellation.</summary>
public sealed class Budget(long maxNodes = long.MaxValue, TimeSpan? time = null, CancellationToken cancel = default)
{
    // Reading the clock costs as much as a node does.
    private const int NodesPerLook = 512;

    private readonly long started = Stopwatch.GetTimestamp();

    public long Nodes { get; private set; }
    public bool IsSpent { get; private set; }

    public void CountNode()
    {
        if (++Nodes >= maxNodes || (Nodes % NodesPerLook == 0 && IsTimeUp())) IsSpent = true;
    }

    private bool IsTimeUp() => cancel.IsCancellationRequested || Stopwatch.GetElapsedTime(started) >= time;
}
