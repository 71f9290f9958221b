using System.Numerics;
using GameMain.UI.JoyStick;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using static VxGame.UI.Tests.ControlPanel;

namespace InputTests;

/// <summary>The movement stick through real touches: the sprint zone, its flag and switch, and the release.</summary>
public sealed class StickTests : TouchWorld
{
    MainJoyStick m_Stick = null!;
    JoyStickSprintFlag m_Flag = null!;
    PropertyBoolean m_Sprint = null!;

    LookArea? m_Look;

    /// <summary>The screen behind the stick, as the play screen's look area lies behind it.</summary>
    sealed class LookArea : Image, IPointerDownHandler
    {
        public readonly List<int> Presses = [];

        public void OnPointerDown(PointerEventData eventData) => Presses.Add(eventData.PointerId);
    }

    void AddStick(float canvasScale = 1f, bool lookBehind = false)
    {
        if (canvasScale != 1f)
            Panel.Root.GetComponent<Canvas>()!.ScaleFactor = canvasScale;
        if (lookBehind)
            m_Look = Panel.Add<LookArea>("Look", 0, 0, 800, 600);
        m_Stick = Panel.Add<MainJoyStick>("Stick", 0, 0, 400, 600);
        var graphic = Panel.Add<Image>("Graphic", 0, 0, 10, 10, m_Stick.SceneObject);
        graphic.RaycastTarget = false;
        var area = Panel.Add<Image>("Area", 0, 0, 100, 100, graphic.SceneObject);
        area.RaycastTarget = false;
        m_Stick.ControlArea = RectTransform.Of(area.SceneObject);
        m_Stick.ThumbControlInPress = Panel.Add<Image>(
            "Pressed",
            0,
            0,
            40,
            40,
            graphic.SceneObject
        );
        m_Stick.ThumbControlInNormal = Panel.Add<Image>("Normal", 0, 0, 40, 40, area.SceneObject);
        m_Flag = Panel.Add<JoyStickSprintFlag>("Flag", 0, 0, 50, 20, m_Stick.SceneObject);
        m_Stick.m_SprintFlag = m_Flag;
        m_Stick.m_BindInfo = Record(
            [UIEventType.OnStickMove, UIEventType.OnStickMoveEnd, UIEventType.OnMouseUp],
            ("sprint", DynamicPropertyType.Custom)
        );
        m_Sprint = Panel.Info.AddBoolean(Key("sprint"));
        Panel.Open();
    }

    // The finger goes down at (200, 100) and moves in 20 px steps to the end point.
    void Drag(float x, float y, bool lift = true)
    {
        Frame(T(1, 200, 100, TouchPhase.Began));
        var from = new Vector2(200, 100);
        var to = new Vector2(x, y);
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            Frame(T(1, p.X, p.Y, TouchPhase.Moved));
        }
        if (lift)
            Frame(T(1, x, y, TouchPhase.Ended));
    }

    string LastMove() => Panel.Heard().FindLast(h => h.StartsWith("OnStickMove ("))!;

    [Theory]
    [InlineData(0f, 199f, false)]
    [InlineData(0f, 200f, true)]
    [InlineData(175f, 97f, false)] // 61 degrees from up, 200 px away
    [InlineData(-100f, 250f, true)] // 22 degrees from up
    public void The_sprint_zone_starts_200_pixels_up_within_60_degrees(
        float dx,
        float dy,
        bool sprint
    )
    {
        AddStick();
        Drag(200 + dx, 100 + dy, lift: false);
        var move = LastMove().Split(' ');
        Assert.Equal(sprint ? "true" : "false", move[3]);
        Assert.Equal(
            dy,
            float.Parse(move[4], System.Globalization.CultureInfo.InvariantCulture),
            2
        );
    }

    [Fact]
    public void The_release_comes_before_the_end_of_the_drag_so_the_stick_lets_go()
    {
        AddStick();
        Drag(200, 300, lift: false);
        m_Sprint.Value = true;
        Assert.True(m_Flag.IsActive);
        Frame(T(1, 200, 300, TouchPhase.Ended));

        var heard = Panel.Heard();
        Assert.True(
            heard.IndexOf("OnMouseUp") < heard.IndexOf("OnStickMoveEnd"),
            $"was {heard.IndexOf("OnMouseUp")}, expected < {heard.IndexOf("OnStickMoveEnd")}"
        );
        Assert.Equal(-100, m_Stick.OwnerPointerId);
        Assert.False(m_Flag.IsActive);
        // Sprinting, the release does not recentre: the switch stays on until the next press.
        Assert.True(m_Sprint.Value);
        Frame(T(1, 200, 100, TouchPhase.Began));
        Assert.False(m_Sprint.Value);
    }

    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(0.5f, 120f)]
    public void The_thumb_moves_by_canvas_units_not_screen_pixels(float scale, float units)
    {
        AddStick(scale);
        Drag(260, 100, lift: false);
        var thumb = m_Stick.ThumbControlInPress!.Transform.LocalPosition;
        var area = m_Stick.ControlArea!.Transform.LocalPosition;
        Assert.Equal(units, thumb.X - area.X, 2);
    }

    // The desktop does not draw the stick: a mouse press there turns the camera, and only the keys' finger
    // (and the pad's) steers the stick. A touch screen's first finger is finger 0 too, and takes the stick.
    [Theory]
    [InlineData(DeviceKind.Desktop, 0, false)]
    [InlineData(DeviceKind.Desktop, 1, true)]
    [InlineData(DeviceKind.Phone, 0, true)]
    public void On_a_desktop_the_mouse_passes_the_stick_by_to_the_look_area(
        DeviceKind kind,
        int finger,
        bool stickTakes
    )
    {
        var before = Device.Kind;
        Device.Kind = kind;
        try
        {
            AddStick(lookBehind: true);
            Frame(T(finger, 200, 100, TouchPhase.Began));
            Assert.Equal(stickTakes ? finger : -100, m_Stick.OwnerPointerId);
            Assert.Equal(stickTakes ? [] : new[] { finger }, m_Look!.Presses);
        }
        finally
        {
            Device.Kind = before;
        }
    }
}
