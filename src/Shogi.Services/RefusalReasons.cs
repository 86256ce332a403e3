using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.WebUtilities;

namespace Shogi.Services;

/// <summary>
/// Gives the web server's own refusals a reason, in the same JSON form as the routes' refusals. The server refuses a
/// request that is malformed or too large to reach the routes with headers alone, and then closes the connection;
/// so what leaves the connection is looked at, and a flush that is nothing but such headers gets a body.
/// </summary>
internal static class RefusalReasons
{
    public static void Give(ListenOptions listen) => listen.Use(next => connection =>
    {
        var transport = connection.Transport;
        connection.Transport = new Transport(transport.Input, new ExplainingWriter(transport.Output));
        return next(connection);
    });

    /// <summary>The answer's JSON, such as every refusal of the services carries.</summary>
    public static string Json(string reason) => JsonSerializer.Serialize(new { error = reason });

    public static string Reason(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "The request is malformed.",
        StatusCodes.Status408RequestTimeout => "The request took too long to arrive.",
        StatusCodes.Status413PayloadTooLarge => "The body of the request is too large.",
        StatusCodes.Status414UriTooLong => "The URL is too long.",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "The headers of the request are too large.",
        _ => ReasonPhrases.GetReasonPhrase(status),
    };

    /// <summary>The refusal with a reason, if these bytes are a refusal without one.</summary>
    private static byte[]? Explained(ReadOnlySpan<byte> answer)
    {
        const string NoBody = "\r\nContent-Length: 0\r\n";
        var headersEnd = answer.IndexOf("\r\n\r\n"u8);
        if (!answer.StartsWith("HTTP/1.1 "u8) || headersEnd != answer.Length - 4
            || !int.TryParse(answer.Slice(9, 3), out var status) || status < 400
            || answer.IndexOf(Encoding.ASCII.GetBytes(NoBody)) < 0 || answer.IndexOf("\r\nConnection: close\r\n"u8) < 0)
            return null;

        var body = Encoding.UTF8.GetBytes(Json(Reason(status)));
        var headers = Encoding.ASCII.GetString(answer).Replace(NoBody,
            $"\r\nContent-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8\r\n");
        return [.. Encoding.ASCII.GetBytes(headers), .. body];
    }

    private sealed record Transport(PipeReader Input, PipeWriter Output) : IDuplexPipe;

    /// <summary>
    /// Holds the start of what is written until it is flushed, so that a refusal can be seen whole, and then passes it
    /// on. Past a few kilobytes it cannot be one, and the rest goes straight through until the next flush.
    /// </summary>
    private sealed class ExplainingWriter(PipeWriter inner) : PipeWriter
    {
        private const int LongestRefusal = 4096;

        // Only while something waits to be flushed: a connection at rest holds no buffer.
        private byte[]? held;
        private int length;
        private bool passing;

        public override bool CanGetUnflushedBytes => true;

        public override long UnflushedBytes => passing ? inner.UnflushedBytes : length;

        public override void Advance(int bytes)
        {
            if (passing) inner.Advance(bytes);
            else length += bytes;
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) =>
            Hold(sizeHint) is { } buffer ? buffer.AsMemory(length) : inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) =>
            Hold(sizeHint) is { } buffer ? buffer.AsSpan(length) : inner.GetSpan(sizeHint);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            PassOn(explain: true);
            passing = false;
            return inner.FlushAsync(cancellationToken);
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null)
        {
            PassOn(explain: true);
            inner.Complete(exception);
        }

        /// <summary>The buffer to write into, or null once what is written goes straight through.</summary>
        private byte[]? Hold(int sizeHint)
        {
            if (!passing && length + Math.Max(sizeHint, 1) > LongestRefusal)
            {
                PassOn(explain: false);
                passing = true;
            }
            return passing ? null : held ??= ArrayPool<byte>.Shared.Rent(LongestRefusal);
        }

        private void PassOn(bool explain)
        {
            if (held is null) return;
            var written = held.AsSpan(0, length);
            if (explain && Explained(written) is { } explained) inner.Write(explained);
            else inner.Write(written);
            ArrayPool<byte>.Shared.Return(held);
            (held, length) = (null, 0);
        }
    }
}
