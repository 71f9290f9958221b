/*
 * Checks its arguments and starts a routine on the live main behaviour, where each exchange goes
 * out through a WebRequest that is polled until IsDone. An upload first composes its form in a
 * temporary file beside the source, streams that file as the request body and deletes it at the
 * end. Finish gives the verdict for both exchanges and logs a failure. Bad arguments and a missing
 * host throw to the caller, whereas a failed exchange is reported through the callback.
 */
using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using ViDizurevoz.Download;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.Network;

/// <summary>
/// Two small exchanges for the game: one file uploaded as a multipart form, and a text fetched by GET. Each runs
/// as a routine on the game entry's object and reports through an optional callback on the main thread.
/// </summary>
public sealed class GameWebRequestManager : Common.Singleton<GameWebRequestManager>
{
    private static readonly byte[] s_SplitBytes = Encoding.UTF8.GetBytes("--");
    private static readonly byte[] s_ContentTypeBytes = Encoding.UTF8.GetBytes(
        "Content-Type: text/plain"
    );

    // A line feed alone, as on the phone: servers that take this form take it from every platform.
    private static readonly byte[] s_NewLineBytes = Encoding.UTF8.GetBytes("\n");

    /// <summary>
    /// Appended to the whole source path, so "a/log.txt" is composed in "a/log.txt.upload.dat"; the
    /// source's directory must therefore be writable.
    /// </summary>
    public const string TempExtension = ".upload.dat";

    public void UploadFile(string webRequestUri, string filePath, int timeout) =>
        UploadFile(webRequestUri, filePath, timeout, null);

    public void UploadFile(
        string webRequestUri,
        string filePath,
        int timeout,
        Action<bool>? callback
    )
    {
        // Checked here because Upload is an iterator: none of its code runs until the routine is
        // advanced, which is too late to refuse the call itself.
        if (string.IsNullOrEmpty(webRequestUri))
            throw new NullReferenceException("Web request uri is invalid.");
        if (string.IsNullOrEmpty(filePath))
            throw new NullReferenceException("File path is invalid.");
        Host().StartRoutine(Upload(webRequestUri, filePath, timeout, callback));
    }

    public void SendGetWebRequest(string webRequestUri, int timeout) =>
        SendGetWebRequest(webRequestUri, timeout, null);

    public void SendGetWebRequest(string webRequestUri, int timeout, Action<bool, string>? callback)
    {
        // As in UploadFile, an empty address throws at once and the callback is not called.
        if (string.IsNullOrEmpty(webRequestUri))
            throw new NullReferenceException("Web request uri is invalid.");
        Host().StartRoutine(Get(webRequestUri, timeout, callback));
    }

    private static Behaviour Host() =>
        RuntimeUtil.MainBehaviour is { } host && EngineObject.IsAlive(host)
            ? host
            : throw new InvalidOperationException("no game entry to run the web request on yet");

    /// <summary>The boundary: the local time in ticks, lower-case hexadecimal, at least 8 digits.</summary>
    public static string Boundary() =>
        DateTime.Now.Ticks.ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>Writes the multipart body of <paramref name="filePath"/> into <paramref name="tempPath"/>, replacing what was there.</summary>
    public static void WriteBody(string tempPath, string filePath, string boundary)
    {
        // Created afresh: an older, longer file of the same name would otherwise keep its tail after the body.
        using var output = new FileStream(
            tempPath,
            FileMode.Create,
            FileAccess.Write,
            FileShare.None
        );
        // The part opens with "--" and the boundary. With the boundary "8d" the body starts with
        // "--8d" and closes with "--8d--".
        output.Write(s_SplitBytes);
        output.Write(Encoding.UTF8.GetBytes(boundary));
        output.Write(s_NewLineBytes);
        output.Write(s_ContentTypeBytes);
        output.Write(s_NewLineBytes);
        output.Write(
            Encoding.UTF8.GetBytes(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Content-disposition: form-data; name=\"file\"; filename=\"{0}\"",
                    Path.GetFileName(filePath)
                )
            )
        );
        output.Write(s_NewLineBytes);
        // The second line feed makes the blank line that ends the part's headers; without it the
        // file's first bytes would be taken for another header.
        output.Write(s_NewLineBytes);
        using (var input = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            var block = new byte[4096];
            int read;
            // Writes only the bytes just read, since the last block is usually short: 10000 bytes
            // go out as 4096, 4096 and 1808.
            while ((read = input.Read(block, 0, block.Length)) > 0)
                output.Write(block, 0, read);
        }
        // This line feed belongs to the closing delimiter, which must start on a line of its own
        // even when the file does not end with one.
        output.Write(s_NewLineBytes);
        output.Write(s_SplitBytes);
        output.Write(Encoding.UTF8.GetBytes(boundary));
        output.Write(s_SplitBytes);
        output.Write(s_NewLineBytes);
    }

    private static IEnumerator Upload(
        string uri,
        string filePath,
        int timeout,
        Action<bool>? callback
    )
    {
        string temp = filePath + TempExtension;
        // Taken once and used for both the body and the Content-Type header. The value changes
        // with the clock, so a second call could name a boundary that the body does not contain.
        string boundary = Boundary();
        bool written;
        try
        {
            // The whole file is copied in this one step of the routine, before its first yield.
            WriteBody(temp, filePath, boundary);
            written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VxLog.Error("DEFAULT", filePath + ": cannot write the upload: " + e.Message, false);
            written = false;
        }
        if (!written)
        {
            callback?.Invoke(false);
            Delete(temp);
            yield break;
        }
        var body = new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.Read);
        var content = new StreamContent(body);
        content.Headers.TryAddWithoutValidation(
            "Content-Type",
            $"multipart/form-data; boundary=\"{boundary}\""
        );
        var request = new WebRequest(uri, "POST") { Content = content, Timeout = timeout };
        // Asks the server to accept the headers before the file is sent, so that a refusal can
        // come without the whole body.
        request.SetRequestHeader("Expect", "100-continue");
        request.SendWebRequest();
        // Error and Data read as empty until IsDone, so the outcome may be judged only after this
        // loop.
        while (!request.IsDone)
            yield return null;
        bool result = Finish(request, uri);
        // Closes the temporary file, which StreamContent owns. This must come before Delete,
        // because a file still open without delete sharing cannot be removed on Windows.
        content.Dispose();
        callback?.Invoke(result);
        request.Dispose();
        Delete(temp);
    }

    private static IEnumerator Get(string uri, int timeout, Action<bool, string>? callback)
    {
        var request = new WebRequest(uri) { Timeout = timeout };
        request.SendWebRequest();
        while (!request.IsDone)
            yield return null;
        // An empty body still counts as success and gives (true, ""); a failure gives (false, "").
        if (!Finish(request, uri))
            callback?.Invoke(false, "");
        else
            callback?.Invoke(true, Encoding.UTF8.GetString(request.Data ?? []));
        request.Dispose();
    }

    private static bool Finish(WebRequest request, string uri)
    {
        // With no ExpectedStatus set, WebRequest accepts only statuses below 300. A 304 therefore
        // fails through its error text, although IsHttpError is false.
        if (request.Error.Length == 0 && !request.IsHttpError)
            return true;
        VxLog.Error(
            "DEFAULT",
            string.Format(
                CultureInfo.InvariantCulture,
                "Web request error:'{0}' in '{1}'",
                request.Error,
                uri
            ),
            false
        );
        return false;
    }

    /// <summary>
    /// An IOException here leaves the file behind without a word; the next upload of the same
    /// source overwrites it.
    /// </summary>
    private static void Delete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (IOException) { }
    }
}
