extern alias services;

using System.Buffers;
using System.Runtime.InteropServices;
using services::Shogi.Services;

namespace Shogi.Tests.Services;

/// <summary>The blocks through which the web server's connections read and write.</summary>
public class ConnectionBlocksTests
{
    [Fact]
    public void Blocks_given_back_through_one_queue_are_handed_out_through_every_other_until_let_go()
    {
        var blocks = new ConnectionBlocks();
        var (first, second) = (blocks.Create(), blocks.Create());
        var rented = Enumerable.Range(0, 8).Select(_ => first.Rent()).ToList();
        var arrays = rented.Select(ArrayOf).ToHashSet(ReferenceEqualityComparer.Instance);
        foreach (var block in rented) block.Dispose();

        // A crowd on another queue reuses them rather than making more.
        var again = Enumerable.Range(0, 8).Select(_ => second.Rent()).ToList();
        Assert.All(again, block => Assert.Contains(ArrayOf(block), arrays));
        foreach (var block in again) block.Dispose();

        // Blocks that came back through either queue are all let go of.
        var half = Enumerable.Range(0, 4).Select(_ => first.Rent()).ToList();
        foreach (var block in half) block.Dispose();
        blocks.DropKeptBlocks();
        var fresh = new[] { first.Rent(), second.Rent() };
        Assert.All(fresh, block => Assert.DoesNotContain(ArrayOf(block), arrays));
        foreach (var block in fresh) block.Dispose();

        // Each queue disposes of the pool it was handed when the server stops; the others go on.
        first.Dispose();
        using var afterwards = second.Rent();
        Assert.Equal(4096, afterwards.Memory.Length);
    }

    private static object ArrayOf(IMemoryOwner<byte> block) =>
        MemoryMarshal.TryGetArray<byte>(block.Memory, out var segment) ? segment.Array! : throw new InvalidOperationException();
}
