using System.Numerics;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace VxGame.Rendering;

/// <summary>What scripts may ask of the sun's cached shadow of the static world.</summary>
[ScriptBound]
public static class StaticShadowStatus
{
    /// <summary>Whether the cache shadows the main light this frame.</summary>
    public static bool InUse => StaticShadowCache.IsActive;

    /// <summary>Whether the cached shadow over the world point (x, y, z) is decoded from baked shadow trees.</summary>
    public static bool FromTreesAt(float x, float y, float z) =>
        StaticShadowCache.TreesShadow(new Vector3(x, y, z));

    /// <summary>Whether the cached shadow falls on the world point (x, y, z): a read-back from the GPU, for checks.</summary>
    public static bool ShadowedAt(float x, float y, float z) =>
        StaticShadowCache.Shadows(new Vector3(x, y, z));

    /// <summary>Cascade tiles decoded from baked trees since the run began.</summary>
    public static long SlicesDecoded()
    {
        long n = 0;
        for (int i = 0; i < StaticShadowCache.MaxCascades; i++)
            n += StaticShadowCache.SlicesDecoded(i);
        return n;
    }
}
