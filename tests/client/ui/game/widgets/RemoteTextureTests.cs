/*
 * Loads pictures over HTTP from a small local server and checks what the bound pictures end up
 * showing. A request goes out when a picture is given a URL, but a fetched, cached or failed
 * answer is applied only in the manager's Update, so the tests pump Update themselves through
 * Until and Shows. The cache, timeout and size cap are static on the manager and are set up around
 * each test. PictureServer counts requests by path, which lets a test tell a cache hit from a
 * second fetch.
 */
using System.Net;
using Game.Sample;
using GameMain.UI;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace Game.UI.Tests;

/// <summary>Pictures from a picture server on a loopback port, through the cache, into bound pictures.</summary>
public sealed class RemoteTextureTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();
    readonly PictureServer m_Server = new();

    /// <summary>
    /// The manager is static, so answers and cached pictures of an earlier test are dropped before
    /// this one starts.
    /// </summary>
    public RemoteTextureTests()
    {
        UIRemoteTextureManager.Reset();
        UIRemoteTextureManager.TimeoutSeconds = 2;
    }

    public void Dispose()
    {
        m_Server.Dispose();
        UIRemoteTextureManager.Reset();
        UIRemoteTextureManager.TimeoutSeconds = 2;
        // 4 << 20 is 4,194,304 bytes; the bad-picture test lowers this cap and must not pass it
        // on.
        UIRemoteTextureManager.MaxBodyBytes = 4 << 20;
        m_Screen.Dispose();
    }

    /// <summary>
    /// Four bytes a pixel: only red and full alpha are set, so a test can recognise its picture by
    /// the red value alone.
    /// </summary>
    static byte[] Png(int w, int h, byte red)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = red;
            rgba[i + 3] = 255;
        }
        return PngCodec.Encode(w, h, rgba);
    }

    static UIRemoteTexture Picture()
    {
        var picture = new SceneObject("Head").AddComponent<UIRemoteTexture>();
        picture.m_DefaultTexture = new Texture2D(2, 2, "default");
        return picture;
    }

    /// <summary>Runs the main thread's side, an update per answer that comes, until <paramref name="done"/> holds.</summary>
    static void Until(Func<bool> done)
    {
        // A real-time limit of ten seconds turns an answer that never comes into a failed test
        // instead of an endless loop.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, $"no answer came: {DateTime.UtcNow} against {end}");
            // Waits at most 200 ms, then updates anyway, so the condition and the deadline are
            // checked again even when nothing arrived.
            UIRemoteTextureManager.WaitForAnswer(TimeSpan.FromMilliseconds(200));
            UIRemoteTextureManager.Update();
        }
    }

    /// <summary>
    /// A fetched texture carries its URL as its name, so the name tells which request is on screen.
    /// </summary>
    static void Shows(UIRemoteTexture picture, string name) =>
        Until(() => picture.Texture is { } t && t.Name == name);

    [Fact]
    public void A_head_shot_arrives_from_the_server_decoded_into_its_own_texture()
    {
        m_Server.Files["/a.png"] = Png(8, 4, 200);
        var picture = Picture();
        picture.LoadTextureBytes(m_Server.Url + "a.png");
        Assert.Null(picture.Texture);

        Shows(picture, m_Server.Url + "a.png");

        var shown = picture.Texture!;
        Assert.Equal((8, 4), (shown.Width, shown.Height));
        Assert.Equal(200 / 255f, shown.GetPixel(3, 2).R, 2);
        Assert.Equal(m_Server.Url + "a.png", shown.Name);

        // A second picture of the same URL is answered from the cache, one update after it asks.
        var again = Picture();
        again.LoadTextureBytes(m_Server.Url + "a.png");
        Assert.Null(again.Texture);
        UIRemoteTextureManager.Update();
        Assert.Same(shown, again.Texture);
        // The count is still one after two pictures asked, which shows that the second never
        // reached the server.
        Assert.Equal(1, m_Server.Requests("/a.png"));
    }

    [Fact]
    public void A_jpeg_head_shot_is_decoded_at_its_own_size()
    {
        var rgba = new byte[20 * 10 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 3]) = (220, 255);
        // JPEG loses detail even at quality 95, so the red value is compared to one decimal place
        // where the PNG test uses two.
        m_Server.Files["/b.jpg"] = JpegCodec.Encode(20, 10, rgba, 95);
        var picture = Picture();
        picture.LoadTextureBytes(m_Server.Url + "b.jpg");

        Shows(picture, m_Server.Url + "b.jpg");

        Assert.Equal((20, 10), (picture.Texture!.Width, picture.Texture.Height));
        Assert.Equal(220 / 255f, picture.Texture.GetPixel(10, 5).R, 1);
    }

    [Fact]
    public void Only_the_newest_url_shows_and_a_late_failure_of_an_old_one_is_dropped()
    {
        m_Server.Files["/new.png"] = Png(4, 4, 10);
        var picture = Picture();
        picture.LoadTextureBytes(m_Server.Url + "missing.png");
        picture.LoadTextureBytes(m_Server.Url + "new.png");

        Shows(picture, m_Server.Url + "new.png");
        // The new picture may show before the old request even reaches the server; waiting for its
        // count makes sure the failure is really on its way.
        Until(() => m_Server.Requests("/missing.png") == 1);
        // A few more updates give the late failure the chance to be applied, which would replace
        // the new texture with the default.
        for (int i = 0; i < 3; i++)
            UIRemoteTextureManager.Update();
        Assert.Equal(m_Server.Url + "new.png", picture.Texture!.Name);
    }

    [Theory]
    [InlineData("/text", "not a picture")]
    [InlineData("/huge.png", "too large")]
    [InlineData("/wide.png", "too wide")]
    [InlineData("/silent", "never answers")]
    [InlineData("/cut.jpg", "a JPEG segment runs past its end (once looped the decoder)")]
    public void A_bad_or_slow_picture_fails_its_request_only(string path, string what)
    {
        // A valid small JPEG, whose first segment length is then overwritten: bytes 0x04 and 0x10
        // read as 1040, more than the file holds.
        var cut = JpegCodec.Encode(8, 8, new byte[8 * 8 * 4]);
        (cut[4], cut[5]) = (0x04, 0x10);
        m_Server.Files["/cut.jpg"] = cut;
        m_Server.Files["/text"] = "<html>hello</html>"u8.ToArray();
        // 300,000 bytes against the cap of 200,000 set below, so the body is refused for its size
        // before its content matters.
        m_Server.Files["/huge.png"] = new byte[300_000];
        m_Server.Files["/wide.png"] = Png(4096, 1, 1);
        // A null body means the server never answers, so only the 0.3 second timeout can end this
        // request.
        m_Server.Files["/silent"] = null;
        m_Server.Files["/ok.png"] = Png(2, 2, 50);
        UIRemoteTextureManager.MaxBodyBytes = 200_000;
        UIRemoteTextureManager.TimeoutSeconds = 0.3;
        var bad = Picture();
        var good = Picture();
        bad.LoadTextureBytes(m_Server.Url + path.TrimStart('/'));
        good.LoadTextureBytes(m_Server.Url + "ok.png");

        // Waits for both pictures, because the point is that the failing one falls back to its
        // default while the other still loads.
        Until(() => ReferenceEquals(bad.Texture, bad.m_DefaultTexture) && good.Texture != null);
        Assert.False(UIRemoteTextureManager.IsCached(m_Server.Url + path.TrimStart('/')), what);
        Assert.Equal(m_Server.Url + "ok.png", good.Texture!.Name);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("not a url")]
    public void Only_http_and_https_are_fetched(string url)
    {
        var picture = Picture();
        picture.LoadTextureBytes(url);
        // A single update is enough and no server is involved: the refused URL falls back to the
        // default and leaves nothing in the cache.
        UIRemoteTextureManager.Update();

        Assert.Same(picture.m_DefaultTexture, picture.Texture);
        Assert.Equal(0, UIRemoteTextureManager.CachedCount);
    }

    [Fact]
    public void The_oldest_url_leaves_past_the_cap_but_a_shown_texture_lives_until_let_go()
    {
        // With room for two URLs, loading 0, 1 and 2 in turn pushes out 0, the oldest.
        UIRemoteTextureManager.m_MaxHeadshotCacheCount = 2;
        for (int i = 0; i < 3; i++)
            m_Server.Files[$"/{i}.png"] = Png(2, 2, (byte)i);
        var first = Picture();
        first.LoadTextureBytes(m_Server.Url + "0.png");
        Shows(first, m_Server.Url + "0.png");
        var firstTexture = first.Texture!;
        var other = Picture();
        other.LoadTextureBytes(m_Server.Url + "1.png");
        Shows(other, m_Server.Url + "1.png");
        other.LoadTextureBytes(m_Server.Url + "2.png");
        Shows(other, m_Server.Url + "2.png");

        Assert.False(UIRemoteTextureManager.IsCached(m_Server.Url + "0.png"));
        Assert.Contains("@gossel HeadShot has UpperLimit", m_Screen.Errors);
        // The frame gives a pending destroy time to happen, so the check after it proves that
        // being shown keeps the texture alive.
        Engine.Frame(1.0 / 30.0);
        Assert.True(EngineObject.IsAlive(firstTexture));

        first.LoadTextureBytes(m_Server.Url + "0.png");
        // Compared by reference, because the fetched texture has the same name as the old one and
        // Shows would return at once.
        Until(() => !ReferenceEquals(first.Texture, firstTexture));
        Engine.Frame(1.0 / 30.0);
        Assert.False(EngineObject.IsAlive(firstTexture));
        // The URL had left the cache, so asking for it again cost a second request.
        Assert.Equal(2, m_Server.Requests("/0.png"));
    }

    [Fact]
    public void The_special_keys_clear_default_and_answer_the_players_own_at_once()
    {
        var picture = Picture();
        picture.Texture = new Texture2D(1, 1, "old");
        picture.LoadTextureBytes("NULL_HEADSHOT");
        UIRemoteTextureManager.Update();
        Assert.Null(picture.Texture);

        picture.LoadTextureBytes("DEFAULT_HEADSHOT");
        // The default is not put up by the call itself; it takes the update that follows.
        Assert.Null(picture.Texture);
        UIRemoteTextureManager.Update();
        Assert.Same(picture.m_DefaultTexture, picture.Texture);

        Game.CameraManagement.GameCameraManager.SavePlayerHeadShotBytes =
            UIRemoteTextureManager.SavePlayerHeadShotBytes;
        // Called through the camera manager's delegate, so the test covers the link between the
        // two as well as the saving.
        Game.CameraManagement.GameCameraManager.SavePlayerHeadShotBytes(Png(128, 128, 90));
        // Unlike the other keys, this one is answered inside the call, with no update in between.
        picture.LoadTextureBytes("PLAYER_HEADSHOT");
        Assert.Equal(128, picture.Texture!.Width);

        picture.LoadTextureBytes("");
        Assert.Equal(128, picture.Texture!.Width);
    }

    /// <summary>
    /// In None mode the index is ignored and the single default shows. In group mode index 1 picks
    /// "b", while 7 lies outside the two textures and leaves the shown one in place.
    /// </summary>
    [Theory]
    [InlineData(DefaultTextureMode.None, 1, "default")]
    [InlineData(DefaultTextureMode.TextureGroup, 1, "b")]
    [InlineData(DefaultTextureMode.TextureGroup, 7, "shown")]
    public void A_texture_index_picks_the_default_only_in_group_mode(
        DefaultTextureMode mode,
        int index,
        string expected
    )
    {
        var picture = Picture();
        picture.m_DefaultTextureMode = mode;
        picture.Textures = [new Texture2D(1, 1, "a"), new Texture2D(1, 1, "b")];
        picture.Texture = new Texture2D(1, 1, "shown");

        picture.OnDefaultTextureIndexChange(index);
        picture.ShowDefaultTexture();

        Assert.Equal(expected, picture.Texture!.Name);
    }
}

/// <summary>A picture server on a loopback port: each path answers its bytes, or never (null); others get 404.</summary>
/// <remarks>Sent without their length, so that the size caps are met while reading, not only from the header.</remarks>
sealed class PictureServer : LoopbackServer
{
    /// <summary>
    /// Doubles as the lock for the counts, which the answering side writes while a test reads them.
    /// </summary>
    readonly Dictionary<string, int> m_Requests = [];
    public readonly Dictionary<string, byte[]?> Files = [];

    public int Requests(string path)
    {
        lock (m_Requests)
            return m_Requests.GetValueOrDefault(path);
    }

    protected override Reply? Answer(HttpListenerRequest request)
    {
        string path = request.Url!.AbsolutePath;
        lock (m_Requests)
        {
            // Counted before the lookup, so paths that end in 404 are counted too; a test relies
            // on this to see its missing picture asked for.
            m_Requests[path] = m_Requests.GetValueOrDefault(path) + 1;
            // A missing key and a null body differ: the first is answered with 404, the second
            // gets no reply at all.
            if (!Files.TryGetValue(path, out var body))
                return Reply.NotFound;
            return body == null ? null : new Reply(200, body, Streamed: true);
        }
    }
}
