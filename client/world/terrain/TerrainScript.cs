using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.SectorEditor.TerrainEditor;

namespace VxGame.Terrain;

/// <summary>What scripts reach of the terrain: holes, the ground's height and material under a point, and readiness.</summary>
[ScriptBound]
public static class TerrainScript
{
    /// <summary>Puts the terrain baked into a folder ("terrain/NAME") into the scene; false when its files are refused.</summary>
    public static bool Load(string folder) => TerrainSceneLoader.Load(folder) is not null;

    /// <summary>Removes the terrain, its colliders and its holes.</summary>
    public static void Unload()
    {
        if (VxTerrain.Instance is { } terrain)
            EngineObject.Destroy(terrain.SceneObject);
    }

    /// <summary>Cuts a round hole of the radius at world x, z; gives its key, or 0 (no hole manager, or five holes).</summary>
    public static int AddHole(float x, float z, float radius) =>
        DynamicHoleManager.Instance?.AddHole(x, z, radius) ?? 0;

    /// <summary>Fills a hole that <see cref="AddHole"/> cut.</summary>
    public static void DeleteHole(int key) => DynamicHoleManager.Instance?.DeleteHole(key);

    /// <summary>The holes that the terrain's near material cuts out of the drawn ground ("_DynamicHoleCount").</summary>
    public static int HolesDrawn() =>
        VxTerrain.Instance?.nearMaterial is { } near && EngineObject.IsAlive(near)
            ? (int)near.GetFloat("_DynamicHoleCount")
            : 0;

    /// <summary>The collider's ground height under world x, z; NaN where no collider is loaded or over a hole.</summary>
    public static float GroundHeight(float x, float z)
    {
        var terrain = VxTerrain.Instance;
        if (terrain?.Physics is not { } physics)
            return float.NaN;
        int sx = Math.Clamp(
            (int)(x / TerrainPhysics.SectorSize),
            0,
            physics.PhysicsSectorCount - 1
        );
        int sz = Math.Clamp(
            (int)(z / TerrainPhysics.SectorSize),
            0,
            physics.PhysicsSectorCount - 1
        );
        var collider = physics.GetLoadedTerrainCollider(Utility.SectorToKey(sx, sz));
        return collider is null ? float.NaN : collider.SampleHeight(new Vector3(x, 0f, z));
    }

    /// <summary>The material id under world x, z, or -1.</summary>
    public static int MaterialId(float x, float z) => MatIdManager.GetMatId(new Vector3(x, 0f, z));

    /// <summary>Whether the colliders around the reference position have loaded.</summary>
    public static bool PhysicsCompleted() => VxTerrain.PhysicsCompleted;

    /// <summary>Whether the materials of the sector under the reference position have loaded.</summary>
    public static bool MaterialsCompleted() => VxTerrain.GetMaterialIdLoadingCompleted();

    /// <summary>
    /// Chooses the level-of-detail mode as a quality level would: the continuous (morphing) mode with true, the
    /// stitched one with false. The present terrain is rebuilt at once and terrains loaded later take it too.
    /// The continuous mode samples normals per pixel, and needs a bias of at least 1.
    /// </summary>
    public static void SetContinuous(bool continuous)
    {
        var current = VxTerrain.Instance;
        var features = current?.terrainFeatures ?? DefaultFeatures;
        features = continuous
            ? (
                features
                | TerrainFeatures._ENABLE_CDLOD
                | TerrainFeatures._SAMPLE_NORMALMAP_PERPIXEL
            ) & ~TerrainFeatures._SAMPLE_SPLATMAP_PERVERTEX
            : features & ~TerrainFeatures._ENABLE_CDLOD;
        var quality = new TerrainQuality { terrainFeatures = features };
        quality.lodBias = Math.Clamp(
            current?.lodBias ?? 1f,
            quality.MinLodBias,
            quality.MaxLodBias
        );
        quality.Apply();
    }

    /// <summary>Whether the terrain draws in the continuous (morphing) mode.</summary>
    public static bool IsContinuous() => VxTerrain.Instance?.Renderer?.Cdlod ?? false;

    private const TerrainFeatures DefaultFeatures =
        TerrainFeatures.OneVertexEveryTwoMeters | TerrainFeatures.DynamicHole;

    /// <summary>Terrain colliders loaded now.</summary>
    public static int ColliderCount() => VxTerrain.Instance?.Physics?.LoadedCount ?? 0;

    /// <summary>Patches drawn this frame, near and far.</summary>
    public static int PatchCount() =>
        (VxTerrain.Instance?.Renderer?.NearInstances ?? 0)
        + (VxTerrain.Instance?.Renderer?.FarInstances ?? 0);
}
