/*
 * Runs script systems end to end, from the entity world's passes into Lua functions and back
 * through the log. The constructor builds the world first, then the script host with its libraries
 * and bindings, and Dispose takes them down in the opposite order. Results are read in two ways:
 * Lua globals checked by assert inside the script state, and log records gathered in m_Records.
 */
using Game.ViewObject;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxGame.Log;

namespace EntityWorldTests;

// Script systems on the real script host: each due pass calls the global function of its name.
[Collection("world")]
public sealed class ScriptSystemTests : IDisposable
{
    private readonly EntityWorldManager m_World = EntityWorldManager.Instance;
    private readonly List<string> m_Records = new();
    private readonly LogTextHandler m_Listen;

    public ScriptSystemTests()
    {
        // The world is a process-wide instance, so whatever an earlier test left in it is dropped
        // before Init builds the lists again.
        m_World.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        m_World.Init();
        // With no delegate set, a pass calls into the Lua state instead of a recorder such as the
        // one WorldTest installs.
        LuaUpdateSystem.ScriptCall = null;
        LuaManager.Instance.OnAwake();
        LuaBaseLibs.Open(LuaManager.LuaState!);
        LuaBinder.Bind(LuaManager.LuaState!);
        // The delegate is kept in a field because Dispose must unsubscribe this same instance from
        // the static log hook.
        m_Listen = (_, text) => m_Records.Add(text.ToString());
        Log.PostProcessFunction += m_Listen;
    }

    public void Dispose()
    {
        Log.PostProcessFunction -= m_Listen;
        LuaManager.Instance.OnDispose();
        LuaUpdateSystem.ScriptCall = null;
        m_World.Dispose();
    }

    [Fact]
    public void Script_systems_run_their_functions_in_list_order_and_a_missing_one_is_logged_each_pass()
    {
        var state = LuaManager.LuaState!;
        state.DoString(
            "order = '' function first() order = order .. 'a' end function second() order = order .. 'b' end"
        );
        m_World.InsertLuaUpdateSystem(0, "second");
        m_World.InsertLuaUpdateSystem(1, "missing");
        // Inserting at 0 moves the others back, which leaves first, second, missing.
        m_World.InsertLuaUpdateSystem(0, "first");

        m_World.OnUpdate(0f, 0f);
        m_World.OnUpdate(0f, 0f);
        m_World.SetSystemEnable("second", false);
        m_World.OnUpdate(0f, 0f);

        // Two full passes append "ab" each and the third, with second switched off, appends only
        // "a", giving "ababa". The missing function stops neither the systems nor later passes,
        // hence three log records.
        state.DoString("assert(order == 'ababa', order)");
        Assert.Equal(
            3,
            m_Records.Count(r => r.Contains("Func not found: missing", StringComparison.Ordinal))
        );
    }

    [Fact]
    public void Scripts_insert_and_switch_their_systems_through_the_entity_world()
    {
        var state = LuaManager.LuaState!;
        state.DoString(
            """
            local world = Game.ViewObject.EntityWorldManager.Instance
            ticks = 0
            function tick() ticks = ticks + 1 end
            world:InsertLuaLateUpdateSystem(0, "tick")
            again = pcall(function() world:InsertLuaUpdateSystem(0, "tick") end)
            """
        );

        // Only this late pass counts a tick. The update pass has nothing to run, as the second
        // insertion under the name was refused and pcall turned the exception into false, and the
        // last late pass finds the system switched off.
        m_World.OnLateUpdate(0f, 0f);
        m_World.OnUpdate(0f, 0f);
        state.DoString(
            "Game.ViewObject.EntityWorldManager.Instance:SetSystemEnable('tick', false)"
        );
        m_World.OnLateUpdate(0f, 0f);

        state.DoString("assert(ticks == 1, ticks) assert(again == false)");
    }
}
