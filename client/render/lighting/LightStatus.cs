using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace VxGame.LightManager;

/// <summary>
/// What scripts may ask of the light manager's lights about a place: how many it knows there, how many shine, and
/// how many stand in as a glow. For checks and tools; the game itself never needs to ask.
/// </summary>
[ScriptBound]
public static class LightStatus
{
    /// <summary>Lights registered with the light manager within <paramref name="radius"/> metres of (x, y, z).</summary>
    public static int RegisteredNear(float x, float y, float z, float radius) =>
        Count(new Vector3(x, y, z), radius, static _ => true);

    /// <summary>Of those, the lights the manager has on (fully or fading) after its last evaluation.</summary>
    public static int LitNear(float x, float y, float z, float radius) =>
        Count(new Vector3(x, y, z), radius, static r => r.enable);

    /// <summary>Of those, the lights that a glow quad stands in for after its last evaluation.</summary>
    public static int GlowingNear(float x, float y, float z, float radius) =>
        Count(new Vector3(x, y, z), radius, static r => r.useFake);

    static int Count(Vector3 at, float radius, Func<LightManager.RuntimeData, bool> which)
    {
        int n = 0;
        foreach (var r in LightManager.Instance.Entries)
            if (
                EngineObject.IsAlive(r.light)
                && Vector3.DistanceSquared(r.transform.Position, at) <= radius * radius
                && which(r)
            )
                n++;
        return n;
    }
}
