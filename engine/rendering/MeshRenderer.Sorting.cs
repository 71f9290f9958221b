namespace VxEngine.Rendering;

public sealed partial class MeshRenderer : ISortedDrawable
{
    int m_SortingLayerId;

    /// <summary>The sorting layer among canvases; it counts only for materials in the sorted queues (2990 and above).</summary>
    public int SortingLayerId
    {
        get => m_SortingLayerId;
        set => m_SortingLayerId = value;
    }

    /// <summary>The sorting layer by name; an unknown name logs and keeps "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(m_SortingLayerId);
        set
        {
            int id = SortingLayer.NameToId(value);
            if (id < 0)
                EngineLog.Error($"renderer \"{Name}\": no sorting layer \"{value}\"");
            m_SortingLayerId = Math.Max(0, id);
        }
    }

    /// <summary>The order within its sorting layer: higher draws later, over lower.</summary>
    public int SortingOrder { get; set; }

    int ISortedDrawable.SortingLayerValue => SortingLayer.ValueOf(m_SortingLayerId);

    int ISortedDrawable.RenderQueue => MaterialFor(0).RenderQueue;

    int ISortedDrawable.HierarchyOrder => 0;

    bool ISortedDrawable.DrawsIn(Camera? camera) =>
        camera != null && (camera.CullingMask & (1 << SceneObject.Layer)) != 0;

    void ISortedDrawable.Draw(in SortedDrawContext context) =>
        Renderer.DrawSortedRenderer(this, context);
}
