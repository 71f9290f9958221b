/*
 * Drives the web view, the device plug-in manager and the script-facing upload, tracking and share
 * managers, often through Lua snippets. Each test gets its own Lua-enabled SdkWorld and a loopback
 * server. A Lua callback writes what it heard into a global, which the C# side reads as text; an
 * unset global reads as "nil", so a test that waits for an answer clears the global first and
 * steps frames until the text changes. Tests that need a native side pick Host(), Silent() or
 * StartSdk() before the first call to a manager.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Game.Runtime;
using NativeSDK;
using ViDizurevoz;
using ViDizurevoz.Sdk;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using WyvlinkLib;
using ZtSDK.Desktop;

namespace ZtSDK.Tests;

/// <summary>The in-game web page over a real loopback server, the device plug-ins and the script-facing SDK managers.</summary>
public sealed class WebPageAndDeviceTests : IDisposable
{
    private readonly SdkWorld m_World = new(lua: true);
    private readonly LoopbackServer m_Server = new();

    public WebPageAndDeviceTests()
    {
        // The only page on the server, so missing.html answers 404. Its entity and its script
        // element are there for the first test, which expects the ampersand decoded and the script
        // left out of the shown text.
        m_Server.Add(
            "news.html",
            Encoding.UTF8.GetBytes(
                "<html><head><title>Harbour news</title><script>alert(1)</script></head>"
                    + "<body><p>The ferry runs &amp; the lanterns are lit.</p></body></html>"
            )
        );
        SdkClientHooks.Install();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_World.Dispose();
    }

    // The page loads on a worker: frames are stepped until it answers or a generous real-time bound passes, which
    // only a broken load reaches.
    private void StepUntil(Func<bool> done)
    {
        var bound = Stopwatch.StartNew();
        while (!done() && bound.Elapsed < TimeSpan.FromSeconds(20))
            m_World.Step();
        Assert.True(done(), m_World.AllLog());
    }

    /// <summary>
    /// Builds a canvas, the panel below it and one RectTransform object per child name, in the
    /// order given and with repeats allowed. The canvas is named with a prefix, so the plain name
    /// belongs to the panel.
    /// </summary>
    private static RectTransform Panel(string name, params string[] children)
    {
        var canvas = new SceneObject("Canvas" + name);
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject(name);
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = RectTransform.Of(panel);
        rect.SetLayout(
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            new Vector2(400, 300),
            new Vector2(50, 60)
        );
        foreach (var child in children)
        {
            var o = new SceneObject(child);
            o.Transform.SetParent(panel.Transform, false);
            RectTransform.Of(o);
        }
        return rect;
    }

    [Fact]
    public void A_page_loads_over_http_shows_its_text_and_tells_the_script_its_status_or_its_error()
    {
        // The function open is global so that a later chunk can call it, and it keeps the two
        // local callbacks as upvalues. It clears heard before each load; otherwise the second wait
        // would end at once on the first page's text.
        SdkWorld.Lua(
            $$"""
            heard = nil
            local function finished(status, url) heard = "finished " .. status .. " " .. url end
            local function failed(code, message) heard = "failed " .. code .. " " .. message end
            function open(url) heard = nil; ViDizurevoz.WebViewHelper.Instance:OpenWebView(url, 10, 20, 500, 300, 1, finished, failed) end
            open("{{m_Server.Url("news.html")}}")
            """
        );
        StepUntil(() => SdkWorld.Global("heard") != "nil");
        Assert.Equal("finished 200 " + m_Server.Url("news.html"), SdkWorld.Global("heard"));
        var page = WebViewManager.Instance.Page!;
        Assert.Contains("Harbour news", page.ShownText);
        Assert.Contains("The ferry runs & the lanterns are lit.", page.ShownText);
        Assert.DoesNotContain("alert", page.ShownText);

        SdkWorld.Lua($"""open("{m_Server.Url("missing.html")}")""");
        StepUntil(() => SdkWorld.Global("heard") != "nil");
        Assert.StartsWith("failed 404 HTTP 404", SdkWorld.Global("heard"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address; rm -rf /")]
    public void An_address_that_is_not_http_is_refused_as_a_page_error_and_nothing_is_fetched(
        string url
    )
    {
        SdkWorld.Lua(
            """
            heard = nil
            function refuse(url)
                ViDizurevoz.WebViewHelper.Instance:OpenWebView(url, 0, 0, 100, 100, 1, nil, function(code) heard = code end)
            end
            """
        );
        // The address travels as an argument and is not pasted into Lua source, so characters such
        // as the semicolon cannot change the script.
        ViDizurevoz.Lua.LuaManager.Instance.CallFunction("refuse", false, url);
        m_World.Step();
        Assert.Equal(
            WebPageView.AddressRefused.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SdkWorld.Global("heard")
        );
        Assert.Equal(0, m_Server.Requests);
    }

    [Fact]
    public void A_second_page_closes_the_first_and_a_closed_page_ignores_show_and_scroll_bars()
    {
        var web = WebViewManager.Instance;
        web.OpenWebView(m_Server.Url("news.html"), 0, 0, 200, 100, null, null);
        var first = web.Page!;
        web.OpenWebView(m_Server.Url("news.html"), 0, 0, 200, 100, null, null);
        m_World.Step();
        Assert.False(EngineObject.IsAlive(first));

        var second = web.Page!;
        web.SetVerticalScrollBarEnabled(false);
        Assert.False(second.VerticalScrollBarEnabled);
        web.HideWebView();
        Assert.False(second.Shown);
        web.CloseWebView();
        m_World.Step();
        // With the page gone, these calls must neither throw nor open a new one.
        web.ShowWebView();
        web.SetHorizontalScrollBarEnabled(true);
        Assert.Null(web.Page);
    }

    [Fact]
    public void A_page_fits_the_first_exactly_named_mount_of_a_panel_and_a_name_of_another_case_opens_none()
    {
        var panel = Panel("NewsPanel", "Mount", "Mount");
        var web = WebViewManager.Instance;

        web.ShowWebViewByName(m_Server.Url("news.html"), "NewsPanel", "mount", null, null);
        Assert.Null(web.Page);

        web.ShowWebViewByName(m_Server.Url("news.html"), "NewsPanel", "Mount", null, null);
        var mounts = new List<RectTransform>();
        panel.SceneObject.GetComponentsInChildren(mounts);
        // The list starts with the panel's own RectTransform and goes on with its children, so
        // index 1 is the first Mount. The page itself hangs below that Mount and does not shift
        // this index.
        Assert.Same(mounts[1].SceneObject, web.Page!.SceneObject.Transform.Parent!.SceneObject);

        web.ShowWebViewByName(m_Server.Url("news.html"), "NewsPanel", "NewsPanel", null, null);
        Assert.Same(panel.SceneObject, web.Page!.SceneObject.Transform.Parent!.SceneObject);
    }

    /// <summary>
    /// The message is routed by object name and method name, and the flag arrives as text. "2"
    /// gives false, so the flag is compared with 1 and not merely tested for being non-zero.
    /// </summary>
    [Theory]
    [InlineData("1", "true")]
    [InlineData("0", "false")]
    [InlineData("2", "false")]
    public void A_headset_report_reaches_the_registered_function_as_plugged_only_for_1(
        string flag,
        string heard
    )
    {
        m_World.Host();
        SdkWorld.Lua(
            """
            plugged = nil
            registered = NativeSDK.NativeSDKManager.Instance:RegisterHeadsetPlugReceiver(function(p) plugged = tostring(p) end)
            """
        );
        Assert.Equal("true", SdkWorld.Global("registered"));
        NativeMessages.Deliver("NativeSDK.NativeSDKManager", "DetectHeadsetPlug", flag);
        Assert.Equal(heard, SdkWorld.Global("plugged"));
    }

    [Fact]
    public void Registering_without_a_function_answers_false_and_a_missing_plug_in_gives_its_failure_values()
    {
        var manager = NativeSDKManager.Instance;
        Assert.False(manager.RegisterHeadsetPlugReceiver(null));
        Assert.Contains("SetCrashStackCb", m_World.AllLog());
        // No host was picked here, so the plug-in calls fall back to fixed values: 0 for memory,
        // -1 for brightness, which cannot be taken for a real level such as 0.25, and false for
        // the setter.
        Assert.Equal(0, manager.GetMemoryUsage());
        Assert.Equal(-1f, manager.GetScreenBrightness());
        Assert.False(manager.SetScreenBrightness(0.5f));
        Assert.Same(manager, NativeSDKManager.Instance);
        Assert.Equal("NativeSDK.NativeSDKManager", manager.SceneObject.Name);
        Assert.Equal(3, GameRuntimeUtil.GetBetaTestLevel());
    }

    [Fact]
    public void On_the_desktop_the_memory_is_the_process_s_and_the_brightness_dims_the_picture()
    {
        m_World.Host();
        var manager = NativeSDKManager.Instance;
        // The working set moves between this reading and the manager's, hence the wide range of
        // half to double.
        double megabytes = Environment.WorkingSet / (1024.0 * 1024.0);
        Assert.InRange(manager.GetMemoryUsage(), megabytes / 2, megabytes * 2);
        Assert.Equal(255, manager.GetScreenBrightnessLevel());

        Assert.True(manager.SetScreenBrightness(0.25f));
        Assert.Equal(0.25f, manager.GetScreenBrightness());
        var cover = SceneObject
            .Find("ScreenBrightness")!
            .Transform.GetChild(0)
            .SceneObject.GetComponent<Image>()!;
        // The cover takes 0.85 of the missing brightness as its alpha: 1 - 0.25 = 0.75, and 0.75 *
        // 0.85 = 0.6375.
        Assert.Equal(0.75f * 0.85f, cover.Color.A, 3);
        // Ordered comparisons with NaN are false, so a range test that looks for values too low or
        // too high would let it through; it has to be refused all the same.
        Assert.False(manager.SetScreenBrightness(float.NaN));
    }

    [Fact]
    public void A_table_value_that_is_itself_a_table_fails_the_script_call_and_sends_nothing()
    {
        var native = m_World.Silent();
        SdkWorld.Lua(
            """
            local ok, err = pcall(function()
                ViDizurevoz.Sdk.SDKMediaUploadManager.Instance:LuaUploadGameImage("a.png", "t", { nested = {} }, nil)
            end)
            failure = ok and "none" or tostring(err)
            ViDizurevoz.Sdk.SDKTrackEventManager.Instance:SdkTrackEvent("opened", nil)
            ViDizurevoz.Sdk.SDKTrackEventManager.Instance:SdkTrackEvent("clicked", { button = "share", count = 2 })
            """
        );
        // The pcall keeps the error inside the chunk, so the two tracking calls after it still
        // run; the message must name the offending key.
        Assert.Contains("nested", SdkWorld.Global("failure"));
        Assert.DoesNotContain("uploadGameImage", native.Targets());
        var events = native
            .Sent.Select(JSON.Parse)
            .Where(m => m["target"]?.AsString == "requestTrackEvent")
            .ToList();
        // A nil table leaves the eventParams key out altogether; it is not sent as null or as an
        // empty object.
        Assert.False(events[0]["param"]!.HasKey("eventParams"));
        Assert.Equal("share", events[1]["param"]!["eventParams"]!["button"]!.AsString);
    }

    [Fact]
    public void Two_shares_before_the_first_answer_both_reach_the_second_share_s_function()
    {
        m_World.Silent();
        SdkWorld.Lua(
            """
            heard = ""
            local share = ViDizurevoz.Sdk.SDKShareManager.Instance
            share:SDKShareText("one", function() heard = heard .. "first " end)
            share:SDKShareText("two", function(ok, source, code) heard = heard .. "second:" .. tostring(ok) .. ":" .. source .. ":" .. code .. " " end)
            """
        );
        // One answer is delivered per share. The second call's function has replaced the first's,
        // so it hears both; code 1009 reaches it as -50001 and channel LINE as 12.
        for (int i = 0; i < 2; i++)
            BridgeCore.HandleMsgFromNative(
                "{\"source\":2,\"type\":3,\"target\":\"requestShareContentResult\",\"data\":{\"code\":1009,\"channel\":\"LINE\"}}"
            );
        Assert.Equal("second:false:12:-50001 second:false:12:-50001 ", SdkWorld.Global("heard"));
    }

    [Fact]
    public void An_image_upload_through_the_desktop_host_is_stored_and_fetched_back_by_its_id()
    {
        m_World.StartSdk();
        Directory.CreateDirectory(App.PersistentDataPath);
        // The upload names its file relative to the persistent data folder, which must exist
        // before the write. Three bytes that form no real image are enough for the upload to pass.
        File.WriteAllBytes(Path.Combine(App.PersistentDataPath, "shot.png"), [1, 2, 3]);
        SdkWorld.Lua(
            """
            uploaded = nil
            local media = ViDizurevoz.Sdk.SDKMediaUploadManager.Instance
            media:LuaUploadGameImage("shot.png", "token", nil, function(code, passed, url) uploaded = code .. " " .. tostring(passed) .. " " .. url end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("uploaded") != "nil", 2),
            "the upload never answered"
        );
        Assert.StartsWith("0 true file://", SdkWorld.Global("uploaded"));

        // A path that climbs out of that folder still gets an answer through the callback, with
        // code 9, so a script waiting for it is not left hanging.
        SdkWorld.Lua(
            """
            outside = nil
            ViDizurevoz.Sdk.SDKMediaUploadManager.Instance:LuaUploadGameImage("../../etc/passwd", "t", nil, function(code) outside = code end)
            """
        );
        Assert.True(
            m_World.StepUntil(() => SdkWorld.Global("outside") != "nil", 2),
            "the outside call never answered"
        );
        Assert.Equal("9", SdkWorld.Global("outside"));
    }
}
