/*
 * Pushes events into SDL's own queue and checks what the engine's input, cursor and application
 * state make of them. A test queues events with the small helpers, runs Frame, whose input step
 * calls the window's PumpEvents, and then reads static state such as Input or App. That state and
 * the one window are shared, so the assembly's test classes form a single collection and run one
 * after another, and the engine is reset before and after each test. SDL measures y down from the
 * top of the window, the engine up from the bottom.
 */
using System.Numerics;
using SDL;
using VxEngine;
using VxEngine.Desktop;
using static SDL.SDL3;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxEngine.Tests;

/// <summary>
/// System events, queued the way SDL delivers them, arrive in the engine's input state, screen size and
/// application events. The window is an offscreen one, shared by the run.
/// </summary>
public sealed unsafe class WindowEventTests : IDisposable
{
    const int Width = 200;
    const int Height = 100;
    /// <summary>
    /// Created by the first test and kept for the run. xUnit makes a new instance of the class for
    /// each test, so the constructor finds it already there later on.
    /// </summary>
    static DesktopWindow? s_Window;

    readonly DesktopWindow m_Window;

    public WindowEventTests()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        s_Window ??= new DesktopWindow(
            new WindowOptions
            {
                Width = Width,
                Height = Height,
                Headless = true,
            }
        );
        m_Window = s_Window;
        m_Window.PumpEvents(); // drop whatever the last test left queued
        // The pump is hooked up only after the queue is drained, so the first events a test's
        // Frame delivers are its own.
        Engine.Input += m_Window.PumpEvents;
    }

    /// <summary>One engine frame, whose input step pumps the queued events.</summary>
    static void Frame() => Engine.Frame(1.0 / 30.0);

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// SDL copies the event into its queue, so the address of the local copy is needed only during
    /// the call. Memory the event points to is not copied, which matters for typed text.
    /// </summary>
    static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    /// <summary>
    /// In expressions this method hides the engine's type of the same name, which is why key values
    /// are spelled VxEngine.Key.W in this class.
    /// </summary>
    static void Key(SDL_Scancode code, bool down)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = code;
        e.key.down = down;
        Push(e);
    }

    /// <summary>
    /// Buttons carry SDL's numbers, 1 for left and 3 for right, which reach the engine as 0 and 1.
    /// </summary>
    static void Button(byte button, bool down, float x, float y)
    {
        var e = new SDL_Event();
        e.button.type = down
            ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN
            : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        Push(e);
    }

    /// <summary>
    /// The relative motion fields stay zero, so the delta a test reads has to come from the
    /// difference between two positions.
    /// </summary>
    static void Motion(float x, float y)
    {
        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.x = x;
        e.motion.y = y;
        Push(e);
    }

    static void Window(SDL_EventType type)
    {
        var e = new SDL_Event();
        e.window.type = type;
        Push(e);
    }

    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_W, VxEngine.Key.W)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, VxEngine.Key.A)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_0, VxEngine.Key.Digit0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_1, VxEngine.Key.Digit1)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_UP, VxEngine.Key.Up)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_LSHIFT, VxEngine.Key.LeftShift)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, VxEngine.Key.Enter)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F12, VxEngine.Key.F12)]
    public void Keys_go_down_stay_held_and_come_up_a_frame_at_a_time(SDL_Scancode code, Key key)
    {
        Key(code, down: true);
        Frame();
        Assert.True(Input.GetKeyDown(key) && Input.GetKey(key));

        Frame();
        Assert.True(Input.GetKey(key));
        Assert.False(Input.GetKeyDown(key));

        Key(code, down: false);
        Frame();
        Assert.True(Input.GetKeyUp(key));
        Assert.False(Input.GetKey(key));
    }

    [Fact]
    public void The_mouse_is_in_pixels_from_the_bottom_left_and_its_left_button_plays_a_finger()
    {
        Motion(10f, 20f);
        Frame();
        Assert.Equal(new Vector2(10f, Height - 20f), Input.MousePosition);
        Assert.Equal(0, Input.TouchCount);

        Button(1, down: true, 10f, 20f);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(
            new Touch(
                DesktopWindow.MouseFingerId,
                new Vector2(10f, 80f),
                Vector2.Zero,
                TouchPhase.Began
            ),
            Input.GetTouch(0)
        );

        // The window's y falls from 20 to 10, which on screen is a rise from 80 to 90, so the
        // delta's y is +10.
        Motion(30f, 10f);
        Frame();
        Assert.Equal(new Vector2(20f, 10f), Input.MouseDelta);
        Assert.Equal(
            new Touch(0, new Vector2(30f, 90f), new Vector2(20f, 10f), TouchPhase.Moved),
            Input.GetTouch(0)
        );

        Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        // The finger is still listed in the frame of its release, as Ended, and is gone one frame
        // later.
        Button(1, down: false, 30f, 10f);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_press_and_release_in_one_slow_frame_show_down_in_it_and_up_in_the_next()
    {
        // These four events take three frames. The first stops at the release of E, because E went
        // down in the same frame. The second delivers that release and the button's press, then
        // stops at the button's release, which the third delivers. Without the wait, a quick tap
        // would be up again before any code could see it held.
        Key(SDL_Scancode.SDL_SCANCODE_E, down: true);
        Key(SDL_Scancode.SDL_SCANCODE_E, down: false);
        Button(1, down: true, 10f, 20f);
        Button(1, down: false, 10f, 20f);
        Frame();
        Assert.True(Input.GetKeyDown(VxEngine.Key.E) && Input.GetKey(VxEngine.Key.E));
        Assert.Equal(0, Input.TouchCount); // the events after the held release wait with it

        Frame();
        Assert.True(Input.GetKeyUp(VxEngine.Key.E));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void The_cursor_and_the_display_sleep_reach_sdl_and_the_offscreen_driver_refuses_quietly()
    {
        var warnings = new List<string>();
        void OnLog(LogType type, string message, string? stack)
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        }
        // The log event is static and outlives the test, so the handler is taken off in the
        // finally block even when an assert throws.
        EngineLog.MessageReceived += OnLog;
        try
        {
            Assert.Same(m_Window, Cursor.Platform);
            Cursor.ScreenSleep = false;
            Assert.False(SDL_ScreenSaverEnabled());
            Cursor.Visible = false;
            Assert.False(SDL_CursorVisible());
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.LockState = CursorLockMode.Confined;
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
            Assert.True(SDL_CursorVisible());
            Cursor.ScreenSleep = true;
            Assert.True(SDL_ScreenSaverEnabled());
            Assert.Empty(warnings); // the offscreen driver refuses some, which is no fault there
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void The_right_button_is_button_one_and_is_no_finger()
    {
        Button(3, down: true, 5f, 5f);
        Frame();

        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Losing_focus_releases_every_held_key_and_tells_the_app()
    {
        var focus = new List<bool>();
        App.FocusChanged += focus.Add;
        Key(SDL_Scancode.SDL_SCANCODE_D, down: true);
        Button(1, down: true, 5f, 5f);
        Frame();

        // No release is queued for the key or the button, so the focus event alone must let them
        // go. The finger ends as Canceled and not Ended, which lets a game tell an interruption
        // from a finished tap.
        Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        Frame();

        Assert.False(Input.GetKey(VxEngine.Key.D));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        Assert.Equal([false], focus);
    }

    [Fact]
    public void Minimising_pauses_the_app_and_restoring_resumes_it()
    {
        var paused = new List<bool>();
        App.Paused += paused.Add;

        // Two minimise events in a row report one pause: the handler hears of changes of state,
        // not of each event.
        Window(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
        Window(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
        Window(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
        Frame();

        Assert.Equal([true, false], paused);
    }

    [Fact]
    public void Typed_text_arrives_as_this_frames_text()
    {
        // SDL's text is UTF-8 up to a zero byte, and a u8 literal leaves its own terminator out of
        // its length, so the zero is written out. The array stays pinned until Frame has run,
        // because the queued event holds only the pointer.
        var bytes = "hé!\0"u8.ToArray();
        fixed (byte* text = bytes)
        {
            var e = new SDL_Event();
            e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            e.text.text = text;
            Push(e);
            Frame();
        }
        Assert.Equal("hé!", Input.InputText);
        Frame();
        Assert.Equal("", Input.InputText);
    }

    [Fact]
    public void Closing_the_window_asks_the_app_to_quit()
    {
        Assert.False(App.QuitRequested);
        Window(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
        Frame();

        Assert.True(App.QuitRequested);
        Assert.True(m_Window.CloseRequested);
    }

    [Theory]
    [InlineData(100, 50, 20f, 30f, 10f, 35f)] // half the window's pixels: every position halves
    [InlineData(50, 50, 60f, 10f, 5f, 45f)] // square, twice as large, between bars 50 pixels wide
    [InlineData(0, 0, 20f, 30f, 20f, 70f)] // no back buffer: window pixels as they are
    public void With_a_back_buffer_the_pointer_lands_on_its_pixels(
        int width,
        int height,
        float windowX,
        float windowY,
        float screenX,
        float screenY
    )
    {
        // At 100 by 50 a buffer pixel covers 2 window pixels, so (20, 30) is 10 across and 15
        // down, which is 50 - 15 = 35 up. At 50 by 50 the scale is the smaller of 200 / 50 and 100
        // / 50, again 2. The picture is then 100 wide with bars of (200 - 100) / 2 = 50, and (60,
        // 10) becomes (60 - 50) / 2 = 5 across and 50 - 10 / 2 = 45 up.
        Device.SetScreenSize(Width, Height);
        Device.SetResolution(width, height);
        Button(1, down: true, windowX, windowY);
        Frame();

        Assert.Equal(new Vector2(screenX, screenY), Input.MousePosition);
        Assert.Equal(new Vector2(screenX, screenY), Input.GetTouch(0).Position);
        Button(1, down: false, windowX, windowY);
        Frame();
    }

    [Theory]
    [InlineData(0, 0)] // no back buffer
    [InlineData(100, 50)] // a back buffer of half the window's pixels
    [InlineData(50, 50)] // a square one between bars
    public void Mouse_events_the_game_posts_take_a_real_mouses_road_to_the_same_screen_pixels(
        int width,
        int height
    )
    {
        Device.SetScreenSize(Width, Height);
        Device.SetResolution(width, height);
        // Taking fractions of the current screen size keeps the points on the screen at each
        // resolution. With no back buffer they are (50, 50) and (62, 44).
        var at = new Vector2(Device.ScreenWidth * 0.25f, Device.ScreenHeight * 0.5f);
        var to = at + new Vector2(12f, -6f);
        Assert.Same(m_Window, MouseEvents.Platform);

        MouseEvents.Platform!.PostMouseMove(at);
        MouseEvents.Platform.PostMouseButton(0, down: true, at);
        Frame();
        AssertNear(at, Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        AssertNear(at, Input.GetTouch(0).Position);

        MouseEvents.Platform.PostMouseMove(to);
        MouseEvents.Platform.PostMouseWheel(new Vector2(0f, 2f));
        Frame();
        AssertNear(to - at, Input.MouseDelta);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(0f, 2f), Input.MouseScroll);

        // Released in the same pump as a press, a button shows down in one frame and up in the next.
        MouseEvents.Platform.PostMouseButton(0, down: false, to);
        // Button 0 went down in an earlier frame, so its release is not held back and the press
        // queued behind it still arrives in this frame.
        MouseEvents.Platform.PostMouseButton(1, down: true, to);
        MouseEvents.Platform.PostMouseButton(1, down: false, to);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonDown(1));
        Frame();
        Assert.True(Input.GetMouseButtonUp(1));

        Assert.Throws<ArgumentOutOfRangeException>(() =>
            MouseEvents.Platform.PostMouseButton(5, down: true, at)
        );
    }

    /// <summary>
    /// Posted points go from screen to window pixels and back, so a hundredth of a pixel is allowed
    /// for rounding.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not {expected}");
}
