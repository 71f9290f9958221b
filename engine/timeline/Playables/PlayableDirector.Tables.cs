namespace VxEngine.Timeline;

public sealed partial class PlayableDirector
{
    // Parallel lists rather than maps: the hierarchy copier gives a copy its own lists and points the objects in
    // them at the copies. The tracks are the shared asset's and stay as they are.
    private List<TrackAsset> m_BoundTracks = [];
    private List<EngineObject?> m_BoundObjects = [];
    private List<string> m_ReferenceNames = [];
    private List<EngineObject?> m_ReferenceValues = [];

    /// <summary>Binds <paramref name="track"/>'s output to <paramref name="value"/>; null clears the binding.</summary>
    public void SetGenericBinding(TrackAsset track, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        int i = m_BoundTracks.IndexOf(track);
        if (value is null)
        {
            if (i >= 0)
            {
                m_BoundTracks.RemoveAt(i);
                m_BoundObjects.RemoveAt(i);
            }
            return;
        }
        if (i >= 0)
            m_BoundObjects[i] = value;
        else
        {
            m_BoundTracks.Add(track);
            m_BoundObjects.Add(value);
        }
    }

    /// <summary>What <paramref name="track"/>'s output is bound to, or null; a destroyed object is still returned.</summary>
    public EngineObject? GetGenericBinding(TrackAsset track)
    {
        int i = m_BoundTracks.IndexOf(track);
        return i >= 0 ? m_BoundObjects[i] : null;
    }

    /// <summary>Removes <paramref name="track"/>'s binding.</summary>
    public void ClearGenericBinding(TrackAsset track) => SetGenericBinding(track, null);

    /// <summary>The number of bound outputs.</summary>
    public int BindingCount => m_BoundTracks.Count;

    internal EngineObject? ResolveBinding(TrackAsset track)
    {
        for (int i = 0; i < m_BoundTracks.Count; i++)
            if (ReferenceEquals(m_BoundTracks[i], track))
                return IsAlive(m_BoundObjects[i]) ? m_BoundObjects[i] : null;
        return null;
    }

    /// <inheritdoc/>
    public EngineObject? GetReferenceValue(string name, out bool found)
    {
        int i = m_ReferenceNames.IndexOf(name);
        found = i >= 0;
        return found ? m_ReferenceValues[i] : null;
    }

    /// <inheritdoc/>
    public void SetReferenceValue(string name, EngineObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = m_ReferenceNames.IndexOf(name);
        if (i >= 0)
            m_ReferenceValues[i] = value;
        else
        {
            m_ReferenceNames.Add(name);
            m_ReferenceValues.Add(value);
        }
    }

    /// <inheritdoc/>
    public void ClearReferenceValue(string name)
    {
        int i = m_ReferenceNames.IndexOf(name);
        if (i < 0)
            return;
        m_ReferenceNames.RemoveAt(i);
        m_ReferenceValues.RemoveAt(i);
    }

    /// <summary>The names in the exposed-reference table, in the order they were added.</summary>
    public IReadOnlyList<string> ReferenceNames => m_ReferenceNames;
}
