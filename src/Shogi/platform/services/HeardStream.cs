namespace Shogi.Platform;

/// <summary>
/// Reads through to a stream of server-sent events, tells of every read that brought bytes, and refuses an event that
/// grows past a limit before it ends, so that the parser never holds more.
/// </summary>
/// <param name="largestEvent">The most bytes between two event ends, an empty line.</param>
internal sealed class HeardStream(Stream inner, Action heard, int largestEvent) : Stream
{
    private int sinceEventEnd, lineLength;
    private bool afterReturn;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) =>
        Heard(buffer.AsSpan(offset, inner.Read(buffer, offset, count)));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
    {
        int read = await inner.ReadAsync(buffer, cancel).ConfigureAwait(false);
        return Heard(buffer.Span[..read]);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
        ReadAsync(buffer.AsMemory(offset, count), cancel).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    /// <exception cref="InvalidDataException">An event has grown past the limit.</exception>
    private int Heard(ReadOnlySpan<byte> read)
    {
        if (read.Length > 0) heard();
        foreach (byte b in read)
        {
            if (++sinceEventEnd > largestEvent)
                throw new InvalidDataException($"The database sent an event of more than {largestEvent >> 20} MB.");

            // A line ends with a line feed, a carriage return, or both together, which is one end and not two.
            bool secondHalf = afterReturn && b == '\n';
            afterReturn = b == '\r';
            if (secondHalf) continue;
            if (b is not ((byte)'\n' or (byte)'\r')) lineLength++;
            else if (lineLength == 0) sinceEventEnd = 0;
            else lineLength = 0;
        }
        return read.Length;
    }
}
