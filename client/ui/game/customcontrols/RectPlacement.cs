using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;

namespace Game.UI;

/// <summary>
/// Moves rectangles by where their pivot should be: a rectangle places its transform from its anchored position,
/// so the move goes into the anchored position and the transform follows.
/// </summary>
static class RectPlacement
{
    /// <summary>Puts the pivot at a local position in the parent's space.</summary>
    public static void SetLocal(Transform t, Vector3 local)
    {
        var rect = t.SceneObject.GetComponent<RectTransform>();
        if (rect == null)
        {
            t.LocalPosition = local;
            return;
        }
        var now = t.LocalPosition;
        rect.AnchoredPosition += new Vector2(local.X - now.X, local.Y - now.Y);
        if (local.Z != t.LocalPosition.Z)
            t.LocalPosition = new Vector3(t.LocalPosition.X, t.LocalPosition.Y, local.Z);
    }

    /// <summary>Puts the pivot at a world position.</summary>
    public static void SetWorld(Transform t, Vector3 world)
    {
        var local = t.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        SetLocal(t, new Vector3(local.X, local.Y, t.LocalPosition.Z));
    }
}
