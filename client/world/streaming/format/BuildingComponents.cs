using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>Which building, floor and kind of building an entity belongs to; set on every instance root from its request.</summary>
public struct BuildingCullingData : IComponentData
{
    internal byte BuildingIndex;
    internal byte FloorIndex;
    internal byte TypeIndex;
}

/// <summary>
/// Moves an entity's distance cut-off: <see cref="Priority"/> metres nearer (negative: farther) than 100 m, or
/// 50 m flat for an entity whose <see cref="ShadowPriority"/> is 1 or more.
/// </summary>
public struct CullingPriority : IComponentData
{
    public short Priority;
    internal short ShadowPriority;
}

/// <summary>The on/off switch of a render entity: distance culling counts a disabled entity as invisible.</summary>
public struct RenderEnable : IComponentData, IEquatable<RenderEnable>
{
    public bool enabled;

    public readonly bool Equals(RenderEnable other) => enabled == other.enabled;

    public override readonly bool Equals(object? obj) => obj is RenderEnable r && Equals(r);

    public override readonly int GetHashCode() => enabled ? 1 : 0;

    public override readonly string ToString() => $"enabled: {enabled}";

    public static bool operator ==(RenderEnable a, RenderEnable b) => a.Equals(b);

    public static bool operator !=(RenderEnable a, RenderEnable b) => !a.Equals(b);
}

/// <summary>Marks a render entity that keeps rain out from under it.</summary>
public struct BuildingShadowRainCaster : IComponentData;

/// <summary>Marks a rain-shadow caster whose visibility or frozen state changed and is not handled yet.</summary>
public struct VisibilityChanged : IComponentData;

/// <summary>A camera focus point of an entity, in the entity's local space.</summary>
public struct CameraFocusData : IComponentData
{
    public Vector3 center;
    public Vector3 normal;
    public float height;
}

/// <summary>The building components world files may hold, under the names the files store.</summary>
public static class BuildingComponents
{
    /// <summary>Lists the building components for world files; calling it again does nothing.</summary>
    public static void Register()
    {
        WorldFileTypes.Register<BuildingCullingData>("BuildingCullingData");
        WorldFileTypes.Register<CullingPriority>("CullingPriority");
        WorldFileTypes.Register<RenderEnable>("RenderEnable");
        WorldFileTypes.Register<BuildingShadowRainCaster>("BuildingShadowRainCaster");
        WorldFileTypes.Register<VisibilityChanged>("VisibilityChanged");
        WorldFileTypes.Register<CameraFocusData>("CameraFocusData");
    }
}
