using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Shogi.Services;

/// <summary>
/// The blocks of memory through which the web server reads and writes its connections. Like the server's own pools,
/// it keeps the blocks that come back, so that a busy server allocates none, and hands them out again; unlike them,
/// it lets go of all that it keeps when asked. The server's own give back a few percent every ten seconds: when ten
/// thousand slow followers left, they kept 188 MB, and still 154 MB a minute later.
/// </summary>
/// <remarks>
/// The server asks for a pool for each of its queues of sockets, one for each core, and each connection returns its
/// blocks to the pool of its queue. Blocks kept by a pool for each queue would add up to the sum of the most that
/// each queue ever had in use at once, at whatever moments those came: in a flood to ten thousand followers that was
/// 315 MB of blocks for 152 MB in use at the most. So a queue that has none of its own left takes those that the
/// others keep before it makes one, and the pools keep no more than the most in use at once across them all. Yet each
/// keeps what comes back to it in a queue of its own, and looks there first: a flood to ten thousand followers rents
/// and returns millions of blocks a second, and with one queue for every core's connections, their fight over it
/// took a third of the records that the writers stored.
/// </remarks>
internal sealed class ConnectionBlocks : IMemoryPoolFactory<byte>
{
    // The size of the server's own blocks, which its pipes are tuned for.
    private const int BlockBytes = 4096;

    private readonly Lock gate = new();

    // The pool of each queue of the server, in the order asked for.
    private Pool[] pools = [];
    private int drops;

    public MemoryPool<byte> Create(MemoryPoolOptions? options = null)
    {
        lock (gate)
        {
            var pool = new Pool(this, pools.Length);
            pools = [.. pools, pool];
            return pool;
        }
    }

    /// <summary>
    /// Lets go of every block that is not in use, for the collector to take: a block in use is kept when it comes back.
    /// </summary>
    public void DropKeptBlocks()
    {
        Interlocked.Increment(ref drops);
        foreach (var pool in Volatile.Read(ref pools)) pool.DropKept();
    }

    /// <summary>How many blocks are kept for use again.</summary>
    public int Kept => Volatile.Read(ref pools).Sum(pool => pool.Kept);

    /// <summary>How many times the blocks kept have been dropped.</summary>
    public int Drops => Volatile.Read(ref drops);

    /// <summary>A block that another queue keeps, looked for from the one after <paramref name="from"/> on.</summary>
    private Block? TakeFromOthers(int from)
    {
        var all = Volatile.Read(ref pools);
        for (var step = 1; step < all.Length; step++)
        {
            if (all[(from + step) % all.Length].TryTake() is { } block) return block;
        }
        return null;
    }

    private sealed class Pool(ConnectionBlocks blocks, int number) : MemoryPool<byte>
    {
        private readonly ConcurrentQueue<Block> kept = new();

        public override int MaxBufferSize => BlockBytes;

        public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockBytes);
            if ((TryTake() ?? blocks.TakeFromOthers(number)) is not { } block) return new Block(this);

            // It comes back to this queue, whichever kept it before.
            block.Rented(this);
            return block;
        }

        public int Kept => kept.Count;

        public Block? TryTake() => kept.TryDequeue(out var block) ? block : null;

        public void DropKept() => kept.Clear();

        public void Return(Block block) => kept.Enqueue(block);

        // Each queue of the server disposes of the pool that it was handed when it stops: only what it keeps goes,
        // and a block that comes back after is kept again, for the collector to take with it, or for another queue.
        protected override void Dispose(bool disposing) => kept.Clear();
    }

    /// <summary>
    /// A block, pinned from the start as the server's own are, so that the collector never moves it, nor copies it from
    /// one generation to the next while a crowd's blocks pile up.
    /// </summary>
    private sealed class Block(Pool pool) : IMemoryOwner<byte>
    {
        // Whether the block is back in a pool: disposed of twice, it would be kept twice, and handed to two
        // connections at once.
        private int returned;
        private Pool pool = pool;

        public Memory<byte> Memory { get; } = GC.AllocateUninitializedArray<byte>(BlockBytes, pinned: true);

        public void Rented(Pool by)
        {
            pool = by;
            Volatile.Write(ref returned, 0);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref returned, 1) == 0) pool.Return(this);
        }
    }
}
