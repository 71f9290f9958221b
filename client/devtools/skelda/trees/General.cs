using VxEngine;
using VxEngine.Scripting;

namespace VxGame.Quillet;

/// <summary>
/// The script module "VxGame.Quillet.General": what game scripts may ask of the developer tool. A wrong argument
/// or any failure becomes a script error in the caller.
/// </summary>
[ScriptBound]
public static class General
{
    /// <summary>True makes the blocked state the panel's idle state, so its opening sequence no longer opens it.</summary>
    public static void BlockDebugPanelSecret(bool block) => Panel.BlockDebugPanelSecret(block);

    /// <summary>True shows the developer panel, false returns it to its idle state.</summary>
    public static void DisplayDebugPanel(bool display) => Panel.DisplayDebugPanel(display);

    static Core.QuilletRuntimeGUI Panel =>
        Core.QuilletRuntimeGUI.Instance
        ?? throw new InvalidOperationException("the developer panel is not running");

    /// <summary>Builds the tree of a watched value from its records and sends it to the desktop tool.</summary>
    public static void GetLuaPropertyTreeJson(string json) =>
        Skelda.SkeldaLuaWrapper.GetLuaPropertyTreeJson(json);
}
