using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Scripting;
using VxGame.Log;
using Log = VxGame.Log.Log;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace ViDizurevoz.Lua.Tests;

/// <summary>
/// The Lua manager on a scripts folder of its own, driven as the core drives it: awake, the environment,
/// the native core, start. Records of the log module are kept in <see cref="Records"/>.
/// </summary>
sealed class ScriptHost : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("vx-lua-").FullName;
    public readonly List<string> Records = [];
    readonly LogTextHandler m_Write;

    public ScriptHost(string gameLua)
    {
        File.WriteAllText(Path.Combine(Dir, "game.lua"), gameLua);
        m_Write = (_, text) => Records.Add(text.ToString());
        Log.WriteFunction = m_Write;
    }

    public LuaManager Manager => LuaManager.Instance;

    public LuaState State => LuaManager.LuaState!;

    /// <summary>Awake and the environment, without starting.</summary>
    public ScriptHost Awake()
    {
        Manager.OnAwake();
        BuildEnvironment(State);
        return this;
    }

    public void BuildEnvironment(LuaState state)
    {
        LuaBaseLibs.Open(state);
        state.ClearStack();
        state.InitPackagePath();
        state.AddSearchPath(Dir);
        LuaBinder.Bind(state);
        LuaBinder.InitDelegateFactory();
        LuaManager.InitLuaCoreDll();
    }

    public ScriptHost Start()
    {
        Awake();
        Manager.OnStart();
        return this;
    }

    public void Frame(float seconds = 1 / 30f) => Manager.OnUpdate(seconds, seconds);

    public int Count(string text) => Records.Count(r => r.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Manager.OnGameQuit();
        Manager.OnDispose();
        Manager.OnPreLuaUpdate = null;
        Manager.OnPostLuaUpdate = null;
        LuaManager.LuaHeadCodeString = "";
        EventManager.Instance.Reset();
        if (ReferenceEquals(Log.WriteFunction, m_Write))
            Log.WriteFunction = null;
        Directory.Delete(Dir, recursive: true);
    }
}
