using Game.Physics;
using Game.SceneManagement;
using Game.ViewObject;
using ViDizurevoz.Common;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Particles;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace VxGame.Profiling;

/// <summary>Counts one table of a manager.</summary>
public delegate int StateCountAction();

/// <summary>
/// The sizes of the client's main run-time tables under one object: each label counts one table of one manager,
/// bound to the manager that exists when the profiler is made.
/// </summary>
[ScriptBound]
public sealed class GameStatePerformanceProfiler : Singleton<GameStatePerformanceProfiler>
{
    /// <summary>The label of the entity count.</summary>
    public const string EntityLabel = "Entity count";

    /// <summary>The label of the objects that scripts hold.</summary>
    public const string ScriptObjectLabel = "Script object count";

    private readonly Dictionary<string, StateCountAction> m_GameStateFuncs = [];

    public GameStatePerformanceProfiler()
    {
        var views = ViewObjectManager.Instance;
        var physics = GamePhysicsManager.Instance;
        var scenes =
            GameSceneManager.Instance
            ?? throw new InvalidOperationException(
                "the scene manager was made as a plain one, not the game's"
            );
        m_GameStateFuncs.Add(EntityLabel, EntityWorldManager.Instance.GetEntityCount);
        m_GameStateFuncs.Add("ViewObject count", views.GetViewObjectCount);
        m_GameStateFuncs.Add("ViewObject DelayDestroyVOIdList", views.GetDelayDestroyVOListCount);
        m_GameStateFuncs.Add(
            "Registered Particle System",
            ComponentManager.Instance.GetRegisteredParticleSystemCount
        );
        m_GameStateFuncs.Add("Physics Event Listener Count", physics.GetPhysicsEventListenerCount);
        m_GameStateFuncs.Add("Registered Collider Count", physics.GetRegisteredCollidersCount);
        m_GameStateFuncs.Add("Registered DynamicInfo Count", physics.GetRegisteredDynamicInfoCount);
        m_GameStateFuncs.Add("Registered Motion Count", physics.GetRegisteredMotionCount);
        m_GameStateFuncs.Add("Scene Shape Count", scenes.GetSceneShapeCount);
        m_GameStateFuncs.Add(ScriptObjectLabel, GetScriptObjectCount);
    }

    /// <summary>The labels and their counting functions, in the order they were added.</summary>
    [ScriptHidden]
    public IReadOnlyDictionary<string, StateCountAction> GameStateFuncs => m_GameStateFuncs;

    /// <summary>Visits every entry of the table; it writes nothing and counts nothing.</summary>
    public void LogGameStateCounts()
    {
        foreach (var _ in m_GameStateFuncs) { }
    }

    /// <summary>The client objects that scripts hold now (0 without a script state).</summary>
    [ScriptHidden]
    public int GetScriptObjectCount() => LuaManager.LuaState?.ObjectCount ?? 0;
}
