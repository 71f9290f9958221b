using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;

namespace VxGame.UI.Tests;

/// <summary>
/// A panel-mode panel for control tests: controls are added under its inactive root with a binding record that
/// names their events by handler and their properties under the "Info" source; opening wakes them and binds
/// the panel to data whose dispatcher records each event as [handler key, arguments...].
/// </summary>
public sealed class ControlPanel
{
    public readonly SceneObject Root;
    public readonly UIPanelDataBinding Panel;
    public readonly RecordingAction Script = new();
    public readonly BindDataSource Data = new();
    public readonly UIDataSource Info;

    public ControlPanel()
    {
        Root = new SceneObject("Panel");
        Root.SetActive(false);
        RectTransform
            .Of(Root)
            .SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(800, 600), Vector2.Zero);
        Panel = Root.AddComponent<UIPanelDataBinding>();
        Data.AddSource(UIRuntimeTools.GetHashCode(UIDataBinding.KEY_PANEL_DATA))
            .AddLuaFunction(
                UIRuntimeTools.GetHashCode(UIDataBinding.KEY_ON_PANEL_UI_EVENT),
                new UIEventHandler(Script)
            );
        Info = Data.AddSource(UIRuntimeTools.GetHashCode("Info"));
    }

    public static int Key(string name) => UIRuntimeTools.GetHashCode(name);

    /// <summary>A record under the "Info" source with handlers named after their events ("OnClick" and so on).</summary>
    public static DataBindInfo Record(
        UIEventType[] events,
        params (string key, DynamicPropertyType type)[] props
    )
    {
        var info = new DataBindInfo { SourceKey = "Info" };
        foreach (var e in events)
        {
            info.m_BindEvents!.Add(
                new EventInfo { EventType = (int)e, BindFunctionName = e.ToString() }
            );
            info.m_UIEvents!.Add(
                new UIEventInfo { EventType = (int)e, FunctionKey = Key(e.ToString()) }
            );
        }
        foreach (var (key, type) in props)
            info.m_Properties.Add(new PropInfo { Key = key, PropType = (int)type });
        return info;
    }

    /// <summary>A child of the panel (or of a parent) with a rectangle at the bottom left, and its component.</summary>
    public T Add<T>(
        string name,
        float x = 0,
        float y = 0,
        float w = 100,
        float h = 40,
        SceneObject? parent = null
    )
        where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent((parent ?? Root).Transform, false);
        RectTransform
            .Of(so)
            .SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h), new(x, y));
        var c = so.GetComponent<T>() ?? so.AddComponent<T>();
        if (c is IDataBindElement && c is Behaviour b)
            Panel.m_BindComponentList.Add(b);
        return c;
    }

    /// <summary>Wakes the controls and binds the panel to its data.</summary>
    public void Open()
    {
        Root.SetActive(true);
        Panel.Bind(Data, true);
        Data.DataSourcePropertyChangeEvent = Panel.ChangeHandler;
        Data.NotifyAll();
    }

    /// <summary>The events heard, by handler name, with their arguments.</summary>
    public List<string> Heard()
    {
        var names = new Dictionary<int, string>();
        foreach (UIEventType e in Enum.GetValues<UIEventType>())
            names[Key(e.ToString())] = e.ToString();
        var heard = new List<string>();
        foreach (var call in Script.Calls)
        {
            var name =
                call.Length > 0 && call[0] is int k && names.TryGetValue(k, out var n) ? n : "?";
            for (int i = 1; i < call.Length; i++)
                name += " " + Describe(call[i]);
            heard.Add(name);
        }
        return heard;
    }

    static string Describe(object? o) =>
        o switch
        {
            null => "null",
            PropertyInt p => "int:" + p.Value,
            PropertyString s => "str:" + s.Value,
            PropertyBoolean b => "bool:" + b.Value,
            bool b => b ? "true" : "false",
            Vector3 v => FormattableString.Invariant($"({v.X:0.##},{v.Y:0.##},{v.Z:0.##})"),
            Vector2 v => FormattableString.Invariant($"({v.X:0.##},{v.Y:0.##})"),
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => o.ToString() ?? "",
        };

    public static PointerEventData Pointer(
        Vector2 position,
        int id = 0,
        PointerButton button = PointerButton.Left,
        double clickTime = 0
    ) =>
        new()
        {
            PointerId = id,
            Position = position,
            Button = button,
            ClickTime = clickTime,
        };
}
