namespace Shogi;

/// <summary>Locks the pieces of the position with which the board scene starts.</summary>
public sealed class Block : Behaviour
{
    private readonly TaikyokuManager manager2 = TaikyokuManager.Instance;

    /// <summary>If set, the bottom side begins even where the top side would have.</summary>
    public bool nowPlayerReserve { get; init; }

    protected override void Start()
    {
        if (manager2.nowPlayerReserve) manager2.nowPlayerReserve = !nowPlayerReserve;
        manager2.StartFromPosition();
    }
}
