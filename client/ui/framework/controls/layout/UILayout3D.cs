using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Components;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// Lines up world-space children (3D texts, mesh sprites) by the bounds of their renderers, measured in the
/// node's own space with its rotation undone.
/// </summary>
public class UILayout3D : UIBehaviour
{
    public enum LayoutDirection
    {
        Horizontal = 0,
        Vertical = 1,
        VerticalReverse = 2,
    }

    /// <summary>
    /// A registered child. A dirty item clears only at its second clean pass, so that a child whose mesh
    /// rebuilds in the late pass is measured again in the next frame too.
    /// </summary>
    public sealed class Layout3DItem(Transform transform)
    {
        internal readonly Transform transform = transform;
        int setNum;

        public bool IsDirty { get; private set; }

        public void SetDirty(bool value)
        {
            if (IsDirty && !value)
            {
                setNum++;
                if (setNum < 2)
                    return;
                setNum = 0;
            }
            IsDirty = value;
        }
    }

    List<Layout3DItem> m_ChildRectNodes = [];
    Dictionary<Transform, Layout3DItem> m_ByTransform = [];

    // The children measured by a run, kept from run to run.
    List<(Transform T, float W, float H)> m_Measured = [];
    public LayoutDirection Direction;
    public Vector2 Space;
    bool m_LayoutDirty;

    public int RunCount { get; private set; }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_ChildRectNodes = [];
        m_ByTransform = [];
        m_Measured = [];
    }

    /// <summary>
    /// The dirty mark of <paramref name="element"/> in the nearest layout at or above it, registering it there; null
    /// when no layout holds it.
    /// </summary>
    internal static Action<bool>? RegisterWithNearest(Transform element)
    {
        for (var p = element; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UILayout3D>() is { } layout)
                return layout.Register(element).SetDirty;
        return null;
    }

    public Layout3DItem Register(Transform tran)
    {
        if (m_ByTransform.TryGetValue(tran, out var item))
            return item;
        item = new Layout3DItem(tran);
        m_ChildRectNodes.Add(item);
        m_ByTransform.Add(tran, item);
        return item;
    }

    protected override void LateUpdate()
    {
        bool run = false;
        foreach (var item in m_ChildRectNodes)
        {
            run |= item.IsDirty;
            item.SetDirty(false);
        }
        if (run)
            RecaculateLayout();
        if (m_LayoutDirty)
            RecaculateLayout();
    }

    public virtual void RecaculateLayout()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            m_LayoutDirty = true;
            return;
        }
        RunCount++;
        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        var t = Transform;
        int last = -1;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveInHierarchy)
                last = i;
        var children = m_Measured;
        children.Clear();
        float sumW = 0,
            sumH = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!LayoutRules.Counts(child))
                continue;
            var element = child.SceneObject.GetComponent<UIMeshLayoutElement>();
            var renderer =
                element?.TargetMeshDrawer is { } target && IsAlive(target)
                    ? target
                    : child.SceneObject.GetComponent<MeshRenderer>();
            if (renderer == null)
                continue;
            var bounds = renderer.Bounds;
            var min = t.InverseTransformPoint(bounds.Min);
            var max = t.InverseTransformPoint(bounds.Max);
            float w = MathF.Abs(max.X - min.X),
                h = MathF.Abs(max.Y - min.Y);
            children.Add((child, w, h));
            sumW += w + (i == last ? 0 : Space.X);
            sumH += h + (i == last ? 0 : Space.Y);
        }
        float x = -sumW / 2,
            y = Direction == LayoutDirection.VerticalReverse ? 0 : sumH / 2;
        foreach (var (child, w, h) in children)
        {
            switch (Direction)
            {
                case LayoutDirection.Horizontal:
                    child.LocalPosition = new Vector3(x + w / 2, 0, 0);
                    x += w + Space.X;
                    break;
                case LayoutDirection.Vertical:
                    child.LocalPosition = new Vector3(0, y - h / 2, 0);
                    y -= h + Space.Y;
                    break;
                default:
                    child.LocalPosition = new Vector3(0, y + h / 2, 0);
                    y += h + Space.Y;
                    break;
            }
        }
        // The children are let go: a child destroyed later is not held here.
        children.Clear();
        m_LayoutDirty = false;
        Transform.Rotation = rotation;
    }
}
