/*
 * Runs an ActionEventManager against a live Lua state, so that event descriptions come from a Lua
 * data module and triggered events land in global Lua functions. The constructor starts the Lua
 * host and loads a chunk that holds the data module and handlers appending one line per call to
 * the Lua table heard. A test then registers an agent, sends animation data with Report and reads
 * the lines back with Heard. The Lua host, the settings and the event manager are shared
 * singletons, so Dispose has to put them back for the next test.
 */
using ViDizurevoz.ActionEvent;
using ViDizurevoz.Event;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Tests;

/// <summary>Action events with their descriptions and handlers in the Lua host.</summary>
public sealed class ActionEventScriptTests : IDisposable
{
    private const string Module = "test_action_events";
    private readonly ActionEventManager m_Manager = new();

    public ActionEventScriptTests()
    {
        // Has to come first, because LuaState is read right after it and taken as non-null.
        LuaManager.Instance.OnAwake();
        // The script host installs its side on the shared manager; this test drives one of its own.
        m_Manager.Scripts = new LuaActionEventScripts();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.InitPackagePath();
        LuaBinder.Bind(state);
        ViDizurevozSettings.Instance.ActionEventDataPath = Module;
        // Entries are keyed by hash, layer and state, and each state holds three lists: enter,
        // exit and frame events, in that order. The enter list of 7002 has nil between two events,
        // which is the hole one test needs.
        state.DoString(
            """
            package.preload["test_action_events"] = function()
              return {
                [7001] = {
                  [1] = {
                    [11] = {
                      { { Method = "onStart", FullEnter = false, Args = { 1, 2 } } },
                      { { Method = "onLeft", PreExit = false } },
                      { { Method = "onHalf", Time = 0.5, Repeat = false, NotInTransition = false } },
                    },
                  },
                },
                [7002] = { [1] = { [11] = { { { Method = "a" }, nil, { Method = "c" } }, {}, {} } } },
              }
            end
            heard = {}
            local function note(kind)
              return function(view, controller, layer, state, number)
                heard[#heard + 1] = table.concat({ kind, view, controller, layer, state, number }, " ")
              end
            end
            onHandleCSActionEnterEvent = note("enter")
            onHandleCSActionExitEvent = note("exit")
            onHandleCSActionFrameEvent = note("frame")
            """
        );
    }

    public void Dispose()
    {
        LuaManager.Instance.OnDispose();
        ViDizurevozSettings.Instance.ActionEventDataPath = "";
        EventManager.Instance.Reset();
    }

    private void Report(int current, float time)
    {
        var report = new AnimationDataArgs();
        report.ReserveLayers(1);
        report.ViewId = 5;
        report.Hash = 7001;
        report.Layers![0].Current = new() { NameHash = current, Time = time };
        m_Manager.OnReceivedAnimationData(report);
    }

    /// <summary>
    /// Lua arrays start at 1, so the loop includes Length itself.
    /// </summary>
    private List<string> Heard()
    {
        using var heard = LuaManager.LuaState!.GetTable("heard")!;
        var lines = new List<string>();
        for (var i = 1; i <= heard.Length; i++)
            lines.Add(heard.Get<string>(i));
        return lines;
    }

    [Fact]
    public void Events_described_in_the_data_module_reach_the_handler_functions()
    {
        m_Manager.RegisterActionEventAgent(5, 7001);

        // Time 0.6 is already past the 0.5 of the frame event, so this one report raises both
        // enter and frame. The next one moves to state 12, which has no description, and so only
        // raises the exit of 11. Layers[0] arrives in Lua as layer 1.
        Report(11, 0.6f);
        Report(12, 0.1f);

        Assert.Equal(["enter 5 7001 1 11 1", "frame 5 7001 1 11 1", "exit 5 7001 1 11 1"], Heard());
    }

    [Fact]
    public void Without_a_data_module_a_registration_loads_nothing()
    {
        // Overrides the path set by the constructor, and must do so before the registration that
        // looks the module up.
        ViDizurevozSettings.Instance.ActionEventDataPath = "no_such_module";
        m_Manager.RegisterActionEventAgent(5, 7001);

        Report(11, 0.6f);

        Assert.Empty(Heard());
    }

    [Fact]
    public void An_event_list_with_a_hole_fails_to_load()
    {
        Assert.Throws<InvalidOperationException>(() => m_Manager.RegisterActionEventAgent(6, 7002));
    }
}
