using System.Net.Sockets;
using System.Text;

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>
/// A tool posting to the local HTTP service: a plain TCP client with its own request writer and response reader.
/// </summary>
public sealed class HttpPeer : IDisposable
{
    readonly TcpClient m_Client = new();
    readonly NetworkStream m_Stream;

    public HttpPeer(int port)
    {
        m_Client.Connect("127.0.0.1", port);
        m_Stream = m_Client.GetStream();
    }

    /// <summary>A request carrying this run's token, as a tool that read the token file sends it.</summary>
    public static string Request(string body, int port, params string[] headers) =>
        RequestWith(VxGame.Quillet.Core.ToolToken.Current, body, port, headers);

    /// <summary>A request carrying <paramref name="token"/> (none: no Authorization header).</summary>
    public static string RequestWith(string? token, string body, int port, params string[] headers)
    {
        var text = new StringBuilder()
            .Append("POST /v1/skeldasdk/ HTTP/1.1\r\n")
            .Append("Host: 127.0.0.1:")
            .Append(port)
            .Append("\r\n")
            .Append("Content-Length: ")
            .Append(Encoding.UTF8.GetByteCount(body))
            .Append("\r\n");
        if (token != null)
            text.Append("Authorization: Bearer ").Append(token).Append("\r\n");
        foreach (var header in headers)
            text.Append(header).Append("\r\n");
        return text.Append("\r\n").Append(body).ToString();
    }

    public Task Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    public Task Send(byte[] bytes) => m_Stream.WriteAsync(bytes).AsTask();

    /// <summary>The response, once the service has answered and closed: (status, body).</summary>
    public async Task<(int Status, string Body)> Receive()
    {
        using var all = new MemoryStream();
        await m_Stream.CopyToAsync(all);
        var text = Encoding.UTF8.GetString(all.ToArray());
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0)
            return (0, "");
        var status = int.Parse(
            text.AsSpan(9, 3),
            System.Globalization.CultureInfo.InvariantCulture
        );
        return (status, text[(end + 4)..]);
    }

    public void Dispose() => m_Client.Dispose();
}
