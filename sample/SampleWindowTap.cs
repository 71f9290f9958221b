using System.Numerics;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;

namespace Game.Sample;

/// <summary>
/// A tap at a window position for scenarios: a script sets the globals "sample_tap_window_x" and
/// "sample_tap_window_y" (window pixels from the bottom left, as the window reports them), and the finger goes
/// down there in the next input phase and up in the one after, mapped to the game's pixels as the window maps
/// the mouse. The globals are cleared when the tap is taken.
/// </summary>
public static class SampleWindowTap
{
    const string XGlobal = "sample_tap_window_x";
    const string YGlobal = "sample_tap_window_y";
    const int FingerId = 9;

    static int s_Stage;
    static Vector2 s_At;

    /// <summary>Polls the globals in every input phase from now on.</summary>
    public static void Install()
    {
        Engine.Input -= Poll;
        Engine.Input += Poll;
    }

    static void Poll()
    {
        if (s_Stage == 0 && TryTake(out var window))
        {
            s_At = Device.WindowToScreen(window);
            s_Stage = 1;
        }
        if (s_Stage == 0)
            return;
        Input.SetTouch(
            new Touch(
                FingerId,
                s_At,
                Vector2.Zero,
                s_Stage == 1 ? TouchPhase.Began : TouchPhase.Ended
            )
        );
        s_Stage = s_Stage == 1 ? 2 : 0;
    }

    static bool TryTake(out Vector2 window)
    {
        window = default;
        var state = LuaManager.LuaState;
        if (state == null || state.IsDisposed)
            return false;
        if (
            state.GetGlobal<object?>(XGlobal) is not double wx
            || state.GetGlobal<object?>(YGlobal) is not double wy
        )
            return false;
        state.SetGlobal<object?>(XGlobal, null);
        state.SetGlobal<object?>(YGlobal, null);
        window = new Vector2((float)wx, (float)wy);
        return true;
    }
}
