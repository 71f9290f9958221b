using System.Numerics;

namespace VxEngine.Rendering;

// Members of a sorting group sort at the group's layer and order, side by side, and by their own inside it.
// Within one layer, order and queue, drawables in the world then draw back to front, so that blended surfaces
// crossing the view cover one another as they stand; canvases keep their place in the hierarchy.
public static partial class Renderer
{
    readonly record struct SortEntry(
        ISortedDrawable Drawable,
        int Layer,
        int Order,
        int Group,
        int OwnLayer,
        int OwnOrder,
        bool InWorld,
        float Depth
    );

    static SortEntry[] s_SortEntries = new SortEntry[64];

    static void SortInGroups(List<ISortedDrawable> list, Camera? camera)
    {
        int n = list.Count;
        if (s_SortEntries.Length < n)
            s_SortEntries = new SortEntry[Math.Max(n, s_SortEntries.Length * 2)];
        bool groups = SortingGroup.Any;
        bool byDepth = IsAliveCamera(camera);
        var eye = byDepth ? camera!.Transform.Position : Vector3.Zero;
        var forward = byDepth ? camera!.Transform.Forward : Vector3.UnitZ;
        bool orthographic = byDepth && camera!.Orthographic;
        for (int i = 0; i < n; i++)
        {
            var d = list[i];
            int layer = d.SortingLayerValue,
                order = d.SortingOrder;
            var group =
                groups && d is SortedRenderer r && EngineObject.IsAlive(r)
                    ? SortingGroup.Around(r.SceneObject)
                    : null;
            var point = Vector3.Zero;
            bool inWorld = byDepth && d.TryGetSortPoint(out point);
            float depth = 0f;
            if (inWorld)
            {
                var offset = point - eye;
                // Orthographic views sort by the distance along the view; perspective ones by distance from the eye.
                depth = orthographic ? Vector3.Dot(offset, forward) : offset.LengthSquared();
            }
            s_SortEntries[i] =
                group == null
                    ? new SortEntry(d, layer, order, 0, layer, order, inWorld, depth)
                    : new SortEntry(
                        d,
                        SortingLayer.ValueOf(group.SortingLayerId),
                        group.SortingOrder,
                        group.Rank,
                        layer,
                        order,
                        inWorld,
                        depth
                    );
        }
        for (int i = 1; i < n; i++)
        {
            var item = s_SortEntries[i];
            int j = i - 1;
            while (j >= 0 && Compare(s_SortEntries[j], item) > 0)
            {
                s_SortEntries[j + 1] = s_SortEntries[j];
                j--;
            }
            s_SortEntries[j + 1] = item;
        }
        if (byDepth)
            SortRunsByDepth(n);
        for (int i = 0; i < n; i++)
        {
            list[i] = s_SortEntries[i].Drawable;
            s_SortEntries[i] = default;
        }
    }

    static bool IsAliveCamera(Camera? camera) => camera != null && EngineObject.IsAlive(camera);

    // In each run of one layer, order, group and queue, the world drawables trade places among the slots they
    // hold, farthest first (stable), and whatever keeps its order stays where the hierarchy put it.
    static void SortRunsByDepth(int n)
    {
        int start = 0;
        while (start < n)
        {
            int end = start + 1;
            while (end < n && SameRun(s_SortEntries[start], s_SortEntries[end]))
                end++;
            if (end - start > 1)
                SortRunByDepth(start, end);
            start = end;
        }
    }

    static void SortRunByDepth(int start, int end)
    {
        for (int i = start + 1; i < end; i++)
        {
            if (!s_SortEntries[i].InWorld)
                continue;
            var item = s_SortEntries[i];
            int hole = i;
            for (int j = i - 1; j >= start; j--)
            {
                if (!s_SortEntries[j].InWorld)
                    continue;
                if (s_SortEntries[j].Depth >= item.Depth)
                    break;
                s_SortEntries[hole] = s_SortEntries[j];
                hole = j;
            }
            s_SortEntries[hole] = item;
        }
    }

    static bool SameRun(in SortEntry a, in SortEntry b) =>
        a.Layer == b.Layer
        && a.Order == b.Order
        && a.Group == b.Group
        && a.OwnLayer == b.OwnLayer
        && a.OwnOrder == b.OwnOrder
        && a.Drawable.RenderQueue == b.Drawable.RenderQueue;

    static int Compare(in SortEntry a, in SortEntry b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
            return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0)
            return c;
        c = a.Group.CompareTo(b.Group);
        if (c != 0)
            return c;
        c = a.OwnLayer.CompareTo(b.OwnLayer);
        if (c != 0)
            return c;
        c = a.OwnOrder.CompareTo(b.OwnOrder);
        if (c != 0)
            return c;
        c = a.Drawable.RenderQueue.CompareTo(b.Drawable.RenderQueue);
        return c != 0 ? c : a.Drawable.HierarchyOrder.CompareTo(b.Drawable.HierarchyOrder);
    }
}
