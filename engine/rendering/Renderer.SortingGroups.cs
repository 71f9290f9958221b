namespace VxEngine.Rendering;

// Members of a sorting group sort at the group's layer and order, side by side, and by their own inside it.
public static partial class Renderer
{
    readonly record struct SortEntry(
        ISortedDrawable Drawable,
        int Layer,
        int Order,
        int Group,
        int OwnLayer,
        int OwnOrder
    );

    static SortEntry[] s_SortEntries = new SortEntry[64];

    static void SortInGroups(List<ISortedDrawable> list)
    {
        if (!SortingGroup.Any)
        {
            SortStable(list);
            return;
        }
        int n = list.Count;
        if (s_SortEntries.Length < n)
            s_SortEntries = new SortEntry[Math.Max(n, s_SortEntries.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var d = list[i];
            int layer = d.SortingLayerValue,
                order = d.SortingOrder;
            var group =
                d is SortedRenderer r && EngineObject.IsAlive(r)
                    ? SortingGroup.Around(r.SceneObject)
                    : null;
            s_SortEntries[i] =
                group == null
                    ? new SortEntry(d, layer, order, 0, layer, order)
                    : new SortEntry(
                        d,
                        SortingLayer.ValueOf(group.SortingLayerId),
                        group.SortingOrder,
                        group.Rank,
                        layer,
                        order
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
        for (int i = 0; i < n; i++)
        {
            list[i] = s_SortEntries[i].Drawable;
            s_SortEntries[i] = default;
        }
    }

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
