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
/// 315 MB of blocks for 152 MB in use at the most. So every queue is handed the same pool, which keeps no more than
/// the most in use at once across them all.
/// </remarks>
internal sealed class ConnectionBlocks : IMemoryPoolFactory<byte>
{
    // The size of the server's own blocks, which its pipes are tuned for.
    private const int BlockBytes = 4096;

    private readonly Pool pool = new();
    private int drops;

    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => pool;

    /// <summary>
    /// Lets go of every block that is not in use, for the collector to take: a block in use is kept when it comes back.
    /// </summary>
    public void DropKeptBlocks()
    {
        Interlocked.Increment(ref drops);
        pool.DropKept();
    }

    /// <summary>How many blocks are kept for use again.</summary>
    public int Kept => pool.Kept;

    /// <summary>How many times the blocks kept have been dropped.</summary>
    public int Drops => Volatile.Read(ref drops);

    private sealed class Pool : MemoryPool<byte>
    {
        private readonly ConcurrentQueue<Block> kept = new();

        public override int MaxBufferSize => BlockBytes;

        public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockBytes);
            if (!kept.TryDequeue(out var block)) return new Block(this);
            block.Rented();
            return block;
        }

        public int Kept => kept.Count;

        public void DropKept() => kept.Clear();

        public void Return(Block block) => kept.Enqueue(block);

        // Each queue of the server disposes of the pool that it was handed, and every queue shares this one: only
        // what it keeps goes, and a block that comes back after is kept again, for the collector to take with it.
        protected override void Dispose(bool disposing) => kept.Clear();
    }

    /// <summary>
    /// A block, pinned from the start as the server's own are, so that the collector never moves it, nor copies it from
    /// one generation to the next while a crowd's blocks pile up.
    /// </summary>
    private sealed class Block(Pool pool) : IMemoryOwner<byte>
    {
        // Whether the block is back in the pool: disposed of twice, it would be kept twice, and handed to two
        // connections at once.
        private int returned;

        public Memory<byte> Memory { get; } = GC.AllocateUninitializedArray<byte>(BlockBytes, pinned: true);

        public void Rented() => Volatile.Write(ref returned, 0);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref returned, 1) == 0) pool.Return(this);
        }
    }
}
