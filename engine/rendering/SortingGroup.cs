namespace VxEngine.Rendering;

/// <summary>
/// Sorts the sorted-pass renderers under its object as one: among canvases and other renderers they all take the
/// group's sorting layer and order, and draw one after another; inside the group their own layer and order rank
/// them. A 3D model inside a UI panel sorts with the panel's canvases this way.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    static int s_Enabled;
    static int s_NextRank;

    // Groups of the same layer and order draw in the order they were switched on: a stable, run-independent tie.
    internal int Rank { get; private set; }

    /// <summary>The group's sorting layer among canvases and transparent renderers.</summary>
    public int SortingLayerId { get; set; }

    /// <summary>The group's sorting layer by name; an unknown name logs and keeps "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(SortingLayerId);
        set
        {
            int id = SortingLayer.NameToId(value);
            if (id < 0)
                EngineLog.Error($"sorting group \"{Name}\": no sorting layer \"{value}\"");
            SortingLayerId = Math.Max(0, id);
        }
    }

    /// <summary>The group's order within its sorting layer: higher draws later, over lower.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether any group is on; without one, the sorted pass looks for none.</summary>
    internal static bool Any => s_Enabled > 0;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        s_Enabled++;
        Rank = ++s_NextRank;
    }

    /// <inheritdoc/>
    protected override void OnDisable() => s_Enabled--;

    /// <summary>The nearest group on or above <paramref name="obj"/> that is on, or null.</summary>
    internal static SortingGroup? Around(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<SortingGroup>();
            if (group != null && group.IsActiveAndEnabled)
                return group;
        }
        return null;
    }
}
