using System.Net;
using System.Security.Cryptography;

namespace ViDizurevoz.Download;

/// <summary>Receives the body of a <see cref="WebRequest"/> chunk by chunk, on the request's worker thread.</summary>
public interface IWebRequestHandler
{
    /// <summary>One chunk of the body; false aborts the request.</summary>
    bool ReceiveData(byte[] data, int dataLength);

    /// <summary>The body has ended and no more chunks come.</summary>
    void CompleteContent();
}

/// <summary>
/// One HTTP exchange that runs on a worker while the main thread polls it once a frame: the status, the error text
/// and the body (buffered, or handed to a <see cref="IWebRequestHandler"/> as it arrives, so that a large range
/// never sits in memory). Every request shares one client and has its own cancellation, so a time-out set on one
/// changes no other.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient s_Client = new(
        new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.GZip,
            MaxConnectionsPerServer = 64,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        }
    )
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource m_Cancel = new();
    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private volatile bool m_Done;
    private int m_ResponseCode;
    private string m_Error = "";
    private bool m_DiskFull;
    private bool m_Unreachable;
    private byte[]? m_Data;
    private string? m_Md5;
    private long m_BytesReceived;
    private long m_ContentLength = -1;
    private int m_Started;

    public WebRequest(string url, string method = "GET")
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Where the body goes; null buffers it in <see cref="Data"/>.</summary>
    public IWebRequestHandler? Handler { get; set; }

    /// <summary>The status that alone counts as an answer to take (0 for any status below 300): anything else is reported as an error and its body is never handed over.</summary>
    public int ExpectedStatus { get; set; }

    /// <summary>Seconds the whole exchange may take; 0 for no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>The largest body buffered in memory; a longer one is refused (streamed bodies have no limit).</summary>
    public long MaxBufferedBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>A body to send, with its content type.</summary>
    public HttpContent? Content { get; set; }

    /// <summary>When set, the MD5 of the body is computed on the worker as it arrives.</summary>
    public bool ComputeMd5 { get; set; }

    public bool IsDone => m_Done;
    public int ResponseCode => Volatile.Read(ref m_ResponseCode);

    /// <summary>What went wrong at the HTTP layer or in the handler; empty when nothing did.</summary>
    public string Error => m_Done ? m_Error : "";

    /// <summary>The answer was a status of 400 or above.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>The exchange failed before a status arrived (refused, reset, timed out, cancelled).</summary>
    public bool IsNetworkError => m_Done && m_Error.Length > 0 && ResponseCode == 0;

    /// <summary>The handler could not write what arrived because the disk is full.</summary>
    public bool IsDiskFull => m_Done && m_DiskFull;

    /// <summary>Whether the server could not be reached at all: its name did not resolve or it refused the connection.</summary>
    public bool IsUnreachable => m_Done && m_Unreachable;

    /// <summary>The buffered body, once done (null with a handler, or after an error).</summary>
    public byte[]? Data => m_Done ? m_Data : null;

    /// <summary>The body's MD5 as 32 lower-case hexadecimal digits, when asked for and done.</summary>
    public string? Md5 => m_Done ? m_Md5 : null;

    /// <summary>Body bytes received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref m_BytesReceived);

    /// <summary>The body's length as the answer's headers give it; -1 until they have come, or when they do not say.</summary>
    public long ContentLength => Interlocked.Read(ref m_ContentLength);

    public void SetRequestHeader(string name, string value) => m_Headers.Add(new(name, value));

    /// <summary>Starts the exchange on a worker; calling it again does nothing.</summary>
    public void SendWebRequest()
    {
        if (Interlocked.Exchange(ref m_Started, 1) != 0)
            return;
        if (Timeout > 0)
            m_Cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        _ = Task.Run(RunAsync);
    }

    /// <summary>Stops the exchange; a handler receives nothing more.</summary>
    public void Abort()
    {
        try
        {
            m_Cancel.Cancel();
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    private async Task RunAsync()
    {
        var token = m_Cancel.Token;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            foreach (var header in m_Headers)
                message.Headers.TryAddWithoutValidation(header.Key, header.Value);
            if (Content != null)
                message.Content = Content;
            using var response = await s_Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            int code = (int)response.StatusCode;
            Volatile.Write(ref m_ResponseCode, code);
            Interlocked.Exchange(ref m_ContentLength, response.Content.Headers.ContentLength ?? -1);
            bool wanted = ExpectedStatus != 0 ? code == ExpectedStatus : code < 300;
            if (!wanted)
            {
                // Not the answer asked for (a range ignored, an error page): its body must not reach the file.
                m_Error =
                    code >= 400
                        ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}"
                        : $"answered {code} where {(ExpectedStatus != 0 ? ExpectedStatus : 200)} was asked for";
                return;
            }
            await ReadBodyAsync(response, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            m_Error = "Request timeout or aborted";
        }
        catch (HttpRequestException e)
        {
            m_Unreachable =
                e.HttpRequestError
                    is HttpRequestError.NameResolutionError
                        or HttpRequestError.ConnectionError;
            m_Error =
                e.HttpRequestError == HttpRequestError.NameResolutionError
                    ? "Cannot resolve destination host: " + e.Message
                    : e.Message;
        }
        catch (Exception e)
            when (e
                    is IOException
                        or UnauthorizedAccessException
                        or InvalidOperationException
                        or UriFormatException
            )
        {
            m_Error = e.Message;
            m_DiskFull = IoFailure.IsDiskFull(e);
        }
        finally
        {
            m_Done = true;
        }
    }

    private async Task ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        using var hash = ComputeMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        // The body as it arrives, decompressed as it is read: an answer that expands past the limit is refused
        // having held no more than the limit and one read.
        using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffered = Handler == null ? new List<byte[]>() : null;
        long length = 0;
        var chunk = new byte[ChunkSize];
        while (true)
        {
            int read = await body.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false);
            if (read == 0)
                break;
            hash?.AppendData(chunk, 0, read);
            Interlocked.Add(ref m_BytesReceived, read);
            if (buffered != null)
            {
                if (length + read > MaxBufferedBytes)
                {
                    m_Error =
                        $"{Url}: the answer is longer than the {MaxBufferedBytes} bytes that may be held in memory";
                    return;
                }
                buffered.Add(chunk[..read]);
                length += read;
            }
            else if (!Handler!.ReceiveData(chunk, read))
            {
                m_Error = "the download handler refused a chunk";
                return;
            }
        }
        Handler?.CompleteContent();
        if (hash != null)
            m_Md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (buffered != null)
        {
            var data = new byte[length];
            int at = 0;
            foreach (var piece in buffered)
            {
                piece.CopyTo(data, at);
                at += piece.Length;
            }
            m_Data = data;
        }
    }
}
