using Game.Sample;
using ViDizurevoz.Lua;

namespace VxHost;

/// <summary>Connects the sample overlay to the game's script: button clicks call "onSampleButtonClicked".</summary>
static class SampleOverlayHooks
{
    /// <summary>A scenario sets this script global to true to have the overlay's button tapped.</summary>
    const string TapGlobal = "sample_tap_overlay_button";

    public static void Install()
    {
        SampleOverlay.ButtonClicked -= OnClicked;
        SampleOverlay.ButtonClicked += OnClicked;
        SampleOverlay.TapRequested = TapRequested;
        SampleWindowTap.Install();
    }

    static void OnClicked(int clicks)
    {
        if (LuaManager.LuaState != null)
            LuaManager.Instance.CallFunction("onSampleButtonClicked", false, clicks);
    }

    static bool TapRequested()
    {
        var state = LuaManager.LuaState;
        if (state == null || !state.GetGlobal<bool>(TapGlobal))
            return false;
        state.SetGlobal(TapGlobal, false);
        return true;
    }
}
