using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace VxGame.GI;

/// <summary>What scripts read of the baked indirect light of the scene that has it.</summary>
[ScriptBound]
public static class BakedLight
{
    /// <summary>
    /// The bounce a surface at <paramref name="position"/> facing <paramref name="normal"/> receives (linear rgb);
    /// zero while no scene bakes its light.
    /// </summary>
    public static Vector3 BounceAt(Vector3 position, Vector3 normal)
    {
        var manager = Scenes.FindFirst<GIManager>(includeInactive: false);
        return EngineObject.IsAlive(manager) && manager!.Enabled
            ? manager.BakedBounceAt(position, normal)
            : Vector3.Zero;
    }
}
