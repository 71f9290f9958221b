/*
 * Checks the calls that cross between the host, the event manager and the script state: numbered
 * listeners, guide and panel events, the main camera lookup, and script functions that the UI
 * calls. xUnit builds a new instance for each test, so each gets its own GameUIWorld and proxy,
 * and Dispose takes that world down again. The script tests define global functions with Run,
 * fetch them by name, and read their effects back out of script tables.
 */
using System.Numerics;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Models;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace Game.UI.Tests;

/// <summary>The host proxy's game events and cameras, and script functions as the UI's receivers.</summary>
public sealed class ProxyTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the engine, the script state and the UI
    /// manager are awake before the proxy is made.
    /// </summary>
    readonly GameUIWorld m_World = new();
    readonly VxGameUIProxy m_Proxy = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void A_listener_number_registers_once_and_is_removed_by_an_equal_number()
    {
        var heard = new List<string>();
        m_Proxy.RegisterEventListener(7001, 42, a => heard.Add("first " + a?.GetType().Name));
        // The same event and listener number as the line above, so this callback takes the first
        // one's place: one ExecuteEvent then adds one entry, not two.
        m_Proxy.RegisterEventListener(7001, 42, a => heard.Add("second " + a?.GetType().Name));
        // The framework's object is not passed on: the listener hears an empty argument.
        m_Proxy.ExecuteEvent(7001, new IntEvent(5));
        Assert.Equal(["second EventArgs"], heard);

        // Parsed at run time so that only its value ties it to the 42 registered above; removal
        // has to match by equality.
        int listener = int.Parse("42", System.Globalization.CultureInfo.InvariantCulture);
        m_Proxy.RemoveEventListener(7001, listener);
        m_Proxy.ExecuteEvent(7001, null);
        Assert.Single(heard);
    }

    [Fact]
    public void Guides_and_panel_loads_raise_their_events()
    {
        var heard = new List<EventArgs>();
        // The four ids share one list, so the list also shows the order in which the calls below
        // raise their events. The world's Dispose resets the event manager, which is why nothing
        // is unregistered here.
        foreach (int id in new[] { 310, 30, 31, 32 })
            EventManager.Instance.RegisterEventListener(id, this, heard.Add);
        m_Proxy.TriggerGuide(3, 4, null, "button");
        m_Proxy.RecordPanelLoadStart(11);
        m_Proxy.RecordPanelLoadCompleted(12);
        m_Proxy.RecordPanelOpenCompleted(13);

        var guide = Assert.IsType<GuideEventArg>(heard[0]);
        Assert.Equal((3, 4, "button"), (guide.Id, guide.Property, guide.Component));
        Assert.Equal([11, 12, 13], heard.Skip(1).Select(e => ((IntEvent)e).Value));
    }

    [Fact]
    public void Without_a_main_camera_of_the_camera_manager_the_engines_is_the_main_camera()
    {
        Assert.Null(m_Proxy.GetMainCamera(5));
        var camera = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(camera, m_Proxy.GetMainCamera(5));
    }

    [Fact]
    public void A_script_function_receives_the_key_then_the_typed_arguments_and_its_errors_reach_the_caller()
    {
        // The script counts with select("#", ...) because the length of a table holding nil is not
        // reliable, and turns each value into text because table.concat refuses booleans and
        // vectors.
        m_World.Run(
            """
            calls = {}
            function record(...)
                local t = { ... }
                for i = 1, select("#", ...) do t[i] = tostring(t[i]) end
                calls[#calls + 1] = table.concat(t, ",")
            end
            function fail() error("handler broke") end
            """
        );
        var record = new LuaFunctionProxy(m_World.Lua.GetFunction("record")!);
        record.Call(7);
        record.Call(1, true);
        record.Call(2, 3, 4.5f);
        record.Call(3, new Vector3(1, 2, 3), new Vector2(4, 5), false, 6);
        Assert.Equal(
            new[] { "7", "1,true", "2,3,4.5", "3,(1.00, 2.00, 3.00),(4.00, 5.00),false,6" },
            Enumerable.Range(1, 4).Select(i => m_World.Lua.DoString<string>($"return calls[{i}]"))
        );

        var fail = new LuaFunctionProxy(m_World.Lua.GetFunction("fail")!);
        var e = Assert.Throws<LuaException>(() => fail.Call(1, 2));
        // Lua's error puts the position before the text, so the message is searched rather than
        // compared whole.
        Assert.Contains("handler broke", e.Message);

        record.Destroy();
        record.Destroy(); // a released function is left alone
    }

    [Fact]
    public void A_function_added_to_a_data_source_hears_the_panels_events_by_key()
    {
        m_World.Run("heard = {} function onPanel(key, arg) heard[#heard + 1] = key end");
        var data = new BindDataSource();
        var source = data.AddSource(UIRuntimeTools.GetHashCode("vxData"));
        int key = UIRuntimeTools.GetHashCode("eventDispatcher");
        UIEventFunctionManager.Instance.AddUIEventToDataSource(
            source,
            key,
            m_World.Lua.GetFunction("onPanel")!
        );
        ((PropertyLuaFunction)source.GetProperty(key)!).InvokeLuaFunction(99);
        Assert.Equal(99, m_World.Lua.DoString<int>("return heard[1]"));

        // A key already taken keeps its function and says so.
        UIEventFunctionManager.Instance.AddUIEventToDataSource(
            source,
            key,
            m_World.Lua.GetFunction("onPanel")!
        );
        // The refusal is seen only through the engine's log, which the world gathers into Errors.
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("duplicate property key", StringComparison.Ordinal)
        );
    }
}
