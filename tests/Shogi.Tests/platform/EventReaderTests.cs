using System.Text;
using Shogi.Platform;

namespace Shogi.Tests;

/// <summary>How the stream of a followed value is cut into events, and what room their data takes.</summary>
public class EventReaderTests
{
    /// <summary>Not a power of two, so that room that doubles would pass it.</summary>
    private const int LargestEvent = 3 << 20;

    /// <summary>The bytes of a stream, and the events read from it: each its type, a colon and its data.</summary>
    public static TheoryData<string, string[]> Streams => new()
    {
        { "event: whole\ndata: {}\n\n", ["whole:{}"] },
        { "event: change\r\ndata: a\r\n\r\nevent: change\rdata: b\r\r", ["change:a", "change:b"] },
        { "event:change\ndata:a: b\ndata:  c\n\n", ["change:a: b\n c"] },
        { ": heartbeat\n\nid: 3\nretry: 5\ndatum: no\ndata: x\n\n", ["message:x"] },
        { "data\ndata\n\n", ["message:\n"] },
        { "event: whole\n\n\ndata: x\n\n", ["message:x"] },
        { "\uFEFFdata: x\n\n", ["message:x"] },
        { "data: x\n", [] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public async Task Events_are_cut_at_each_empty_line_their_data_lines_joined_whatever_the_reads_bring(
        string sent, string[] events)
    {
        foreach (int chunk in (int[])[1, 2, 1 << 16])
        {
            List<string> read = [];
            using var reader = new EventReader(new ChunkedStream(Encoding.UTF8.GetBytes(sent), chunk), () => { },
                LargestEvent);
            Assert.Null(await reader.ReadAll(Keep(read), default));
            Assert.Equal(events, read);
        }
    }

    [Fact]
    public async Task The_room_for_data_never_passes_the_largest_event_and_is_given_back_after_a_large_one()
    {
        string large = new('x', LargestEvent * 5 / 6), huge = new('x', LargestEvent);
        var stream = new ChunkedStream(Encoding.UTF8.GetBytes(
            $"data: {large}\n\ndata: small\n\ndata: {huge}\n\n"), 1 << 16);
        List<string> read = [];
        using var reader = new EventReader(stream, () => { }, LargestEvent);
        List<long> held = [];
        stream.BeforeRead = () => held.Add(reader.Held);

        await Assert.ThrowsAsync<InvalidDataException>(() => reader.ReadAll(Keep(read), default));
        Assert.Equal([$"message:{large}", "message:small"], read);
        Assert.InRange(held.Max(), large.Length, LargestEvent);

        // Between the large event and the small one, and once the huge one is refused, it holds no more than is kept.
        int afterLarge = held.FindIndex(room => room >= large.Length);
        Assert.InRange(held.Skip(afterLarge).First(room => room < large.Length), 0, EventReader.KeptRoom);
        Assert.Equal(0, reader.Held);
    }

    private static ApplyEvent Keep(List<string> read) => (type, data) =>
    {
        read.Add($"{type}:{Encoding.UTF8.GetString(data)}");
        return null;
    };

    /// <summary>Gives at most so many bytes a read, and tells before each read.</summary>
    private sealed class ChunkedStream(byte[] bytes, int chunk) : MemoryStream(bytes)
    {
        public Action BeforeRead { get; set; } = () => { };

        public override int Read(Span<byte> buffer)
        {
            BeforeRead();
            return base.Read(buffer[..Math.Min(buffer.Length, chunk)]);
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) =>
            ValueTask.FromResult(Read(buffer.Span));
    }
}
