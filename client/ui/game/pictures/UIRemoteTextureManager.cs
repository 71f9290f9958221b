using System.Collections.Concurrent;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace GameMain.UI;

/// <summary>
/// The process-wide cache of pictures that come from the network, chiefly players' head shots: each URL is
/// downloaded once, decoded into its own texture and kept up to a fixed number; three keys stand for the default
/// picture, no picture and the local player's own head shot. Downloads run on a worker; their answers come back on
/// the main thread at the next <see cref="Update"/>. URLs come from other players, so only http and https are
/// fetched, bodies and images are bounded and every download has a time-out.
/// </summary>
public static class UIRemoteTextureManager
{
    public const string m_DefaultHeadshot = "DEFAULT_HEADSHOT";
    public const string m_NullHeadshot = "NULL_HEADSHOT";
    public const string m_PlayerHeadshot = "PLAYER_HEADSHOT";

    static readonly Dictionary<string, Texture2D> s_RemoteTextureData = new(StringComparer.Ordinal);
    static readonly Queue<string> s_HeadUrlQueue = new();
    static readonly ConcurrentQueue<Action> s_Posted = new();
    static readonly ManualResetEventSlim s_PostedSignal = new();
    static readonly HashSet<Texture2D> s_Evicted = [];
    static readonly List<UIRemoteTexture> s_Pictures = [];
    static byte[]? s_PlayerHeadShotBtyes;
    static HttpClient? s_Client;

    /// <summary>The most URLs kept; the oldest leaves when one more is stored.</summary>
    public static int m_MaxHeadshotCacheCount = 200;

    /// <summary>Seconds a download may take before it fails.</summary>
    public static double TimeoutSeconds = 2;

    /// <summary>The largest body read; a longer one fails its request.</summary>
    public static int MaxBodyBytes = 4 << 20;

    /// <summary>The widest or tallest picture decoded; a larger one fails its request.</summary>
    public static int MaxImageSide = 2048;

    /// <summary>How many URLs are cached.</summary>
    public static int CachedCount => s_RemoteTextureData.Count;

    public static bool IsCached(string url) => s_RemoteTextureData.ContainsKey(url);

    /// <summary>Keeps the player's head shot (PNG bytes, not copied) for the next request of its key.</summary>
    public static void SavePlayerHeadShotBytes(byte[] headShotBytes) =>
        s_PlayerHeadShotBtyes = headShotBytes;

    /// <summary>Asks for the picture of a URL; the answer comes through one callback, on the main thread.</summary>
    public static void LoadRemoteTexture(
        string? url,
        Action<Texture2D?>? successCallback,
        Action? failureCallback
    )
    {
        if (url == m_DefaultHeadshot)
        {
            if (failureCallback != null)
                Post(failureCallback);
            return;
        }
        if (url == m_NullHeadshot)
        {
            if (successCallback != null)
                Post(() => successCallback(null));
            return;
        }
        if (string.IsNullOrEmpty(url))
            return;
        if (url == m_PlayerHeadshot)
        {
            var head = Store(url, s_PlayerHeadShotBtyes ?? []);
            successCallback?.Invoke(head);
            return;
        }
        if (s_RemoteTextureData.ContainsKey(url))
        {
            if (successCallback != null)
                Post(() => successCallback(s_RemoteTextureData.GetValueOrDefault(url)));
            return;
        }
        if (
            !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        )
        {
            EngineLog.Warning(
                $"remote picture \"{url}\": only http and https addresses are fetched"
            );
            if (failureCallback != null)
                Post(failureCallback);
            return;
        }
        _ = Download(uri, url, successCallback, failureCallback);
    }

    static async Task Download(Uri uri, string url, Action<Texture2D?>? success, Action? failure)
    {
        byte[]? body = null;
        string? fault = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            s_Client ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            using var response = await s_Client
                .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                fault = $"the server answered {(int)response.StatusCode}";
            else if (response.Content.Headers.ContentLength > MaxBodyBytes)
                fault = $"the body is larger than {MaxBodyBytes} bytes";
            else
            {
                using var stream = await response
                    .Content.ReadAsStreamAsync(timeout.Token)
                    .ConfigureAwait(false);
                body = await ReadBounded(stream, timeout.Token).ConfigureAwait(false);
                if (body == null)
                    fault = $"the body is larger than {MaxBodyBytes} bytes";
            }
        }
        catch (OperationCanceledException)
        {
            fault =
                $"no answer in {TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            fault = e.Message;
        }
        // Pictures come from other players: they are decoded here, on the worker, so that a hostile file costs
        // its own request and never the frame.
        (int W, int H, byte[] Rgba) image = (0, 0, []);
        if (fault == null && body != null)
        {
            try
            {
                image = DecodePicture(url, body);
            }
            catch (InvalidDataException e)
            {
                fault = e.Message;
            }
        }
        if (fault != null || body == null)
        {
            string why = fault ?? "no body";
            Post(() =>
            {
                EngineLog.Warning($"remote picture \"{url}\": {why}");
                failure?.Invoke();
            });
            return;
        }
        Post(() =>
        {
            StoreImage(url, image.W, image.H, image.Rgba);
            // The look-up runs one update later, as for a URL that was cached already.
            if (success != null)
                Post(() => success(s_RemoteTextureData.GetValueOrDefault(url)));
        });
    }

    /// <summary>
    /// Decodes downloaded bytes as a PNG or JPEG picture within <see cref="MaxImageSide"/>; anything else throws
    /// <see cref="InvalidDataException"/>. Safe on any thread.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) DecodePicture(string url, byte[] bytes) =>
        ImageCodec.Decode(bytes, url, MaxImageSide);

    static async Task<byte[]?> ReadBounded(Stream stream, CancellationToken token)
    {
        using var memory = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0)
                return memory.ToArray();
            if (memory.Length + n > MaxBodyBytes)
                return null;
            memory.Write(buffer, 0, n);
        }
    }

    /// <summary>
    /// Decodes downloaded bytes into the URL's texture, made on first need, and caches it. Bytes that are not a
    /// PNG or JPEG picture within the size limit are refused: nothing is cached and the result is none.
    /// </summary>
    public static Texture2D? OnTextureBytesLoadWithURL(string url, byte[] bytes) =>
        Store(url, bytes);

    static Texture2D? Store(string url, byte[] bytes)
    {
        (int W, int H, byte[] Rgba) image;
        try
        {
            image = DecodePicture(url, bytes);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"remote picture \"{url}\": {e.Message}");
            return null;
        }
        return StoreImage(url, image.W, image.H, image.Rgba);
    }

    static Texture2D StoreImage(string url, int width, int height, byte[] rgba)
    {
        bool fresh = !s_RemoteTextureData.TryGetValue(url, out var found);
        var texture = found ?? new Texture2D(1, 1, url);
        texture.SetImage(width, height, rgba);
        texture.Name = url;
        if (fresh)
        {
            s_RemoteTextureData[url] = texture;
            s_HeadUrlQueue.Enqueue(url);
        }
        if (s_HeadUrlQueue.Count > m_MaxHeadshotCacheCount)
        {
            EngineLog.Error("@gossel HeadShot has UpperLimit");
            string oldest = s_HeadUrlQueue.Dequeue();
            if (s_RemoteTextureData.Remove(oldest, out var gone))
                Release(gone);
        }
        return texture;
    }

    // A picture may still show an evicted texture: it is destroyed once no picture shows it.
    static void Release(Texture2D texture)
    {
        for (int i = 0; i < s_Pictures.Count; i++)
            if (ReferenceEquals(s_Pictures[i].Texture, texture))
            {
                s_Evicted.Add(texture);
                return;
            }
        EngineObject.Destroy(texture);
    }

    internal static void Shows(UIRemoteTexture picture) => s_Pictures.Add(picture);

    internal static void Forget(UIRemoteTexture picture) => s_Pictures.Remove(picture);

    /// <summary>A picture stopped showing a texture: an evicted one that nobody shows now goes.</summary>
    internal static void LetGo(Texture2D? texture)
    {
        if (texture == null || !s_Evicted.Contains(texture))
            return;
        for (int i = 0; i < s_Pictures.Count; i++)
            if (ReferenceEquals(s_Pictures[i].Texture, texture))
                return;
        s_Evicted.Remove(texture);
        if (EngineObject.IsAlive(texture))
            EngineObject.Destroy(texture);
    }

    static void Post(Action action)
    {
        s_Posted.Enqueue(action);
        s_PostedSignal.Set();
    }

    /// <summary>Runs the answers that arrived since the last update, on the main thread; later ones wait.</summary>
    public static void Update()
    {
        int count = s_Posted.Count;
        if (count == 0)
            return;
        s_PostedSignal.Reset();
        for (int i = 0; i < count && s_Posted.TryDequeue(out var action); i++)
            action();
    }

    /// <summary>Waits until an answer is posted (tests drive downloads without sleeping); false on time-out.</summary>
    internal static bool WaitForAnswer(TimeSpan timeout)
    {
        if (!s_Posted.IsEmpty)
            return true;
        s_PostedSignal.Reset();
        return !s_Posted.IsEmpty || s_PostedSignal.Wait(timeout);
    }

    /// <summary>Empties the cache and the pending answers, as a new process starts.</summary>
    public static void Reset()
    {
        foreach (var texture in s_RemoteTextureData.Values)
            if (EngineObject.IsAlive(texture))
                EngineObject.Destroy(texture);
        s_RemoteTextureData.Clear();
        s_HeadUrlQueue.Clear();
        s_Evicted.Clear();
        s_Pictures.Clear();
        while (s_Posted.TryDequeue(out _)) { }
        s_PostedSignal.Reset();
        s_PlayerHeadShotBtyes = null;
        m_MaxHeadshotCacheCount = 200;
    }
}
