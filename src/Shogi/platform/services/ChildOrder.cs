namespace Shogi.Platform;

/// <summary>
/// Which children of a followed value are handed over, and in what order: those to which <see cref="Key"/> gives a
/// number, by that number and, between equals, the one that came first ahead; at most <see cref="First"/> of them.
/// <see cref="Key"/> is called from any thread, from several at once.
/// </summary>
/// <remarks>
/// A followed value may have more children than the main thread could go through in a frame, so the stream keeps them
/// in this order as they come, and hands over only the few that are shown.
/// </remarks>
public sealed record ChildOrder(Func<Snapshot, double?> Key, int First)
{
    /// <summary>
    /// Why a child to which <see cref="Key"/> gives no number is left out, for the log; null for one that is rightly
    /// left out, such as a child that holds nothing. It is asked only of those children, so it may take its time.
    /// </summary>
    public Func<Snapshot, string?> WhyLeftOut { get; init; } = _ => null;
}
