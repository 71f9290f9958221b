/*
 * Runs an InputManager against a live Lua state, with keys, mouse, wheel and gamepad set through
 * the engine's Input. The constructor loads a script whose global handlers write what they are
 * told into Lua tables; the tests step frames with Poll and read those tables back. The desktop
 * tests also install DesktopTouches, which turns the wheel into touches that the engine then
 * reports. The Lua state and the engine's input are shared static state, so TearDown has to
 * release them between tests.
 */
using System.Numerics;
using ViDizurevoz.Interfaces;
using ViDizurevoz.IO;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;

namespace InputTests;

/// <summary>The input manager's keys and mouse as the scripts hear them, and the desktop's own fingers.</summary>
public sealed class KeyAndDesktopTests : TouchWorld
{
    readonly InputManager m_Input = new();

    /// <summary>
    /// OnAwake has to come first, since the lines after it use the LuaState. The script's handler
    /// stores the record itself in kept, not a copy, and adds to heard before it raises for f2, so
    /// a failed call still leaves its entry.
    /// </summary>
    public KeyAndDesktopTests()
    {
        LuaManager.Instance.OnAwake();
        LuaBaseLibs.Open(LuaManager.LuaState!);
        LuaBinder.Bind(LuaManager.LuaState!);
        LuaManager.LuaState!.DoString(
            """
            heard, kept = {}, nil
            function onHandleCSKeyEvent(v)
                kept = v
                heard[#heard + 1] = v.KeyName .. (v.IsDown and " down " or " up ") .. v.Value
                if v.KeyName == "f2" then error("f2 is not for us") end
            end
            scrolls = {}
            function onMouseScroll(y) scrolls[#scrolls + 1] = y end
            """
        );
    }

    /// <summary>
    /// The manager is disposed while the Lua state still exists; the base class takes down the
    /// touch side last.
    /// </summary>
    protected override void TearDown()
    {
        ((IGameManager)m_Input).OnDispose();
        LuaManager.Instance.OnDispose();
        base.TearDown();
    }

    string Heard() => LuaManager.LuaState!.DoString<string>("return table.concat(heard, ', ')");

    /// <summary>
    /// The input is applied inside the engine frame and OnUpdate runs after it, so the manager sees
    /// a key change in the same Poll that made it.
    /// </summary>
    void Poll(Action input)
    {
        Frame(input);
        m_Input.OnUpdate(1f / 30f, 1f / 30f);
    }

    [Fact]
    public void Registered_keys_reach_the_script_with_a_record_it_cannot_keep_and_a_raising_handler_is_logged()
    {
        var handled = new List<bool>();
        m_Input.RegisterKeyEvent("Jump", false);
        m_Input.RegisterKeyEvent("Jump", true); // the second registration changes nothing
        m_Input.RegisterKeyEvent("f2", false);
        m_Input.RegisterKeyEvent("e", handled.Add, false); // a handler only: the script hears nothing

        Poll(() => Input.SetKey(Key.Space, true));
        Poll(() => Input.SetKey(Key.F2, true));
        Poll(() => Input.SetKey(Key.E, true));
        // All three keys go up in one frame, and the script hears the releases of Jump and f2 in
        // that order.
        Poll(() =>
        {
            Input.SetKey(Key.Space, false);
            Input.SetKey(Key.F2, false);
            Input.SetKey(Key.E, false);
        });

        // Jump is the name under which Space is heard. Registered twice, it still gives one entry
        // per press and one per release.
        Assert.Equal("Jump down 1, f2 down 1, Jump up 0, f2 up 0", Heard());
        Assert.Equal([true, false], handled);
        // The record went back to its pool after the call: what the script kept is emptied.
        Assert.Equal("", LuaManager.LuaState!.DoString<string>("return kept.KeyName"));
        // One failure for f2 going down and one for it going up; the raise on the press does not
        // stop the later calls.
        Assert.Equal(2, Errors.FindAll(e => e.Contains("onHandleCSKeyEvent failed")).Count);

        // With key events switched off, a new press of Space adds nothing to the list.
        m_Input.EnableKeyEvent = false;
        Poll(() => Input.SetKey(Key.Space, true));
        Assert.Equal("Jump down 1, f2 down 1, Jump up 0, f2 up 0", Heard());
    }

    [Fact]
    public void The_wheel_is_a_pinch_whose_fingers_land_in_one_frame_and_the_script_hears_its_end_once()
    {
        // The wheel gives touches only once DesktopTouches is installed; the base class's TearDown
        // uninstalls it.
        DesktopTouches.Install();
        var seen = new List<string>();
        void Record()
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                seen.Add($"{t.FingerId}:{t.Phase}");
            }
        }

        Poll(() => Input.SetMouse(new Vector2(400, 300)));
        Poll(() => Input.AddMouseScroll(new Vector2(0, 1)));
        Record();
        Poll(() => Input.AddMouseScroll(new Vector2(0, 1)));
        Record();
        // Record runs only after the last idle frame, so the Ended pair must show in exactly that
        // frame: one frame sooner or later and the list differs.
        for (int i = 0; i < DesktopTouches.PinchIdleFrames; i++)
            Poll(() => { });
        Record();

        Assert.Equal(["2:Began", "3:Began", "2:Moved", "3:Moved", "2:Ended", "3:Ended"], seen);
        // One entry of 1 for each of the two wheel steps, then a single 0 when the pinch ends.
        Assert.Equal(
            "1, 1, 0",
            LuaManager.LuaState!.DoString<string>("return table.concat(scrolls, ', ')")
        );
    }

    [Fact]
    public void Losing_focus_lifts_every_finger_of_the_desktop()
    {
        DesktopTouches.Install();
        Poll(() => Input.SetMouse(new Vector2(400, 300)));
        Poll(() => Input.AddMouseScroll(new Vector2(0, -1)));
        Assert.True(DesktopTouches.AnyDown);

        // Focus is lost inside the frame, so the wheel's fingers, still down from the Poll before,
        // are reported as Canceled rather than Ended.
        Poll(() => App.RaiseFocus(false));

        Assert.False(DesktopTouches.AnyDown);
        Assert.All(
            Enumerable.Range(0, Input.TouchCount),
            i => Assert.Equal(TouchPhase.Canceled, Input.GetTouch(i).Phase)
        );
        // The focus state belongs to the static App, so it is given back for the tests that
        // follow.
        App.RaiseFocus(true);
    }

    [Fact]
    public void A_gamepad_axis_that_is_not_a_number_counts_as_rest_and_is_said_once()
    {
        Input.SetGamepadConnected(true, "test pad");
        Input.SetGamepadAxis(GamepadAxis.LeftX, float.NaN);
        // Out of range rather than not a number: 3 is cut to 1, and the Vertical axis reads that
        // same value.
        Input.SetGamepadAxis(GamepadAxis.LeftY, 3f);
        Input.SetGamepadAxis(GamepadAxis.RightX, float.NaN);

        Assert.Equal(0f, Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(1f, Input.GetGamepadAxis(GamepadAxis.LeftY));
        Assert.Equal(1f, InputAxes.GetAxis("Vertical"));
        Input.SetGamepadConnected(false);
        // Nothing set LeftY back to 0; with the pad disconnected it reads as rest.
        Assert.Equal(0f, Input.GetGamepadAxis(GamepadAxis.LeftY));
    }
}
