using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Shogi.Services;

/// <summary>
/// The blocks of memory through which the web server reads and writes its connections. Like the server's own pools,
/// each pool keeps the blocks that come back, so that a busy server allocates none, and hands them out again; unlike
/// them, it lets go of all that it keeps when asked. The server's own give back a few percent every ten seconds: when
/// ten thousand slow followers left, they kept 188 MB, and still 154 MB a minute later.
/// </summary>
internal sealed class ConnectionBlocks : IMemoryPoolFactory<byte>
{
    // The size of the server's own blocks, which its pipes are tuned for.
    private const int BlockBytes = 4096;

    private readonly ConcurrentBag<Pool> pools = [];

    public MemoryPool<byte> Create(MemoryPoolOptions? options = null)
    {
        var pool = new Pool();
        pools.Add(pool);
        return pool;
    }

    /// <summary>
    /// Lets go of every block that is not in use, for the collector to take: a block in use is kept when it comes back.
    /// </summary>
    public void LetGo()
    {
        foreach (var pool in pools) pool.LetGo();
    }

    private sealed class Pool : MemoryPool<byte>
    {
        private readonly ConcurrentQueue<Block> kept = new();

        public override int MaxBufferSize => BlockBytes;

        public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockBytes);
            return kept.TryDequeue(out var block) ? block : new Block(this);
        }

        public void LetGo() => kept.Clear();

        public void Return(Block block) => kept.Enqueue(block);

        protected override void Dispose(bool disposing) => kept.Clear();
    }

    /// <summary>
    /// A block, pinned from the start as the server's own are, so that the collector never moves it, nor copies it from
    /// one generation to the next while a crowd's blocks pile up.
    /// </summary>
    private sealed class Block(Pool pool) : IMemoryOwner<byte>
    {
        public Memory<byte> Memory { get; } = GC.AllocateUninitializedArray<byte>(BlockBytes, pinned: true);

        public void Dispose() => pool.Return(this);
    }
}
