using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Worlds;

namespace VxGame.TresselStreaming;

/// <summary>
/// The scene manager's view of world streaming: the streaming manager of the current scene together with the
/// terrain's own streaming. It keeps nothing; every answer is computed when asked.
/// </summary>
public sealed class TresselStreamingLoaderHelper : IGameStreamingLoader
{
    private static StreamingManager? Manager =>
        StreamingManager.Instance is { } m && EngineObject.IsAlive(m) ? m : null;

    /// <summary>World streaming weighs 80 percent, the terrain's material textures 20.</summary>
    public float Progress =>
        Manager is { } m ? m.Progress() * 0.8f + TerrainMaterialProgress * 0.2f : 0f;

    public bool Completed =>
        Manager is not { } m
        || (m.Completed() && TerrainMaterialCompleted && TerrainPhysicsCompleted);

    public bool PhysicsCompleted =>
        Manager is not { } m || m.PhysicsCompleted() ? TerrainPhysicsCompleted : false;

    public bool TransportRefPos => Manager is { } m && m.TransportPlayer();

    public float GetLoadDistanceByLayerName(string layerName) => 125f;

    public Vector2 GetCurrentPos => Manager is { } m ? m.GetCurrentPos() : Vector2.Zero;

    public bool IsCurrentSceneStreaming => Manager is not null;

    /// <summary>Turbo moves four streamed entities into place per tick instead of one.</summary>
    public void EnableTurboMode(bool enable) =>
        RuntimeConfig.MOVE_ENTITIES_PER_TICK = enable ? 4 : 1;

    // A scene without terrain has nothing of it to wait for: the terrain answers 1 and true then for its
    // materials, and its colliders are asked only while it stands.
    private static float TerrainMaterialProgress =>
        VxGame.Terrain.VxTerrain.GetMaterialIdLoadingProgress();

    private static bool TerrainMaterialCompleted =>
        VxGame.Terrain.VxTerrain.GetMaterialIdLoadingCompleted();

    private static bool TerrainPhysicsCompleted =>
        !EngineObject.IsAlive(VxGame.Terrain.VxTerrain.Instance)
        || VxGame.Terrain.VxTerrain.PhysicsCompleted;
}
