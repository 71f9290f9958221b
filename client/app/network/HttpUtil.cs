/*
 * Each public send method starts a private async task, discards it and returns at once, so the
 * task has to deal with its own failures. The task takes a cancellation source from Cancel, sends
 * through the one shared client, requires a success status and hands the result to Post. How a
 * failure shows depends on the form: a log line, a failure callback, an error passed to the
 * ordinary callback, or nothing. The background forms queue the same send methods on the thread
 * pool.
 */
using System.Net;
using System.Text;
using ViDizurevoz.Threading;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

namespace ViDizurevoz.Network.Http;

/// <summary>
/// HTTP GET and POST to any address for scripts and client code. Transfers run asynchronously (or wholly on a
/// worker, in the background forms); every callback runs on the main thread through <see cref="AsyncToSyncManager"/>.
/// </summary>
[ScriptBound]
public static class HttpUtil
{
    /// <summary>
    /// One client serves all requests, so connections are reused; whatever differs between requests
    /// travels in the message or the cancellation token.
    /// </summary>
    private static readonly HttpClient m_Client = new(
        new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.GZip,
        }
    );

    // The client's own time-out cannot change once it has sent a request: this one is applied per request instead.
    private static TimeSpan s_Timeout = TimeSpan.FromSeconds(100);

    /// <summary>The longest answer read into memory, after decompression; a longer one fails its request.</summary>
    public const long MaxAnswerBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Runs after the field initialisers and before the first request, the only time at which these
    /// client settings may still be changed.
    /// </summary>
    static HttpUtil()
    {
        // Switches off the client's own limit, which would otherwise cut off requests given a
        // longer one.
        m_Client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        // The sends below use the default completion mode, which buffers the whole body, so an
        // answer over this limit fails inside the send with an HttpRequestException, before its
        // status is looked at.
        m_Client.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    /// <summary>
    /// Takes effect for requests started later without a time-out of their own; those already
    /// running keep the limit they began with.
    /// </summary>
    public static void SetTimeout(double seconds) => s_Timeout = TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// Asked when the answer is in, not when the request starts, because a script function may have
    /// died in the meantime.
    /// </summary>
    private static bool Given(LuaFunction? f) => f != null && f.IsAlive;

    /// <summary>
    /// The awaits resume on pool threads, so callbacks must pass through here rather than be called
    /// directly.
    /// </summary>
    private static void Post(Action action) => AsyncToSyncManager.Instance.Add(action);

    /// <summary>
    /// Null takes the shared limit, while a given value is raised to at least 0. Zero means cancel
    /// at once, not "no limit" as in WebRequest: both 0 and -5 end the request immediately. The
    /// caller disposes the source, which also drops its timer.
    /// </summary>
    private static CancellationTokenSource Cancel(float? seconds)
    {
        var source = new CancellationTokenSource();
        source.CancelAfter(seconds is { } s ? TimeSpan.FromSeconds(Math.Max(0, s)) : s_Timeout);
        return source;
    }

    /// <summary>
    /// The callback receives the text on success only; a failure or a time-out does not call it.
    /// </summary>
    public static void SendGetRequest(string url, LuaFunction callback) =>
        _ = GetText(url, null, callback);

    /// <summary>
    /// The urlId is not sent. It comes back as the first callback argument, (urlId, text) or
    /// (urlId), so that a script can match answers to requests that finish in any order.
    /// </summary>
    public static void SendGetRequest(
        string url,
        int urlId,
        LuaFunction successCallback,
        LuaFunction failureCallback
    ) => _ = GetWithId(url, urlId, null, successCallback, failureCallback);

    public static void SendGetRequest(
        string url,
        int urlId,
        float timeout,
        LuaFunction successCallback,
        LuaFunction failureCallback
    ) => _ = GetWithId(url, urlId, timeout, successCallback, failureCallback);

    /// <summary>
    /// Here the dictionary becomes the query string, while in the overload with a time-out the same
    /// type holds request headers; adding or dropping that argument changes its meaning.
    /// </summary>
    public static void SendGetRequest(
        string url,
        Dictionary<string, string>? data,
        LuaFunction callback
    ) => _ = GetText(ProcessGetData(url, data), null, callback);

    /// <summary>
    /// On any success status the callback receives four values, as built by Answer; on a failure it
    /// is not called and a line is logged.
    /// </summary>
    public static void SendGetRequest(
        string url,
        Dictionary<string, string>? headers,
        float timeout,
        LuaFunction callback
    ) => _ = GetWithHeaders(url, headers, timeout, callback);

    public static void SendGetRequest(string url, Action<byte[]>? callback) =>
        _ = GetBytes(url, callback);

    /// <summary>
    /// Unlike the untimed byte form, this one reports a time-out or failed request through
    /// failureCallback.
    /// </summary>
    public static void SendGetRequest(
        string url,
        float timeout,
        Action<byte[]>? successCallback,
        Action? failureCallback
    ) => _ = GetBytesTimed(url, timeout, successCallback, failureCallback);

    public static void SendPostRequest(
        string url,
        Dictionary<string, string>? data,
        LuaFunction callback
    ) => _ = PostForm(url, data, callback);

    /// <summary>
    /// Headers must not be null, though they may be empty. The callback has two shapes: (rc, code,
    /// headers, body) for an answer, and (false, error text) for a failure.
    /// </summary>
    public static void SendPostRequest(
        string url,
        string json,
        Dictionary<string, string>? headers,
        float timeout,
        LuaFunction callback
    ) => _ = PostJson(url, json, headers, timeout, callback);

    /// <summary>
    /// An async method runs on its caller's thread up to its first unfinished await. Queuing the
    /// call moves that opening stretch, such as building the request, to a pool thread as well; the
    /// callback still goes through Post.
    /// </summary>
    public static void SendGetRequestBackground(string url, LuaFunction callback) =>
        ThreadPool.QueueUserWorkItem(_ => SendGetRequest(url, callback));

    public static void SendGetRequestBackground(
        string url,
        int urlId,
        LuaFunction successCallback,
        LuaFunction failureCallback
    ) =>
        ThreadPool.QueueUserWorkItem(_ =>
            SendGetRequest(url, urlId, successCallback, failureCallback)
        );

    public static void SendGetRequestBackground(
        string url,
        int urlId,
        float timeout,
        LuaFunction successCallback,
        LuaFunction failureCallback
    ) =>
        ThreadPool.QueueUserWorkItem(_ =>
            SendGetRequest(url, urlId, timeout, successCallback, failureCallback)
        );

    public static void SendGetRequestBackground(
        string url,
        Dictionary<string, string>? data,
        LuaFunction callback
    ) => ThreadPool.QueueUserWorkItem(_ => SendGetRequest(url, data, callback));

    public static void SendGetRequestBackground(
        string url,
        Dictionary<string, string>? headers,
        float timeout,
        LuaFunction callback
    ) => ThreadPool.QueueUserWorkItem(_ => SendGetRequest(url, headers, timeout, callback));

    public static void SendGetRequestBackground(string url, Action<byte[]>? callback) =>
        ThreadPool.QueueUserWorkItem(_ => SendGetRequest(url, callback));

    public static void SendGetRequestBackground(
        string url,
        float timeout,
        Action<byte[]>? successCallback,
        Action? failureCallback
    ) =>
        ThreadPool.QueueUserWorkItem(_ =>
            SendGetRequest(url, timeout, successCallback, failureCallback)
        );

    public static void SendPostRequestBackground(
        string url,
        Dictionary<string, string>? data,
        LuaFunction callback
    ) => ThreadPool.QueueUserWorkItem(_ => SendPostRequest(url, data, callback));

    public static void SendPostRequestBackground(
        string url,
        string json,
        Dictionary<string, string>? headers,
        float timeout,
        LuaFunction callback
    ) => ThreadPool.QueueUserWorkItem(_ => SendPostRequest(url, json, headers, timeout, callback));

    // A GET whose answer must be a success; its body as text or bytes.

    private static async Task<string> GetString(string url, CancellationToken token)
    {
        // Returns once the whole body is buffered, so the token's limit covers the download and
        // not just the headers.
        using var response = await m_Client.GetAsync(url, token).ConfigureAwait(false);
        // Throws an HttpRequestException carrying the status for anything outside 200 to 299;
        // ProcessException relies on that status to word its line.
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
    }

    private static async Task<byte[]> GetByteArray(string url, CancellationToken token)
    {
        using var response = await m_Client.GetAsync(url, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
    }

    /// <summary>
    /// Has three endings: the text goes to the callback, a failed request or bad address leaves a
    /// log line, and a time-out leaves nothing.
    /// </summary>
    private static async Task GetText(string url, float? timeout, LuaFunction? callback)
    {
        using var cancel = Cancel(timeout);
        try
        {
            string result = await GetString(url, cancel.Token).ConfigureAwait(false);
            if (Given(callback))
                Post(() => callback!.Call(result));
        }
        catch (HttpRequestException e)
        {
            ProcessException(e, url);
        }
        catch (TaskCanceledException)
        {
            // The client's overall time-out: ends without a callback or a line, as the operation promises.
        }
        catch (Exception e)
            when (e is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            BadAddress(e, url);
        }
    }

    /// <summary>
    /// All the failures listed in the filter, time-outs and bad addresses included, lead to the
    /// failure callback, so a script waiting on urlId hears of them.
    /// </summary>
    private static async Task GetWithId(
        string url,
        int urlId,
        float? timeout,
        LuaFunction? success,
        LuaFunction? failure
    )
    {
        using var cancel = Cancel(timeout);
        try
        {
            string result = await GetString(url, cancel.Token).ConfigureAwait(false);
            if (Given(success))
                Post(() => success!.Call(urlId, result));
        }
        catch (Exception e)
            when (e
                    is HttpRequestException
                        or TaskCanceledException
                        or InvalidOperationException
                        or UriFormatException
                        or IOException
            )
        {
            // Said before the failure is handed on, so that the line stands before whatever the callback does.
            ProcessException(e, url);
            // The line above is logged whether or not there is a live function to call.
            if (Given(failure))
                Post(() => failure!.Call(urlId));
        }
    }

    /// <summary>
    /// Differs from GetText in that a time-out is logged, and the callback gets status and headers
    /// besides the text.
    /// </summary>
    private static async Task GetWithHeaders(
        string url,
        Dictionary<string, string>? headers,
        float timeout,
        LuaFunction? callback
    )
    {
        using var cancel = Cancel(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            AddHeaders(message, headers);
            using var response = await m_Client
                .SendAsync(message, cancel.Token)
                .ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            // Awaited inside the using scope, because the response must stay undisposed until its
            // body and headers have been read.
            await Answer(response, callback, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            ProcessException(e, url);
        }
        catch (Exception e)
            when (e is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            BadAddress(e, url);
        }
    }

    /// <summary>
    /// Follows GetText with bytes in place of text: a time-out passes silently and the callback is
    /// called on success only.
    /// </summary>
    private static async Task GetBytes(string url, Action<byte[]>? callback)
    {
        using var cancel = Cancel(null);
        try
        {
            byte[] result = await GetByteArray(url, cancel.Token).ConfigureAwait(false);
            if (callback != null)
                Post(() => callback(result));
        }
        catch (HttpRequestException e)
        {
            ProcessException(e, url);
        }
        catch (TaskCanceledException) { }
        catch (Exception e)
            when (e is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            BadAddress(e, url);
        }
    }

    /// <summary>
    /// Pairs with GetWithId: time-outs and bad addresses also reach the failure action, after their
    /// log line.
    /// </summary>
    private static async Task GetBytesTimed(
        string url,
        float timeout,
        Action<byte[]>? success,
        Action? failure
    )
    {
        using var cancel = Cancel(timeout);
        try
        {
            byte[] result = await GetByteArray(url, cancel.Token).ConfigureAwait(false);
            if (success != null)
                Post(() => success(result));
        }
        catch (Exception e)
            when (e
                    is HttpRequestException
                        or TaskCanceledException
                        or InvalidOperationException
                        or UriFormatException
                        or IOException
            )
        {
            ProcessException(e, url);
            if (failure != null)
                Post(failure);
        }
    }

    private static async Task PostForm(
        string url,
        Dictionary<string, string>? data,
        LuaFunction? callback
    )
    {
        using var cancel = Cancel(null);
        try
        {
            // Null data posts an empty form rather than failing.
            using var content = new FormUrlEncodedContent(data ?? new Dictionary<string, string>());
            using var response = await m_Client
                .PostAsync(url, content, cancel.Token)
                .ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            string result = await response
                .Content.ReadAsStringAsync(cancel.Token)
                .ConfigureAwait(false);
            if (Given(callback))
                Post(() => callback!.Call(result));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A failed form post is dropped silently: callers treat it as fire and forget.
        }
        catch (Exception e)
            when (e is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            // A bad address is a caller's mistake rather than a network failure, so it is logged
            // even though failed posts are not.
            BadAddress(e, url);
        }
    }

    /// <summary>
    /// The broad catch turns whatever goes wrong in the try block into either a callback or a log
    /// line. A 404 arrives as (false, "System.Net.Http.HttpRequestException:...") and not as a
    /// four-value answer, because the status check throws first.
    /// </summary>
    private static async Task PostJson(
        string url,
        string json,
        Dictionary<string, string>? headers,
        float timeout,
        LuaFunction? callback
    )
    {
        using var cancel = Cancel(timeout);
        try
        {
            // Placed inside the try so that null headers are reported like any other failure
            // instead of being lost in the discarded task.
            ArgumentNullException.ThrowIfNull(headers);
            // A null json is sent as an empty body, still labelled as JSON in UTF-8.
            using var message = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent(json ?? "", Encoding.UTF8, "application/json"),
            };
            AddHeaders(message, headers);
            using var response = await m_Client
                .SendAsync(message, cancel.Token)
                .ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            await Answer(response, callback, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            string errorInfo = string.Format("{0}:{1}", e.GetType().FullName, e.Message);
            if (Given(callback))
                Post(() => callback!.Call(false, errorInfo));
            else
                // With no one to answer, the line is the only trace of a post that did not arrive.
                VxLog.Error(
                    "DEFAULT",
                    string.Format("SendPostRequest failed. Uri:{0} {1}", url, errorInfo),
                    false
                );
        }
    }

    /// <summary>
    /// Both callers have already checked for success, so the status here lies between 200 and 299.
    /// Only 200 itself makes rc true: a 204 gives (false, 204, headers, ""), so scripts that accept
    /// other success codes must look at the code.
    /// </summary>
    private static async Task Answer(
        HttpResponseMessage response,
        LuaFunction? callback,
        CancellationToken token
    )
    {
        string resContent = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        bool rc = code == 200;
        // Holds the response's general headers only; Content-Type, Content-Length and the like
        // belong to the content and are not in this text. Everything is copied into locals because
        // the posted call may run after the response is disposed.
        string resHeaders = response.Headers.ToString();
        if (Given(callback))
            Post(() => callback!.Call(rc, code, resHeaders, resContent));
    }

    /// <summary>
    /// Names that belong to the content, such as Content-Type, are refused by this collection and
    /// dropped without an exception, so a caller cannot change the JSON body's type this way.
    /// </summary>
    private static void AddHeaders(HttpRequestMessage message, Dictionary<string, string>? headers)
    {
        if (headers == null)
            return;
        foreach (var pair in headers)
            message.Headers.TryAddWithoutValidation(pair.Key, pair.Value);
    }

    /// <summary>The address with the pairs appended as a query, each escaped by RFC 3986.</summary>
    internal static string ProcessGetData(string url, Dictionary<string, string>? data)
    {
        // Null and an empty dictionary both give the address back unchanged.
        if (data == null)
            return url;
        var text = new StringBuilder(url);
        bool first = true;
        foreach (var pair in data)
        {
            // The first pair always gets "?", so the address must not carry a query already. For
            // example "u" with a b=1 and c=x&y becomes "u?a%20b=1&c=x%26y"; the escaping keeps the
            // inner "&" from starting a new pair.
            text.Append(first ? '?' : '&');
            first = false;
            text.Append(Uri.EscapeDataString(pair.Key))
                .Append('=')
                .Append(Uri.EscapeDataString(pair.Value));
        }
        return text.ToString();
    }

    /// <summary>One error line for a failed request, by what the platform reported.</summary>
    /// <summary>
    /// An address that no request can be made to (not absolute, not http or https, malformed). The operation still
    /// ends without its callback, but a script's mistake is said in one line rather than lost.
    /// </summary>
    internal static void BadAddress(Exception e, string url) =>
        VxLog.Error(
            "DEFAULT",
            string.Format(
                "SendRequest failed. \"{0}\" is not an address to request: {1}",
                url,
                e.Message
            ),
            false
        );

    /// <summary>
    /// Chooses the wording and logs it; calling back is left to the caller.
    /// </summary>
    internal static void ProcessException(Exception e, string url)
    {
        // The arms are tried in order, from most to least specific. A 503 takes the first and
        // prints ServiceUnavailable, an unresolved name takes the second, and a refused connection
        // has no status and takes the third with ConnectionError. Time-outs, and bad addresses
        // from the forms with a failure callback, fall to the last arm, which prints the
        // exception's type.
        string line = e switch
        {
            HttpRequestException { StatusCode: { } status } => string.Format(
                "SendRequest failed. Uri:{0} StatusDescription:{1}",
                url,
                status
            ),
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } h =>
                "SendRequest failed. Wrong domain name. Msg:" + h.Message,
            HttpRequestException h => string.Format(
                "SendRequest failed. Status:{0} Msg:{1}",
                h.HttpRequestError,
                h.Message
            ),
            _ => string.Format(
                "SendGetRequest {0} exception throwed {1}",
                e.GetType().Name,
                e.Message
            ),
        };
        VxLog.Error("DEFAULT", line, false);
    }
}
