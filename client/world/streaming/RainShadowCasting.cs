using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.TresselStreaming;

/// <summary>
/// A set of extra casters drawn into the rain shadow map beside the baked shadow trees (the streamed buildings,
/// renderers picked for debugging). A set reports each change once, says whether it can touch the map, and records
/// its draws with the materials' shadow caster pass; the map's view and projection are already set.
/// </summary>
public abstract class AdditionalRainShadowCasters
{
    /// <summary>Whether anything the set draws changed since it was last asked; each change is reported once.</summary>
    public abstract bool IsAnyShadowCasterChanged();

    /// <summary>Whether any caster of the set can touch the map under <paramref name="worldToShadowMatrix"/>.</summary>
    public abstract bool NeedDrawShadowCasters(Matrix4x4 worldToShadowMatrix);

    /// <summary>Records the casters' draws into <paramref name="cmd"/>; returns how many were recorded.</summary>
    public abstract int DrawShadowCasters(CommandList cmd, Matrix4x4 worldToShadowMatrix);

    /// <summary>Records the set's draws when it can touch the map.</summary>
    public void RenderAdditionalShadowCasters(CommandList cmd, Matrix4x4 worldToShadowMatrix)
    {
        if (NeedDrawShadowCasters(worldToShadowMatrix))
            DrawShadowCasters(cmd, worldToShadowMatrix);
    }
}

/// <summary>Where things fall on the rain shadow map, which looks straight down (u and v depend on x and z alone).</summary>
public static class RainShadowMapTest
{
    /// <summary>The map coordinates of a world point: x and y of the transform, with no division.</summary>
    public static Vector2 GetShadowMapUV(Matrix4x4 worldToShadowMatrix, Vector3 point)
    {
        var p = Vector4.Transform(new Vector4(point, 1f), worldToShadowMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>(min u, min v, max u, max v) of a box, from its two extreme corners.</summary>
    public static Vector4 GetBoundsShadowMapUVRect(Bounds bounds, Matrix4x4 worldToShadowMatrix)
    {
        var a = GetShadowMapUV(worldToShadowMatrix, bounds.Min);
        var b = GetShadowMapUV(worldToShadowMatrix, bounds.Max);
        return new Vector4(
            MathF.Min(a.X, b.X),
            MathF.Min(a.Y, b.Y),
            MathF.Max(a.X, b.X),
            MathF.Max(a.Y, b.Y)
        );
    }

    /// <summary>Whether a box's map rectangle overlaps the map's 0..1 square.</summary>
    public static bool IsBoundsIntersectsShadowMap(Bounds bounds, Matrix4x4 worldToShadowMatrix)
    {
        var r = GetBoundsShadowMapUVRect(bounds, worldToShadowMatrix);
        return !(r.X > 1f || r.Y > 1f || r.W < 0f || r.Z < 0f);
    }
}

/// <summary>
/// How the world reaches the rain, which sits above it: the rain installs these at start-up. Until then streamed
/// caster sets go nowhere (streamed trees have their own door, on
/// <see cref="StreamingAssetSSTData"/>), as they would with no rain shadow in the scene.
/// </summary>
public static class RainShadowHooks
{
    /// <summary>Registers a caster set with the rain.</summary>
    [Hook]
    public static Action<AdditionalRainShadowCasters>? AddCasters { get; set; }

    /// <summary>Takes a caster set off the rain.</summary>
    [Hook]
    public static Action<AdditionalRainShadowCasters>? RemoveCasters { get; set; }
}
