using System.Globalization;
using VxEngine;
using VxEngine.Entities;

namespace VxGame.Quillet.Core;

/// <summary>
/// The on-device overlay of the tool: hidden until a configured sequence of taps on two invisible screen halves
/// ("L" and "R") opens it, then shows how to reach the tool, the tool's notices and the plug-ins' switches.
/// </summary>
public sealed partial class QuilletRuntimeGUI : Behaviour
{
    public const int LEFT_PADDING = 15;
    public const int CONTINUOUS_CLICK_DUARATION = 1000;

    public static QuilletRuntimeGUI? Instance { get; private set; }

    public delegate void OnQuilletRuntimeGUIDelegate();

    /// <summary>Plug-ins' own lines, drawn in the panel.</summary>
    public OnQuilletRuntimeGUIDelegate? OnQuilletRuntimeGUI;

    ControlSwitchPanelActionManager m_ControlSwitchPanelActionManager = new();
    static string? m_DebugInfo;
    static string? m_PopInfo;
    static long m_PreTick = -1;
    string? m_DeviceIdShort;
    string? m_DeviceIPList;

    GUIStateMachine m_GUIStateMachine = null!;
    GUIState m_DebugPanelBlockState = null!;
    HideState? m_DebugPanelHideState;
    GUIState m_DebugPanelShowState = null!;

    public ControlSwitchPanelActionManager SwitchPanels => m_ControlSwitchPanelActionManager;

    public GUIStateMachine Machine => m_GUIStateMachine;

    /// <summary>Whether the panel is open.</summary>
    public bool IsShown => m_GUIStateMachine.State == m_DebugPanelShowState;

    /// <summary>Whether the invisible tap regions are live.</summary>
    public bool ShowsTapRegions => m_GUIStateMachine.GUIState.ShowSecretButton;

    public static string? CurrentNotice => m_PopInfo;

    protected override void Awake()
    {
        Instance = this;
        m_ControlSwitchPanelActionManager = new ControlSwitchPanelActionManager();
        m_DebugPanelBlockState = new GUIState();
        m_DebugPanelShowState = new GUIState();
        var secret = QuilletCoreSettings.Instance.ShowDebugInfoPanelSecret ?? "";
        if (secret.Length == 0)
        {
            EngineLog.Info("Quillet debug panel secret disabled");
            m_GUIStateMachine = new GUIStateMachine(m_DebugPanelBlockState)
            {
                IdleState = m_DebugPanelBlockState,
            };
            return;
        }
        EngineLog.Info("Quillet debug panel can be opened with its secret tap sequence");
        m_DebugPanelHideState = new HideState { ExpectedInput = secret[..1] };
        GUIState previous = m_DebugPanelHideState;
        for (int i = 1; i < secret.Length; i++)
        {
            var middle = new MiddleState
            {
                ExpectedInput = secret.Substring(i, 1),
                MaxTimeWait = CONTINUOUS_CLICK_DUARATION,
            };
            previous.AddTargetState("next", middle);
            middle.AddTargetState("fallback", m_DebugPanelHideState);
            previous = middle;
        }
        previous.AddTargetState("next", m_DebugPanelShowState);
        m_GUIStateMachine = new GUIStateMachine(m_DebugPanelHideState)
        {
            IdleState = m_DebugPanelHideState,
        };
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Shows a notice for three seconds, and logs it.</summary>
    public static void PopInfo(string msg)
    {
        m_PopInfo = msg;
        m_PreTick = TimeTicks;
        EngineLog.Info("quillet pop: " + msg);
    }

    public static void SetDebugInfo(string msg) => m_DebugInfo = "Latest Do : " + msg;

    // The engine's clock, in 100 ns ticks, so that stepped tests see the notice expire.
    static long TimeTicks => (long)(Clock.RealTimeSinceStartup * 10_000_000);

    public void BlockDebugPanelSecret(bool block)
    {
        if (block)
            m_GUIStateMachine.IdleState = m_DebugPanelBlockState;
        else if (m_DebugPanelHideState != null)
            m_GUIStateMachine.IdleState = m_DebugPanelHideState;
        m_GUIStateMachine.State = m_GUIStateMachine.IdleState;
    }

    public void DisplayDebugPanel(bool display) =>
        m_GUIStateMachine.State = display ? m_DebugPanelShowState : m_GUIStateMachine.IdleState;

    /// <summary>A tap on the left ("L") or right ("R") region, as the GUI pass reports it.</summary>
    public void Tap(string region)
    {
        if (!ShowsTapRegions)
            return;
        m_GUIStateMachine.Handle(0, region);
        m_GUIStateMachine.Handle(1, null);
    }

    /// <summary>The time check each GUI pass sends.</summary>
    public void TimeCheck()
    {
        if (ShowsTapRegions)
            m_GUIStateMachine.Handle(1, null);
    }

    public string DeviceIdShort
    {
        get
        {
            if (m_DeviceIdShort == null)
            {
                var id = Device.UniqueId;
                m_DeviceIdShort = id.Length > 10 ? "******" + id[^10..] : id;
            }
            return m_DeviceIdShort;
        }
    }

    public string DeviceIPList => m_DeviceIPList ??= string.Join(' ', StaticTools.GetDeviceIPs());

    /// <summary>The panel's lines, in the order they are drawn.</summary>
    public List<string> InfoLines()
    {
        var server = QuilletPlayerServer.Instance;
        int port = server?.Port ?? QuilletPlayerServer.INVALID_PORT;
        return
        [
            "ID : " + DeviceIdShort,
            "IP : " + DeviceIPList,
            port == QuilletPlayerServer.INVALID_PORT
                ? "Port : No available ports"
                : string.Format(CultureInfo.InvariantCulture, "Port : {0}", port),
            "Group : " + QuilletCoreSettings.Instance.ProjectKey,
            "Discoverable : " + (server?.DiscoverRegisterTime ?? "null"),
        ];
    }

    /// <summary>Clears a notice whose three seconds have passed; returns the notice to draw, if any.</summary>
    public static string? NoticeToDraw()
    {
        if (m_PopInfo == null)
            return null;
        if (TimeTicks - m_PreTick > 30_000_000)
        {
            m_PopInfo = null;
            return null;
        }
        return m_PopInfo;
    }

    public static string? DebugInfo => m_DebugInfo;

    internal static void ResetStatics()
    {
        m_PopInfo = null;
        m_DebugInfo = null;
        m_PreTick = -1;
        Instance = null;
        ControlStyle.Reset();
    }

    public class GUIState : State
    {
        public virtual bool ShowSecretButton => false;
    }

    public sealed class HideState : GUIState
    {
        internal string ExpectedInput = "";

        public override bool ShowSecretButton => true;

        [StateEventHandler(0)]
        public void HandleButtonCheck(Context context, object? arg)
        {
            if (arg is string s && s == ExpectedInput)
                TransitToStateByName(context, "next");
        }
    }

    public sealed class MiddleState : GUIState
    {
        internal string ExpectedInput = "";
        internal int MaxTimeWait;
        double m_EnterTime;

        public override bool ShowSecretButton => true;

        public override void Enter(Context context) => m_EnterTime = Clock.RealTimeSinceStartup;

        [StateEventHandler(0)]
        public void HandleButtonCheck(Context context, object? arg) =>
            TransitToStateByName(
                context,
                arg is string s && s == ExpectedInput ? "next" : "fallback"
            );

        [StateEventHandler(1)]
        public void HandleTimeCheck(Context context, object? arg)
        {
            if ((Clock.RealTimeSinceStartup - m_EnterTime) * 1000.0 > MaxTimeWait)
                TransitToStateByName(context, "fallback");
        }
    }

    public sealed class GUIStateMachine(State first) : Context(first)
    {
        public State IdleState { get; set; } = first;

        public GUIState GUIState => (GUIState)State;
    }
}

/// <summary>One entry of the switch panel.</summary>
public sealed class ControlSwitchPanelInfo(int order, Action drawSwitchPanelAction, string name)
{
    public string Name { get; } = name;
    public int Order { get; } = order;
    public Action DrawSwitchPanelAction { get; } = drawSwitchPanelAction;
}

/// <summary>The switch panel's entries, by order.</summary>
public sealed class ControlSwitchPanelActionManager
{
    public List<ControlSwitchPanelInfo> ControlSwitchPanelInfos { get; } = [];

    public void Register(ControlSwitchPanelInfo controlSwitchPanelInfo)
    {
        ControlSwitchPanelInfos.Add(controlSwitchPanelInfo);
        ControlSwitchPanelInfos.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Draws each entry, its name in a title box and then its controls, into the running overlay pass.</summary>
    public void Invoke()
    {
        var gui = OverlayGUI.Current;
        if (gui == null)
            return;
        foreach (var info in ControlSwitchPanelInfos)
        {
            gui.LayoutBox(info.Name, ControlStyle.CommonBoxTitleStyle);
            info.DrawSwitchPanelAction();
        }
    }
}

/// <summary>The tool's own entry of the switch panel: whether the device may be discovered.</summary>
public static class QuilletGUI
{
    public const string Name = "Quillet";

    static QuilletRuntimeGUI? m_QuilletRuntimeGUI;

    public static bool m_AllowQuilletRegisterDevice
    {
        get => QuilletCoreSettings.Instance.AllowQuilletRegisterDevice;
        set => QuilletCoreSettings.Instance.AllowQuilletRegisterDevice = value;
    }

    public static void InitQuilletGUI()
    {
        m_QuilletRuntimeGUI = QuilletRuntimeGUI.Instance;
        m_QuilletRuntimeGUI?.SwitchPanels.Register(
            new ControlSwitchPanelInfo(1, DrawControlPanelQuilletGUI, Name)
        );
    }

    public static void DrawControlPanelQuilletGUI()
    {
        var gui = OverlayGUI.Current;
        if (gui == null)
            return;
        bool allowed = m_AllowQuilletRegisterDevice;
        bool now = gui.LayoutToggle(
            allowed,
            "是否允许本设备被发现",
            ControlStyle.CommonToggleStyle
        );
        if (now != allowed)
            m_AllowQuilletRegisterDevice = now;
    }
}
