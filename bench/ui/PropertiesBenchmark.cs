using System.Globalization;
using BenchmarkDotNet.Attributes;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxGame.UI.Runtime.Core;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.UI;

/// <summary>
/// A script drives a panel of 2,000 bound elements: each frame it sets 500 of their boolean properties through the
/// data binding factory's property objects, and every set runs the whole chain (property, source callbacks,
/// element, scene object shown or hidden). The baseline is the same 500 sets on the properties of a panel that is
/// made but not open, so only the property and its source hear them. Each measured frame also runs the engine's
/// frame, which lays out what the sets changed. (The engine allocates 56 bytes when it shows an image again.)
/// </summary>
[MemoryDiagnoser]
public class PropertiesBenchmark
{
    public const int Properties = 2000;
    public const int SetsPerFrame = 500;
    const double FrameSeconds = 1.0 / 60.0;
    const int Bound = 1,
        Unbound = 2;

    LuaFunction m_Bound = null!;
    LuaFunction m_Unbound = null!;

    public static void Run()
    {
        var summary = BenchRunner.Run<PropertiesBenchmark>();
        var (bound, bytes) = BenchRunner.Figures(summary, nameof(BoundFrame));
        var (bare, _) = BenchRunner.Figures(summary, nameof(UnboundFrame));
        double perSet = bound / 1000 / SetsPerFrame,
            perBare = bare / 1000 / SetsPerFrame;
        BenchFigures.Print(
            "ui.properties",
            $"{Measured(perSet, "µs"):F3} per set from Lua through the whole chain to {Properties} bound elements and the frame that lays them out, {Against(perBare, "µs"):F3} per set on properties no element is bound to, with its frame: {Ratio(perSet / perBare):F2}; {SetsPerFrame} sets a frame; {Bytes(bytes)} managed bytes per frame (aim {Aim("0")})"
        );
    }

    [GlobalSetup]
    public void Setup()
    {
        string path = BenchUI.WritePanel("Properties", Properties);
        BenchUI.Start();
        var ui = UIManager.Instance;
        ui.CreatePanel(Bound, path, (int)UILayer.Main);
        ui.CreatePanel(Unbound, path, (int)UILayer.Main);

        LuaManager.Instance.OnAwake();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.ClearStack();
        LuaBinder.Bind(state);
        var keys = new string[Properties];
        for (int i = 0; i < Properties; i++)
            keys[i] = BenchUI.Key(BenchUI.PropertyName(i)).ToString(CultureInfo.InvariantCulture);
        state.DoString(
            $$"""
            local factory = VxGame.UI.Runtime.DataBindingFactory
            local keys = { {{string.Join(", ", keys)}} }
            local function panel(id)
                local source = factory.CreateDataSource(id, {{BenchUI.Key(BenchUI.SourceName)}}, 0)
                local props, values = {}, {}
                for i = 1, #keys do
                    props[i] = factory.CreateBooleanProperty(id, source, keys[i])
                    props[i].Value = true
                    values[i] = true
                end
                local cursor = 0
                -- Each set flips its property, so that every one is a change that travels.
                return function()
                    for _ = 1, {{SetsPerFrame}} do
                        cursor = cursor % #props + 1
                        local v = not values[cursor]
                        values[cursor] = v
                        props[cursor].Value = v
                    end
                    return cursor
                end
            end
            bound_frame = panel({{Bound}})
            unbound_frame = panel({{Unbound}})
            """
        );
        m_Bound = state.GetFunction("bound_frame")!;
        m_Unbound = state.GetFunction("unbound_frame")!;
        ui.OpenUI(Bound, false, -1);

        // The sets must reach the elements: four frames flip every property once, hiding every element.
        ui.TryGetPanel(Bound, out var panel);
        var first = panel!.PanelObject!.Transform.Find("E0")!.SceneObject;
        if (!first.ActiveSelf)
            throw new InvalidOperationException("a set property did not show its element");
        for (int i = 0; i < Properties / SetsPerFrame; i++)
            BoundFrame();
        if (first.ActiveSelf)
            throw new InvalidOperationException("a set from the script did not reach its element");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance.OnDispose();
        BenchUI.Stop();
    }

    /// <summary>500 sets on properties bound to open elements, and the engine frame that lays out and draws what they changed.</summary>
    [Benchmark]
    public int BoundFrame()
    {
        int last = m_Bound.Invoke<int>();
        Engine.Frame(FrameSeconds);
        return last;
    }

    /// <summary>500 sets on the same kind of properties with no element bound, and an engine frame.</summary>
    [Benchmark(Baseline = true)]
    public int UnboundFrame()
    {
        int last = m_Unbound.Invoke<int>();
        Engine.Frame(FrameSeconds);
        return last;
    }
}
