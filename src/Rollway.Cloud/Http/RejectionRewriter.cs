using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Rollway.Cloud.Http;

/// <summary>
/// Kestrel refuses some requests before any middleware sees them (a NUL in the path, a broken
/// request line, headers too large) and answers with an empty body. This connection filter gives
/// those answers the service's JSON error shape: it recognises Kestrel's own empty refusal (a 4xx
/// status with "Content-Length: 0" and "Connection: close", which the service never sends) at the
/// start of a flush and writes the same status with the JSON body instead.
/// </summary>
public static class RejectionRewriter
{
    public static void UseJsonRejections(this Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen) =>
        listen.Use(next => async connection =>
        {
            var transport = connection.Transport;
            connection.Transport = new DuplexPipe(transport.Input, new Writer(transport.Output));
            try { await next(connection); }
            finally { connection.Transport = transport; }
        });

    sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    static readonly byte[] Marker = Encoding.ASCII.GetBytes("\r\nContent-Length: 0\r\nConnection: close\r\n");

    sealed class Writer(PipeWriter inner) : PipeWriter
    {
        readonly ArrayBufferWriter<byte> _buffer = new(4096);

        public override void Advance(int bytes) => _buffer.Advance(bytes);
        public override Memory<byte> GetMemory(int sizeHint = 0) => _buffer.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => _buffer.GetSpan(sizeHint);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override bool CanGetUnflushedBytes => true;
        public override long UnflushedBytes => _buffer.WrittenCount + (inner.CanGetUnflushedBytes ? inner.UnflushedBytes : 0);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Push();
            return inner.FlushAsync(cancellationToken);
        }

        public override void Complete(Exception? exception = null)
        {
            Push();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            Push();
            await inner.CompleteAsync(exception);
        }

        void Push()
        {
            if (_buffer.WrittenCount == 0) return;
            var data = _buffer.WrittenSpan;
            inner.Write(IsRefusal(data, out var status) ? Json(status) : data);
            _buffer.ResetWrittenCount();
        }

        static bool IsRefusal(ReadOnlySpan<byte> data, out int status)
        {
            status = 0;
            // "HTTP/1.1 4xx Reason" then Kestrel's empty, closing headers.
            if (data.Length < 13 || !data.StartsWith("HTTP/1.1 4"u8)) return false;
            var lineEnd = data.IndexOf("\r\n"u8);
            if (lineEnd < 0 || !data[lineEnd..].StartsWith(Marker)) return false;
            status = (data[9] - '0') * 100 + (data[10] - '0') * 10 + (data[11] - '0');
            return status is >= 400 and < 500;
        }

        static byte[] Json(int status)
        {
            var code = status == 400 ? "invalid_path" : ErrorWriter.CodeForStatus(status);
            var message = status == 400 ? "The request line could not be read (for example a NUL or a control character in the path)." : "The request was refused before it could be read.";
            var body = $"{{\"error\":{{\"code\":\"{code}\",\"message\":\"{message}\"}}}}";
            return Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {ReasonOf(status)}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        }

        static string ReasonOf(int status) => status switch
        {
            400 => "Bad Request", 408 => "Request Timeout", 413 => "Payload Too Large", 414 => "URI Too Long",
            431 => "Request Header Fields Too Large", _ => "Client Error",
        };
    }
}
