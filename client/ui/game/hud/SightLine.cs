using System.Numerics;
using ViDizurevoz.Core;
using VxEngine.Physics;

namespace Game.HUDManagement;

/// <summary>
/// Whether the town's standing geometry (its houses, walls and ground) lies between the camera and a point of the
/// world, so that a mark over a target hidden behind a building is not drawn over the building. Only colliders
/// that never move count: a crate pushed about, the player and the characters never hide a mark.
/// </summary>
public static class SightLine
{
    /// <summary>The layers that hide a mark: the scenes' static colliders, the ground and built pieces.</summary>
    public const int Mask =
        LayerDefine.Default | LayerDefine.Ground | LayerDefine.ConstructBuilding;

    /// <summary>
    /// The last stretch of the sight line that is not looked at: the target's own body stands there, and a mark
    /// a little inside a wall's face still belongs to what stands at it.
    /// </summary>
    public const float Clearance = 0.6f;

    static readonly RaycastHit[] s_Hits = new RaycastHit[16];

    /// <summary>True when a static collider stands on the line from <paramref name="eye"/> to <paramref name="target"/>.</summary>
    public static bool Blocked(Vector3 eye, Vector3 target)
    {
        var line = target - eye;
        float length = line.Length() - Clearance;
        if (!(length > 0f) || !float.IsFinite(length))
            return false;
        int n = VxEngine.Physics.Physics.RaycastNonAlloc(
            eye,
            Vector3.Normalize(line),
            s_Hits,
            length,
            Mask,
            QueryTriggerInteraction.Ignore
        );
        for (int i = 0; i < n; i++)
            if (s_Hits[i].Collider is { AttachedRigidbody: null })
                return true;
        return false;
    }
}
