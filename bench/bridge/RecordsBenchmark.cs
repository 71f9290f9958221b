using BenchmarkDotNet.Attributes;
using Game.ViewObject;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;

namespace Vx.Bench.Bridge;

/// <summary>
/// One frame of a crowd steered by scripts: 1,000 entities, each given new move input, rotation and speed.
/// Either the script appends three Replace records per entity and the bridge walks them after the step, or
/// the script makes the same three changes as direct bound calls.
/// </summary>
[MemoryDiagnoser]
public class RecordsBenchmark
{
    public const int Entities = 1000;
    public const int ChangesPerFrame = Entities * 3;

    private LuaFunction m_Write = null!;
    private LuaFunction m_Direct = null!;
    private VOComponentManager m_Bridge = null!;

    [GlobalSetup]
    public void Setup()
    {
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        views.OnAwake();
        var world = EntityWorldManager.Instance;
        world.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        world.Init();
        LuaManager.Instance.OnAwake();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.ClearStack();
        state.InitPackagePath();
        LuaBinder.Bind(state);
        LuaBinder.InitDelegateFactory();
        VOComponentManager.InstallScriptWriter(state);
        var ids = new int[Entities];
        for (int i = 0; i < Entities; i++)
        {
            // Their loads stay queued: the bridge needs the view objects and their entities, not the scene objects.
            ids[i] = views.CreateViewObject(0, "models/crowd", false);
            var e = world.GetEntity(ids[i])!;
            e.AddEntityMoveInput(0, 0, 0, 0);
            e.AddEntityRotation(0, 0);
            e.AddPlayerSpeedXZ(0, 0, 0, 0, 0, false, 0);
        }
        state.DoString(
            $$"""
            local Manager = ViDizurevoz.Lua.LuaArrAccessManager
            Manager.InitLuaJitTag(true)
            local probe = Manager.BindLuaArrAccess({ true, 32167, -200000, 9527.5, "{{LuaJitArrAccess.ProbeText}}" })
            assert(probe:AutoDetectArch())
            probe:OnGC()
            local Commands = require("framework.component_commands")
            local bridge = Game.ViewObject.VOComponentManager.Instance
            local cmds = require("table.new")(32768, 0)
            local access = Manager.BindLuaArrAccess(cmds)
            bridge:SetVOComponentDataAccess(access)
            Commands.Bind(cmds, access)
            local ids = { {{string.Join(", ", ids)}} }
            local moveInput, rotation, speed = Commands.ReplaceEntityMoveInput, Commands.ReplaceEntityRotation, Commands.ReplacePlayerSpeedXZ
            function write_frame(t)
                for i = 1, #ids do
                    local id = ids[i]
                    local yaw = t + i
                    moveInput(id, 0.5, 0, 1, yaw)
                    rotation(id, yaw, 5)
                    speed(id, 4, 2, 0.1, 0.5, 1, false, yaw)
                end
                return 0
            end
            local ReplaceEntityMoveInput, ReplaceEntityRotation, ReplacePlayerSpeedXZ = bridge.ReplaceEntityMoveInput, bridge.ReplaceEntityRotation, bridge.ReplacePlayerSpeedXZ
            function direct_frame(t)
                for i = 1, #ids do
                    local id = ids[i]
                    local yaw = t + i
                    ReplaceEntityMoveInput(bridge, id, 0.5, 0, 1, yaw)
                    ReplaceEntityRotation(bridge, id, yaw, 5)
                    ReplacePlayerSpeedXZ(bridge, id, 4, 2, 0.1, 0.5, 1, false, yaw)
                end
                return 0
            end
            """
        );
        m_Write = state.GetFunction("write_frame")!;
        m_Direct = state.GetFunction("direct_frame")!;
        m_Bridge = VOComponentManager.Instance;
        // Both paths must land: check once that a frame of records reaches every entity.
        m_Write.Invoke<double, double>(1);
        if (
            m_Bridge.ReadSharedVOComponentData() != ChangesPerFrame
            || world.GetEntity(ids[^1])!.entityRotation.Yaw != 1 + Entities
        )
            throw new InvalidOperationException("the records of a frame did not all arrive");
        m_Direct.Invoke<double, double>(2);
        if (world.GetEntity(ids[^1])!.playerSpeedXZ.MoveKeepDirectionYaw != 2 + Entities)
            throw new InvalidOperationException("the direct calls of a frame did not arrive");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VOComponentManager.Instance.SetVOComponentDataAccess(null);
        LuaManager.Instance.OnDispose();
        GameViewObjectManager.Instance.OnReset();
        EntityWorldManager.Instance.Dispose();
    }

    /// <summary>The script writes 3,000 records; the bridge applies them after the step.</summary>
    [Benchmark]
    public int Records()
    {
        m_Write.Invoke<double, double>(3);
        return m_Bridge.ReadSharedVOComponentData();
    }

    /// <summary>The script makes the same 3,000 changes through bound calls.</summary>
    [Benchmark(Baseline = true)]
    public double Direct() => m_Direct.Invoke<double, double>(4);
}
