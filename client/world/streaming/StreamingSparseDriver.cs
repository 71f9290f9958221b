using System.Numerics;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// A second, minimal driver: it tests every deserialized layer it holds straight against the reference point,
/// every tick, with the layer's own distances. The manager does not create it, and registration keeps nothing,
/// so it stays inert unless layers are given to it through <see cref="AddLayer"/>.
/// </summary>
public sealed class StreamingSparseDriver : IStreamingDriver
{
    private readonly List<StreamingLayer> m_Layers = [];

    public void InitLayer(StreamingLayerInfo layer) { }

    /// <summary>Hands the driver a deserialized layer to decide on.</summary>
    public void AddLayer(StreamingLayer layer) => m_Layers.Add(layer);

    public void Tick(Vector3 refPosition, Vector3 lastPosition, bool forceTick)
    {
        foreach (var layer in m_Layers)
        {
            if (!RayToBox(refPosition, layer.Bounds, out float t))
                continue;
            float d = t / StreamingRenderSettings.LodBias;
            if (d < layer.loadDistance)
                layer.TryLoad();
            else if (d > layer.unloadDistance)
                layer.TryUnload();
        }
    }

    // The distance along the ray from the point toward the box's centre to where it meets the box (0 inside).
    private static bool RayToBox(Vector3 origin, Bounds box, out float distance)
    {
        var toCentre = box.Center - origin;
        float length = toCentre.Length();
        distance = 0f;
        var min = box.Min;
        var max = box.Max;
        if (
            origin.X >= min.X
            && origin.X <= max.X
            && origin.Y >= min.Y
            && origin.Y <= max.Y
            && origin.Z >= min.Z
            && origin.Z <= max.Z
        )
            return true;
        if (length <= 0f)
            return true;
        var dir = toCentre / length;
        float near = 0f,
            far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis],
                d = dir[axis],
                lo = min[axis],
                hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            float t1 = (lo - o) / d,
                t2 = (hi - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
                return false;
        }
        distance = near;
        return true;
    }

    public void Release() { }

    public void EnableRegion(int regionId) { }

    public void DisableRegion(int regionId) { }
}
