namespace VxEngine.Rendering;

/// <summary>
/// A material renderer drawn in the sorted pass with canvases: it has a sorting layer and an order within it.
/// </summary>
public abstract class SortedRenderer : MaterialRenderer
{
    int m_SortingLayerId;

    /// <summary>
    /// The sorting layer among canvases and transparent renderers; on a mesh renderer it counts only for
    /// materials in the sorted queues (2990 and above).
    /// </summary>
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
                EngineLog.Error($"{SortingErrorKind} \"{Name}\": no sorting layer \"{value}\"");
            m_SortingLayerId = Math.Max(0, id);
        }
    }

    /// <summary>The order within its sorting layer: higher draws later, over lower.</summary>
    public int SortingOrder { get; set; }

    /// <summary>What an error about this renderer's sorting layer calls it.</summary>
    protected virtual string SortingErrorKind => "renderer";
}
