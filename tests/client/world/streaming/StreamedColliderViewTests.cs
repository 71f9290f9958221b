/*
 * Checks that a raycast against a streamed wall reports the view object that owns the wall's
 * interactive id, and does so again after the layer has left and come back. The constructor brings
 * up the object, view, Lua and physics managers on top of a StreamWorld, and Dispose takes
 * streaming down before them and the world last. The test moves the streaming point, steps frames
 * until streaming settles and then casts the same ray.
 */
using System.Numerics;
using Game.Physics;
using Game.ViewObject;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

/// <summary>Streamed colliders of an interactive id answer queries with the view id of the view object that owns the id.</summary>
public sealed class StreamedColliderViewTests : IDisposable
{
    private readonly StreamWorld m_World = new();
    private readonly GameViewObjectManager m_Views = GameViewObjectManager.Instance;
    private readonly GamePhysicsManager m_Physics;

    public StreamedColliderViewTests()
    {
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(false);
        m_Views.InitDataFactory(new ViewObjectHelper());
        m_Views.OnReset();
        m_Views.OnAwake();
        Lua.LuaManager.Instance.OnAwake();
        m_Physics = GamePhysicsManager.Instance;
        m_Physics.OnAwake();
    }

    public void Dispose()
    {
        m_World.Manager?.Destroy();
        m_Physics.OnDispose();
        Lua.LuaManager.Instance.OnDispose();
        m_Views.OnReset();
        m_World.Dispose();
    }

    /// <summary>
    /// Casts from z 495 to z 515 at height 1, through the wall placed at (498, 1, 500). A miss
    /// gives 0.
    /// </summary>
    private int HitViewId()
    {
        Physics.SyncTransforms();
        var hit = m_Physics.Raycast(new Vector3(498, 1, 495), Vector3.UnitZ, 20f, -1, false);
        return hit.IsHit ? hit.HitViewId : 0;
    }

    [Fact]
    public void A_streamed_collider_keeps_its_view_id_over_unload_and_reload()
    {
        int view = m_Views.CreateStreamingViewObject(9, new Vector3(500, 0, 500));
        m_Physics.RegisterCollision(view);
        var layer = m_World.Layer(
            "gate",
            new Vector3(500, 0, 500),
            100,
            120,
            StreamWorld.Walls(new Vector3(498, 0, 500), 1, interactiveId: 9)
        );
        m_World.Position = new Vector3(500, 0, 480);
        m_World.Start(layer);
        m_World.StepUntilComplete();
        Assert.Equal(view, HitViewId());

        // 400 from the centre, past the unload distance of 120; the earlier point was 20 away,
        // inside the load distance of 100.
        m_World.Position = new Vector3(500, 0, 900);
        m_World.StepUntilComplete();
        // One more frame lets deferred destroys run, so the ray no longer meets the old collider.
        m_World.Step();
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        Assert.Equal(0, HitViewId());

        m_World.Position = new Vector3(500, 0, 480);
        m_World.StepUntilComplete();
        Assert.Equal(view, HitViewId());
    }
}
