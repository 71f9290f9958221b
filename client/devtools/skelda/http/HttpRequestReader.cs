using System.Text;

namespace VxGame.Quillet.Skelda;

/// <summary>One HTTP/1.1 request as the local service reads it: the request line, the headers it looks at, the body.</summary>
public sealed class HttpRequest
{
    internal string Method = "";
    internal string Target = "";
    internal readonly Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    internal byte[] Body = [];
}

/// <summary>Why a request could not be read, with the status it is answered with.</summary>
public sealed class HttpRequestException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>
/// Reads requests from outside peers: headers and body are capped before anything is allocated for them, a body
/// needs a declared length, and a stream that ends early is a failure, never a shorter request.
/// </summary>
public static class HttpRequestReader
{
    public const int MaxHeaderBytes = 16 * 1024;
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    public static async Task<HttpRequest> ReadAsync(Stream stream, CancellationToken token)
    {
        var head = await ReadHead(stream, token);
        var request = ParseHead(head.Text);
        if (request.Headers.ContainsKey("Transfer-Encoding"))
            throw new HttpRequestException(411, "a body must come with a Content-Length");
        if (!request.Headers.TryGetValue("Content-Length", out var lengthText))
        {
            if (request.Method is "POST" or "PUT")
                throw new HttpRequestException(411, "a body must come with a Content-Length");
            lengthText = "0";
        }
        if (
            !int.TryParse(
                lengthText,
                System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture,
                out var length
            )
        )
            throw new HttpRequestException(400, $"Content-Length \"{lengthText}\" is not a length");
        if (length > MaxBodyBytes)
            throw new HttpRequestException(
                413,
                $"a body of {length} bytes is over the limit of {MaxBodyBytes}"
            );
        var body = new byte[length];
        var have = Math.Min(head.Extra.Length, length);
        head.Extra.AsSpan(0, have).CopyTo(body);
        if (have < length)
            await stream.ReadExactlyAsync(body.AsMemory(have), token);
        request.Body = body;
        return request;
    }

    readonly record struct Head(string Text, byte[] Extra);

    static async Task<Head> ReadHead(Stream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeaderBytes];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
                throw new HttpRequestException(
                    431,
                    $"the request's headers are over {MaxHeaderBytes} bytes"
                );
            var read = await stream.ReadAsync(buffer.AsMemory(filled), token);
            if (read == 0)
                throw new EndOfStreamException(
                    "the peer closed before the request's headers ended"
                );
            var from = Math.Max(0, filled - 3);
            filled += read;
            var end = buffer.AsSpan(from, filled - from).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                end += from;
                return new Head(
                    Encoding.Latin1.GetString(buffer, 0, end),
                    buffer[(end + 4)..filled]
                );
            }
        }
    }

    /// <summary>The request line and headers; a malformed one raises <see cref="HttpRequestException"/> with 400.</summary>
    public static HttpRequest ParseHead(string text)
    {
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (
            parts.Length != 3
            || parts[0].Length == 0
            || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)
        )
            throw new HttpRequestException(400, "a malformed request line");
        var request = new HttpRequest { Method = parts[0], Target = parts[1] };
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            if (colon <= 0)
                throw new HttpRequestException(400, "a malformed header line");
            var name = lines[i][..colon].Trim();
            var value = lines[i][(colon + 1)..].Trim();
            // Two lengths that disagree could make two readers see two requests: refused.
            if (request.Headers.TryGetValue(name, out var earlier) && earlier != value)
                throw new HttpRequestException(400, $"header \"{name}\" given twice");
            request.Headers[name] = value;
        }
        return request;
    }
}
