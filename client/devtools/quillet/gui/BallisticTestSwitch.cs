using VxEngine;
using VxGame.Profiling;

namespace VxGame.Quillet.Core;

/// <summary>
/// The ballistic test's entry of the switch panel: switched on, it loads the QA script and records every shot the
/// camera aims; switched off, it stops recording and keeps what it recorded for the script to read.
/// </summary>
public sealed class BallisticTestSwitch : IQuilletPluginRuntime
{
    public const string Name = "Ballistic test";
    public const string ToggleText = "Record test shots";

    [StartupHook(StartupPhase.AfterFirstScene)]
    static void TryRegister() => QuilletLoader.RegisterPlugin(new BallisticTestSwitch());

    public void Init() =>
        QuilletRuntimeGUI.Instance?.SwitchPanels.Register(
            new ControlSwitchPanelInfo(2, Draw, Name)
        );

    public void OnConnected() { }

    public void OnDisconnected() { }

    static void Draw()
    {
        var gui = OverlayGUI.Current;
        if (gui == null)
            return;
        bool testing = BallisticTestInfo.IsTesting;
        bool now = gui.LayoutToggle(testing, ToggleText, ControlStyle.CommonToggleStyle);
        if (now == testing)
            return;
        if (now)
        {
            BallisticTestInfo.Regist();
            BallisticTestInfo.StartBallisticTest();
        }
        else
            BallisticTestInfo.StopBallisticTest();
    }
}
