using System.Runtime.InteropServices;
using System.Text;

namespace Shogi.Platform;

/// <summary>Applies one event of a stream, its data given as it came.</summary>
/// <returns>Why the stream should be given up, or null to read on.</returns>
internal delegate string? ApplyEvent(string type, ReadOnlySpan<byte> data);

/// <summary>
/// Reads a stream of server-sent events, tells of every read that brought bytes, and refuses an event that grows past a
/// limit before it ends, so that it never holds more. The data of an event is gathered outside the managed heap, and
/// the room that a large one took is given back to the system as soon as it is applied or refused, without waiting for
/// a collection: a hostile database can make the game hold its largest event for a moment, and not for longer.
/// </summary>
/// <remarks>
/// Only the fields that the game reads are kept, "event" and "data"; others and comments are passed over as they
/// stream by. Its own parser, rather than the runtime's, since that one keeps each line whole in managed arrays that
/// double as it grows and are given back only by a full compacting collection, which would stop the game's frames.
/// </remarks>
/// <param name="largestEvent">The most bytes between two event ends, an empty line.</param>
internal sealed class EventReader(Stream stream, Action heard, int largestEvent) : IDisposable
{
    /// <summary>The data of a smaller event keeps its room for the next; a larger one's is given back.</summary>
    internal const int KeptRoom = 1 << 20;

    /// <summary>Room for the type of an event: the game knows only short ones, and a longer one is refused whole.</summary>
    private const int LongestType = 64;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly byte[] read = new byte[64 << 10];
    private readonly byte[] fieldName = new byte[8], type = new byte[LongestType + 1];
    private readonly NativeBuffer data = new(largestEvent);
    private Field field;
    private int fieldNameLength, typeLength, dataLines, sinceEventEnd, lineLength, byteOrderMarkSeen;
    private bool inValue, spaceSkipped, afterReturn;

    private enum Field
    {
        Other,
        Event,
        Data,
    }

    /// <summary>The bytes that the data of events holds room for now.</summary>
    internal long Held => data.Capacity;

    /// <summary>Reads and applies events until the stream ends or an event is refused.</summary>
    /// <returns>Why an event was refused, or null once the stream has ended.</returns>
    /// <exception cref="InvalidDataException">An event has grown past the limit.</exception>
    public async Task<string?> ReadAll(ApplyEvent apply, CancellationToken cancel)
    {
        while (await stream.ReadAsync(read, cancel).ConfigureAwait(false) is var count and > 0)
        {
            heard();
            if (Take(read.AsSpan(0, count), apply) is { } refused) return refused;
        }
        return null;
    }

    public void Dispose() => data.Dispose();

    private string? Take(ReadOnlySpan<byte> bytes, ApplyEvent apply)
    {
        // The stream may start with a byte order mark, which is no part of its first line.
        while (byteOrderMarkSeen < ByteOrderMark.Length && bytes.Length > 0)
        {
            if (bytes[0] != ByteOrderMark[byteOrderMarkSeen]) byteOrderMarkSeen = ByteOrderMark.Length;
            else
            {
                byteOrderMarkSeen++;
                bytes = bytes[1..];
            }
        }

        while (bytes.Length > 0)
        {
            // A line ends with a line feed, a carriage return, or both together, which is one end and not two.
            if (afterReturn && bytes[0] == '\n')
            {
                Count(1);
                bytes = bytes[1..];
            }
            afterReturn = false;
            int end = bytes.IndexOfAny((byte)'\n', (byte)'\r');
            var part = end < 0 ? bytes : bytes[..end];
            Count(end < 0 ? part.Length : part.Length + 1);
            TakeLinePart(part);
            if (end < 0) return null;

            afterReturn = bytes[end] == '\r';
            bytes = bytes[(end + 1)..];
            if (EndLine(apply) is { } refused) return refused;
        }
        return null;
    }

    /// <exception cref="InvalidDataException">The event has grown past the limit.</exception>
    private void Count(int bytes)
    {
        if ((sinceEventEnd += bytes) <= largestEvent && sinceEventEnd >= 0) return;
        data.Clear(0);
        throw new InvalidDataException($"The database sent an event of more than {largestEvent >> 20} MB.");
    }

    private void TakeLinePart(ReadOnlySpan<byte> part)
    {
        lineLength += part.Length;
        if (!inValue)
        {
            int colon = part.IndexOf((byte)':');
            Append(fieldName, ref fieldNameLength, colon < 0 ? part : part[..colon]);
            if (colon < 0) return;
            StartValue();
            part = part[(colon + 1)..];
        }

        // One blank after the colon is no part of the value.
        if (!spaceSkipped && part.Length > 0)
        {
            spaceSkipped = true;
            if (part[0] == ' ') part = part[1..];
        }
        if (field == Field.Data) data.Append(part);
        else if (field == Field.Event) Append(type, ref typeLength, part);
    }

    private void StartValue()
    {
        inValue = true;
        var name = fieldName.AsSpan(0, fieldNameLength);
        field = name.SequenceEqual("data"u8) ? Field.Data : name.SequenceEqual("event"u8) ? Field.Event : Field.Other;
        if (field == Field.Event) typeLength = 0;

        // The lines of data are joined with a line feed between each two.
        if (field == Field.Data && dataLines++ > 0) data.Append("\n"u8);
    }

    private string? EndLine(ApplyEvent apply)
    {
        if (lineLength > 0)
        {
            // A line without a colon names a field with no value.
            if (!inValue) StartValue();
            (lineLength, fieldNameLength, inValue, spaceSkipped) = (0, 0, false, false);
            return null;
        }

        // An empty line ends the event, which is applied if it brought data.
        sinceEventEnd = 0;
        if (dataLines == 0)
        {
            typeLength = 0;
            return null;
        }
        string eventType = typeLength == 0 ? "message" : Encoding.UTF8.GetString(type, 0, typeLength);
        try
        {
            return apply(eventType, data.Span);
        }
        finally
        {
            (typeLength, dataLines) = (0, 0);
            data.Clear(KeptRoom);
        }
    }

    /// <summary>Appends what fits, and one byte more if anything does not, so that a name or type too long is none.</summary>
    private static void Append(byte[] to, ref int length, ReadOnlySpan<byte> bytes)
    {
        int taken = Math.Min(bytes.Length, to.Length - length);
        bytes[..taken].CopyTo(to.AsSpan(length));
        length += taken;
    }

    /// <summary>Bytes outside the managed heap, given back to the system as soon as they are not needed.</summary>
    /// <param name="most">The most bytes that it is ever asked to hold, and so the most room that it takes.</param>
    private sealed unsafe class NativeBuffer(int most) : IDisposable
    {
        private const int LeastRoom = 4 << 10;

        private byte* start;
        private int length;

        public int Capacity { get; private set; }

        public ReadOnlySpan<byte> Span => new(start, length);

        public void Append(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length > Capacity - length) Grow(checked(length + bytes.Length));
            bytes.CopyTo(new Span<byte>(start + length, bytes.Length));
            length += bytes.Length;
        }

        /// <summary>Empties the buffer, and gives its room back if it holds more than is kept.</summary>
        public void Clear(int kept)
        {
            length = 0;
            if (Capacity > kept) Dispose();
        }

        public void Dispose()
        {
            NativeMemory.Free(start);
            start = null;
            (length, Capacity) = (0, 0);
        }

        private void Grow(int needed)
        {
            int room = (int)Math.Max(needed, Math.Min(most, Math.Max(LeastRoom, 2L * Capacity)));
            start = (byte*)NativeMemory.Realloc(start, (nuint)room);
            Capacity = room;
        }
    }
}
