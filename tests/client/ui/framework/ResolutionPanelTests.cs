/*
 * Opens the sample's resolution panel and taps its button by feeding touches into the engine's
 * input step, first at full size and then at half the resolution. Tap stores a point, Inject sends
 * it as a press during the next frame, and the release follows one frame later. The script
 * function bound to the panel records its calls, and Clicked searches them for the button's event.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tests;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>
/// The sample's resolution switch, a panel without binding nodes, opened from its template: its button's click
/// reaches the panel's "eventDispatcher" function, also while the game draws into a back buffer of another size
/// and the pointer comes in window pixels.
/// </summary>
public sealed class ResolutionPanelTests : UITest
{
    const int PanelId = 9;
    readonly RecordingAction m_Script = new();
    readonly UIManager m_UI = UIManager.Instance;
    /// <summary>
    /// The press waiting for the next input step. Inject empties it, so each tap is sent once, and
    /// hands the point to m_Release.
    /// </summary>
    Vector2? m_Press;

    public ResolutionPanelTests()
    {
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        Device.SetScreenSize(1280, 720);
        new SceneObject("Events").AddComponent<EventSystem>();
        Engine.Input += Inject;
        m_UI.Init(null, null);
        m_UI.OnStart();
    }

    protected override void TearDown()
    {
        // The engine's event outlives the test, so a handler left on it would go on feeding
        // touches into later ones.
        Engine.Input -= Inject;
        m_UI.Dispose();
        VxFileSystem.Cleanup();
        Device.SetResolution(0, 0);
    }

    static int Key(string name) => UIRuntimeTools.GetHashCode(name);

    void Inject()
    {
        if (m_Press is not { } p)
            return;
        Input.SetTouch(new Touch(1, p, Vector2.Zero, TouchPhase.Began));
        m_Press = null;
        m_Release = p;
    }

    Vector2? m_Release;

    /// <summary>
    /// Takes three frames: one for the press, one for the release and one more for the result to
    /// settle. Inject is unhooked during the second, so the release is the only touch this test
    /// sends then.
    /// </summary>
    void Tap(Vector2 screenPixel)
    {
        m_Press = screenPixel;
        Engine.Frame(1.0 / 30.0);
        // Inject has filled this during the frame above; if the input step had not run, reading
        // Value would throw.
        var p = m_Release!.Value;
        m_Release = null;
        Engine.Input -= Inject;
        void Up() => Input.SetTouch(new Touch(1, p, Vector2.Zero, TouchPhase.Ended));
        Action up = Up;
        Engine.Input += up;
        Engine.Frame(1.0 / 30.0);
        Engine.Input -= up;
        Engine.Input += Inject;
        Engine.Frame(1.0 / 30.0);
    }

    RectTransform OpenPanel()
    {
        var data = m_UI.CreatePanel(PanelId, "ui/resolution.template", (int)UILayer.Main);
        // The script function and the text are in the panel's data before OpenUI shows it.
        data.AddSource(Key("vxData"))
            .AddLuaFunction(Key("eventDispatcher"), new UIEventHandler(m_Script));
        data.AddSource(Key("Resolution")).AddString(Key("size")).Value = "Resolution 1280x720";
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);
        Engine.Frame(1.0 / 30.0);
        var button = panel!.PanelObject!.GetComponentInChildren<UIButton>()!;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        return RectTransform.Of(button.SceneObject)!;
    }

    bool Clicked() =>
        m_Script.Calls.Exists(c => c.Length == 1 && Equals(c[0], Key("onSwitchClick")));

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre.
    /// </summary>
    static Vector2 ScreenCentre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    [Fact]
    public void A_click_in_window_pixels_lands_on_the_button_at_either_resolution()
    {
        var button = OpenPanel();
        var full = ScreenCentre(button);
        Tap(full);
        Assert.True(Clicked(), "the click at the full resolution did not reach the script");

        // Without this the first click would satisfy the second check as well.
        m_Script.Calls.Clear();
        Device.SetResolution(640, 360);
        Engine.Frame(1.0 / 30.0);
        var half = ScreenCentre(button);
        // Half the resolution halves the coordinates: a centre at (600, 100) should now be at
        // (300, 50), give or take a pixel.
        Assert.Equal(full / 2f, half, new Vector2Comparer());
        // The button's place in the window is where it was: the window maps it to the back buffer's pixels.
        Tap(Device.WindowToScreen(full));
        Assert.True(Clicked(), "the click at half the resolution did not reach the script");
    }

    sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1f;

        /// <summary>
        /// Values within a pixel count as equal, so a hash made from the coordinates could differ
        /// for equal values; a constant cannot.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
