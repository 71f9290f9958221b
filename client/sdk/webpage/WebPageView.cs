/*
 * Fetches a web address in the background and shows the result as plain text inside a box built
 * from engine widgets. LoadUrl starts Fetch, which puts its outcome in m_Done, and Update takes it
 * from there on a later frame, writes the texts and raises PageFinished or PageError. SetFrame has
 * to come before LoadUrl and Show, because it builds the box through Build; until then the widget
 * fields are null, and Say, Show, Hide and the scroll bar switches do nothing. A new LoadUrl or
 * OnDestroy cancels the fetch in progress.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace ViDizurevoz.Sdk;

/// <summary>
/// The page of the in-game web view as the desktop draws it: a framed box over the game that fetches its address
/// over http(s), shows the page's title and the start of its text, and reports when the page finished loading
/// (with its status code) or failed (with a code and a reason). Nothing the page holds is run: no script, no
/// program, no other address.
/// </summary>
#pragma warning disable CA1001 // the load's cancellation ends with the behaviour, in OnDestroy; a fetch may still hold its token
public sealed partial class WebPageView : Behaviour
#pragma warning restore CA1001
{
    /// <summary>The page's error codes when no HTTP status stands for the failure.</summary>
    public const int AddressRefused = -10;
    /// <summary>
    /// Reported when the request failed without any HTTP status. All three codes are negative, so
    /// they can't be mistaken for a status.
    /// </summary>
    public const int ConnectFailed = -2;
    public const int TimedOut = -8;

    /// <summary>
    /// 262,144 bytes. ReadCapped allocates a buffer of this size for each load and ignores what the
    /// server sends beyond it.
    /// </summary>
    private const int MaxPageBytes = 256 * 1024;
    private const int MaxShownChars = 600;

    /// <summary>
    /// One client is shared by all pages, so its connections are reused between loads.
    /// </summary>
    private static readonly HttpClient s_Http = new(
        new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
        }
    )
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>
    /// Carries results from Fetch, which may resume on a pool thread, to Update, the place where
    /// widgets are written and events raised. Code is an HTTP status or one of the negative codes,
    /// Text is the reason for a failure, and Body is the raw markup.
    /// </summary>
    private readonly ConcurrentQueue<(int Code, string Text, string Body, bool Failed)> m_Done =
        new();
    private SceneObject? m_Box;
    private Text? m_Address;
    private Text? m_Body;
    private Image? m_HorizontalBar;
    private Image? m_VerticalBar;
    /// <summary>
    /// Belongs to the latest fetch that was started; a refused address creates none.
    /// </summary>
    private CancellationTokenSource? m_Loading;

    /// <summary>The page finished loading: the status code and the address.</summary>
    public event Action<int, string>? PageFinished;

    /// <summary>The page failed: an HTTP status or one of this type's codes, and the reason.</summary>
    public event Action<int, string>? PageError;

    /// <summary>
    /// The address as the caller gave it, with null turned into an empty string. A redirect doesn't
    /// change it, so PageFinished reports the requested address and not the final one.
    /// </summary>
    public string Url { get; private set; } = "";

    /// <summary>The status code of the last load; 0 while it loads or before it starts.</summary>
    public int StatusCode { get; private set; }

    public bool Shown => m_Box != null && m_Box.ActiveSelf;

    public bool HorizontalScrollBarEnabled => m_HorizontalBar?.SceneObject.ActiveSelf ?? false;

    public bool VerticalScrollBarEnabled => m_VerticalBar?.SceneObject.ActiveSelf ?? false;

    /// <summary>What the box says now: the address line and the page's text.</summary>
    public string ShownText => (m_Address?.Value ?? "") + "\n" + (m_Body?.Value ?? "");

    /// <summary>Lays the page out over the game in screen pixels: left, top, width and height.</summary>
    public void SetFrame(float left, float top, float width, float height)
    {
        // The canvas is reused when there is one, so this can be called again to move or resize
        // the page.
        var canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer.UiName;
        canvas.SortingOrder = 900;
        var box = Build(SceneObject);
        var topLeft = new Vector2(0f, 1f);
        // Anchors and pivot all sit at the parent's top left corner, where y grows upwards, so the
        // distance from the top is negated. SetFrame(100, 50, 800, 600) gives a size of (800, 600)
        // and a position of (100, -50).
        RectTransform
            .Of(box)
            .SetLayout(
                topLeft,
                topLeft,
                topLeft,
                new Vector2(width, height),
                new Vector2(left, -top)
            );
    }

    /// <summary>Fits the page to a rectangle of an open panel; it follows that rectangle as it moves.</summary>
    public void SetFrame(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // No canvas is added here, since the page becomes part of the panel. Two objects are
        // stretched in turn: this one fills the given rectangle, then the box fills this one.
        SceneObject.Transform.SetParent(rect.SceneObject.Transform, false);
        RectTransform
            .Of(SceneObject)
            .SetLayout(
                Vector2.Zero,
                Vector2.One,
                new Vector2(0.5f, 0.5f),
                Vector2.Zero,
                Vector2.Zero
            );
        var box = Build(SceneObject);
        RectTransform
            .Of(box)
            .SetLayout(
                Vector2.Zero,
                Vector2.One,
                new Vector2(0.5f, 0.5f),
                Vector2.Zero,
                Vector2.Zero
            );
    }

    /// <summary>Starts loading an address; only http and https open, anything else fails at once.</summary>
    public void LoadUrl(string? url)
    {
        // The earlier fetch must be cancelled before its source is replaced below, as nothing else
        // keeps a reference to it. It then ends in the silent catch of Fetch and reports nothing.
        m_Loading?.Cancel();
        Url = url ?? "";
        StatusCode = 0;
        Say(Url, "Loading...");
        if (
            !Uri.TryCreate(Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        )
        {
            // The refusal goes through the queue like other results, so PageError is raised from
            // Update and not inside this call. Null or empty addresses end here too, because they
            // don't parse as absolute.
            m_Done.Enqueue(
                (AddressRefused, "only http and https addresses open in the web view", "", true)
            );
            return;
        }
        var loading = m_Loading = new CancellationTokenSource();
        _ = Fetch(uri, loading.Token);
    }

    private async Task Fetch(Uri uri, CancellationToken cancel)
    {
        try
        {
            // Returning once the headers are in leaves the body unread, so ReadCapped can stop at
            // its limit instead of having the client buffer the whole page.
            using var response = await s_Http
                .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var body = await ReadCapped(response, cancel).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                m_Done.Enqueue((status, "", body, false));
            else
                m_Done.Enqueue(
                    (status, "HTTP " + status + " " + response.ReasonPhrase, body, true)
                );
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // A newer load or the page's end took over.
        }
        catch (TaskCanceledException)
        {
            // HttpClient reports its own timeout with the same family of exceptions as a
            // cancellation. The filter on the catch above takes the cases where our token was
            // cancelled, so what arrives here is the timeout; swapping the two would report
            // replaced loads as timeouts.
            m_Done.Enqueue((TimedOut, "the page did not answer in time", "", true));
        }
        catch (HttpRequestException e)
        {
            // The exception carries a status just for some failures. A refused connection has none
            // and becomes ConnectFailed.
            m_Done.Enqueue(
                (
                    e.StatusCode is { } code ? (int)code : ConnectFailed,
                    EngineLog.Printable(e.Message),
                    "",
                    true
                )
            );
        }
    }

    private static async Task<string> ReadCapped(
        HttpResponseMessage response,
        CancellationToken cancel
    )
    {
        await using var stream = await response
            .Content.ReadAsStreamAsync(cancel)
            .ConfigureAwait(false);
        var buffer = new byte[MaxPageBytes];
        int read = 0;
        // One read may return fewer bytes than asked for, so each is appended after the last until
        // the stream ends, signalled by 0, or the buffer is full.
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            read += n;
        }
        // Decoded as UTF-8 whatever charset the page declares. A character cut in half by the byte
        // limit decodes to a replacement mark instead of throwing.
        return Encoding.UTF8.GetString(buffer, 0, read);
    }

    protected override void Update()
    {
        while (m_Done.TryDequeue(out var done))
        {
            // Set before the events, so a handler can already read it. If a handler calls LoadUrl
            // with a refused address, that result is queued and taken by this same loop.
            StatusCode = done.Code;
            if (done.Failed)
            {
                Say(Url, "The page could not be shown.\n" + done.Text);
                PageError?.Invoke(done.Code, done.Text);
            }
            else
            {
                Say(Url, PageText(done.Body));
                PageFinished?.Invoke(done.Code, Url);
            }
        }
    }

    public void Show() => m_Box?.SetActive(true);

    /// <summary>
    /// Switches the box alone. This component sits on the parent object, so Update still runs and a
    /// load can finish and report while the page is hidden.
    /// </summary>
    public void Hide() => m_Box?.SetActive(false);

    public void SetHorizontalScrollBarEnabled(bool enabled) =>
        m_HorizontalBar?.SceneObject.SetActive(enabled);

    public void SetVerticalScrollBarEnabled(bool enabled) =>
        m_VerticalBar?.SceneObject.SetActive(enabled);

    protected override void OnDestroy()
    {
        m_Loading?.Cancel();
        m_Loading = null;
    }

    private void Say(string address, string body)
    {
        // The widgets are the sole store for these texts: whatever is said before Build has run is
        // lost.
        if (m_Address != null)
            m_Address.Value = Clip(address, 200);
        if (m_Body != null)
            m_Body.Value = body;
    }

    /// <summary>
    /// Singleline lets the title run over several lines, and the lazy group stops at the first
    /// closing tag.
    /// </summary>
    [GeneratedRegex("<title[^>]*>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex TitlePattern();

    /// <summary>
    /// The script and style alternative must stay first: it removes the element with its content,
    /// up to the closing tag of the same name. With the plain tag alternative first, the code
    /// between the tags would remain as page text.
    /// </summary>
    [GeneratedRegex(
        "<(script|style)[^>]*>.*?</\\1>|<[^>]*>",
        RegexOptions.IgnoreCase | RegexOptions.Singleline
    )]
    private static partial Regex MarkupPattern();

    [GeneratedRegex("\\s+")]
    private static partial Regex SpacePattern();

    /// <summary>The page's title and the start of its text, markup, scripts and control characters left out.</summary>
    internal static string PageText(string html)
    {
        // Text starts after the title, so anything before it is dropped. Tags become spaces to
        // keep neighbouring words apart, and entities are decoded after that, so an escaped angle
        // bracket isn't taken for markup. A title of "A &amp; B" followed by a paragraph "Hi"
        // gives "A & B", a blank line and "Hi".
        var title = TitlePattern().Match(html);
        var text = MarkupPattern()
            .Replace(title.Success ? html[(title.Index + title.Length)..] : html, " ");
        text = SpacePattern().Replace(WebUtility.HtmlDecode(text), " ").Trim();
        var heading = title.Success
            ? SpacePattern().Replace(WebUtility.HtmlDecode(title.Groups[1].Value), " ").Trim()
            : "";
        // The line breaks are added after clipping, because Clip would turn them into spaces.
        return heading.Length > 0
            ? Clip(heading, 120) + "\n\n" + Clip(text, MaxShownChars)
            : Clip(text, MaxShownChars);
    }

    private static string Clip(string text, int max)
    {
        // Dots are added only when a character is left over: with max 3, "abc" stays and "abcd"
        // becomes "abc...". Control characters and surrogate halves turn into spaces, so an emoji
        // becomes two.
        var sb = new StringBuilder(Math.Min(text.Length, max + 3));
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append("...");
                break;
            }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    private SceneObject Build(SceneObject parent)
    {
        // Makes repeated SetFrame calls lay out the same box instead of stacking new ones.
        if (m_Box != null)
            return m_Box;
        m_Box = new SceneObject("Page");
        m_Box.Transform.SetParent(parent.Transform, false);
        var frame = m_Box.AddComponent<Image>();
        frame.Color = new Color(0.12f, 0.16f, 0.22f, 1f);
        // The 34 units left free at the top hold the address line, which spans 4 to 30 units below
        // the box's edge.
        var paper = Child(m_Box, "Paper", new Vector2(6f, 6f), new Vector2(-6f, -34f));
        var sheet = paper.AddComponent<Image>();
        sheet.Color = new Color(0.96f, 0.96f, 0.93f, 1f);
        var bar = Child(
            m_Box,
            "Address",
            new Vector2(10f, -30f),
            new Vector2(-10f, -4f),
            top: true
        );
        m_Address = bar.AddComponent<Text>();
        m_Address.FontSize = 16;
        m_Address.Color = Color.White;
        m_Address.Alignment = BoxAlignment.MiddleLeft;
        m_Address.SupportRichText = false;
        // The wider right inset of 24 keeps the text clear of the vertical bar, which takes the
        // strip from 10 to 4 units off that edge.
        var body = Child(paper, "Text", new Vector2(12f, 12f), new Vector2(-24f, -12f));
        m_Body = body.AddComponent<Text>();
        m_Body.FontSize = 15;
        m_Body.Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        m_Body.Alignment = BoxAlignment.UpperLeft;
        // Decoded page text may contain angle brackets; with rich text off they stay plain
        // characters.
        m_Body.SupportRichText = false;
        var vertical = Child(
            paper,
            "VerticalBar",
            new Vector2(-10f, 4f),
            new Vector2(-4f, -4f),
            right: true
        );
        m_VerticalBar = vertical.AddComponent<Image>();
        m_VerticalBar.Color = new Color(0.55f, 0.58f, 0.62f, 1f);
        var horizontal = Child(
            paper,
            "HorizontalBar",
            new Vector2(4f, 4f),
            new Vector2(-14f, 10f),
            bottom: true
        );
        m_HorizontalBar = horizontal.AddComponent<Image>();
        m_HorizontalBar.Color = new Color(0.55f, 0.58f, 0.62f, 1f);
        foreach (
            var graphic in new Graphic[]
            {
                frame,
                sheet,
                m_Address,
                m_Body,
                m_VerticalBar,
                m_HorizontalBar,
            }
        )
            graphic.RaycastTarget = false;
        return m_Box;
    }

    /// <summary>A child stretched over its parent less the insets; an edge flag pins it to that edge instead.</summary>
    private static SceneObject Child(
        SceneObject parent,
        string name,
        Vector2 offsetMin,
        Vector2 offsetMax,
        bool top = false,
        bool right = false,
        bool bottom = false
    )
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rect = RectTransform.Of(o);
        // No flag gives anchors (0,0) to (1,1). Top gives (0,1) to (1,1), right (1,0) to (1,1),
        // bottom (0,0) to (1,0), and the offsets then count from that edge. Pass one flag at most:
        // top with bottom would put the minimum above the maximum.
        rect.AnchorMin = new Vector2(right ? 1f : 0f, top ? 1f : 0f);
        rect.AnchorMax = new Vector2(1f, bottom ? 0f : 1f);
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return o;
    }
}
