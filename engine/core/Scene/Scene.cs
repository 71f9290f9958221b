namespace VxEngine;

/// <summary>A set of root scene objects that is loaded and unloaded together.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> m_roots = new();

    internal Scene(string name, bool loaded)
    {
        Name = name;
        IsLoaded = loaded;
    }

    /// <summary>The scene's name, as it was loaded or made.</summary>
    public string Name { get; }

    /// <summary>Whether the scene is loaded; objects of an unloaded scene (or of a template) never run.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => m_roots.Count;

    /// <summary>The scene's root objects in order, into <paramref name="results"/> (cleared first).</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(m_roots);
    }

    internal void AddRoot(SceneObject o) => m_roots.Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        int last = m_roots.Count - 1;
        if (last >= 0 && m_roots[last] == o)
            m_roots.RemoveAt(last);
        else
            m_roots.Remove(o);
    }

    internal int IndexOfRoot(SceneObject o) => m_roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        m_roots.Remove(o);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), o);
    }

    /// <summary>The scene's name.</summary>
    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Every other scene is unloaded first; objects kept alive stay.</summary>
    Single,

    /// <summary>The scene is added beside the loaded ones.</summary>
    Additive,
}
