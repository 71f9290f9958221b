using Game.ViewObject;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.Log;
using Log = VxGame.Log.Log;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Game.ViewObject.Bridge.Tests;

/// <summary>
/// A script state with the client's bindings and the record writer, an entity world, and a shared command
/// array of <c>capacity</c> slots bound to the bridge as the sample's scripts bind it. Error records of the
/// log are kept in <see cref="Errors"/>.
/// </summary>
sealed class BridgeHost : IDisposable
{
    public readonly List<string> Errors = [];
    readonly LogTextHandler m_Write;

    public BridgeHost(int capacity = 256)
    {
        m_Write = (level, text) =>
        {
            if (level >= LogLevel.Error)
                Errors.Add(text.ToString());
        };
        Log.WriteFunction = m_Write;
        Views.InitDataFactory(new ViewObjectHelper());
        Views.OnReset();
        Views.OnAwake();
        World.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        World.Init();
        LuaManager.Instance.OnAwake();
        var state = State;
        LuaBaseLibs.Open(state);
        state.ClearStack();
        state.InitPackagePath();
        LuaBinder.Bind(state);
        LuaBinder.InitDelegateFactory();
        VOComponentManager.InstallScriptWriter(state);
        Lua(
            $$"""
            local Manager = ViDizurevoz.Lua.LuaArrAccessManager
            Manager.InitLuaJitTag(true)
            local probe = Manager.BindLuaArrAccess({ true, 32167, -200000, 9527.5, "{{LuaJitArrAccess.ProbeText}}" })
            assert(probe:AutoDetectArch(), "the value layout of this script engine is not recognised")
            probe:OnGC()
            Commands = require("framework.component_commands")
            Bridge = Game.ViewObject.VOComponentManager.Instance
            cmds = require("table.new")({{capacity}}, 0)
            cmdsAccess = Manager.BindLuaArrAccess(cmds)
            Bridge:SetVOComponentDataAccess(cmdsAccess)
            Commands.Bind(cmds, cmdsAccess)
            """
        );
    }

    public static EntityWorldManager World => EntityWorldManager.Instance;

    public static VOComponentManager Bridge => VOComponentManager.Instance;

    public LuaState State => LuaManager.LuaState!;

    public static GameViewObjectManager Views => GameViewObjectManager.Instance;

    /// <summary>A new view object, its load left waiting in the queue, and its main entity.</summary>
    public GameEntity ViewObject()
    {
        int viewId = Views.CreateViewObject(0, "models/unloaded", false);
        return World.GetEntity(viewId)
            ?? throw new InvalidOperationException(
                "the entity world did not mirror view object " + viewId
            );
    }

    public void Lua(string chunk) => State.DoString(chunk, "test");

    public T Lua<T>(string expression) => State.DoString<T>("return " + expression, "test");

    /// <summary>Slot <paramref name="index"/> of the shared array, as a script sees it.</summary>
    public string Slot(int index) => Lua<string>($"tostring(cmds[{index}])");

    /// <summary>The extra entities that carry component <paramref name="index"/>.</summary>
    public List<GameEntity> ExtraEntities(int index) =>
        Contexts.sharedInstance.game.GetEntities().Where(e => e.HasComponent(index)).ToList();

    public int Walk() => Bridge.ReadSharedVOComponentData();

    public int Count(string text) => Errors.Count(e => e.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Bridge.SetVOComponentDataAccess(null);
        LuaManager.Instance.OnDispose();
        Views.OnReset();
        World.Dispose();
        if (ReferenceEquals(Log.WriteFunction, m_Write))
            Log.WriteFunction = null;
    }
}
