extern alias services;

using System.Buffers;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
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

    [Fact]
    public void Each_queue_hands_out_first_what_came_back_to_it_and_keeps_what_it_took_from_another()
    {
        var blocks = new ConnectionBlocks();
        var (first, second, third) = (blocks.Create(), blocks.Create(), blocks.Create());
        var (ours, theirs) = (first.Rent(), second.Rent());
        var (ourArray, theirArray) = (ArrayOf(ours), ArrayOf(theirs));
        theirs.Dispose();
        ours.Dispose();

        // Each queue's connections find their own blocks, rather than those that another's just gave back.
        var again = (first: first.Rent(), second: second.Rent());
        Assert.Same(ourArray, ArrayOf(again.first));
        Assert.Same(theirArray, ArrayOf(again.second));
        again.second.Dispose();

        // A block taken from another queue comes back to the queue that took it.
        var taken = third.Rent();
        Assert.Same(theirArray, ArrayOf(taken));
        taken.Dispose();
        again.first.Dispose();
        using var back = third.Rent();
        Assert.Same(theirArray, ArrayOf(back));
        Assert.Equal(1, blocks.Kept);
    }

    [Fact]
    public void A_block_disposed_of_twice_is_handed_to_one_connection_and_none_larger_than_a_block_is_made()
    {
        var pool = new ConnectionBlocks().Create();
        var block = pool.Rent();
        var array = ArrayOf(block);
        block.Dispose();
        block.Dispose();

        var (once, other) = (pool.Rent(), pool.Rent());
        Assert.Same(array, ArrayOf(once));
        Assert.NotSame(array, ArrayOf(other));

        // Handed out again, it comes back again.
        once.Dispose();
        using (var again = pool.Rent()) Assert.Same(array, ArrayOf(again));

        // The server's pipes ask for no more than the pool says it holds; a larger block would overrun this one.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Rent(pool.MaxBufferSize + 1));
        other.Dispose();
    }

    [Fact]
    public async Task The_server_s_connections_go_through_the_blocks_which_are_dropped_once_a_crowd_has_gone()
    {
        using var services = new TestServices();
        await services.Host.Started;
        var blocks = Assert.IsType<ConnectionBlocks>(
            services.Host.Services!.GetRequiredService<IMemoryPoolFactory<byte>>());
        Assert.Equal("{}", await services.Http.GetStringAsync("/db/ranking"));
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (blocks.Kept == 0) await Task.Delay(20, patience.Token);

        // A crowd of followers, each sent the whole, that then goes.
        var crowd = await Task.WhenAll(Enumerable.Range(0, 1000).Select(async _ =>
        {
            var socket = await services.OpenStream(receiveBuffer: 4 << 10);
            using var reader = new StreamReader(new NetworkStream(socket), leaveOpen: true);
            while (await reader.ReadLineAsync(patience.Token) != "event: whole") { }
            return socket;
        }));
        Assert.Equal(0, blocks.Drops);
        foreach (var socket in crowd) socket.Dispose();

        while (blocks.Drops == 0) await Task.Delay(20, patience.Token);
    }

    private static object ArrayOf(IMemoryOwner<byte> block) =>
        MemoryMarshal.TryGetArray<byte>(block.Memory, out var segment) ? segment.Array! : throw new InvalidOperationException();
}
