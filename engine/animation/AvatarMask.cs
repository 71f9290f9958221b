using VxEngine.Animation;

namespace VxEngine.Animation;

/// <summary>
/// Which bones a layer may change, by path below the animated object. An entry covers its bone and, unless a
/// longer entry says otherwise, every bone below it; a mask without entries lets everything through.
/// </summary>
public sealed class AvatarMask : EngineObject
{
    readonly List<(string Path, bool Active)> m_Entries = [];
    int m_Version;

    /// <summary>A mask without entries, named <paramref name="name"/>, that lets every bone through.</summary>
    public AvatarMask(string name = "Mask")
        : base(name) { }

    /// <summary>Number of path entries.</summary>
    public int Count => m_Entries.Count;

    internal int Version => m_Version;

    /// <summary>
    /// Lets the bone at <paramref name="path"/> and those below it through (<paramref name="active"/> true) or not;
    /// replaces an entry of the same path.
    /// </summary>
    public void SetPath(string path, bool active)
    {
        for (int i = 0; i < m_Entries.Count; i++)
            if (m_Entries[i].Path == path)
            {
                m_Entries[i] = (path, active);
                m_Version++;
                return;
            }
        m_Entries.Add((path, active));
        m_Version++;
    }

    /// <summary>Whether the bone at a path is let through: the longest entry that is the path or one of its parents decides.</summary>
    public bool IsActive(string path)
    {
        if (m_Entries.Count == 0)
            return true;
        int best = -1;
        bool active = false;
        foreach (var (p, a) in m_Entries)
        {
            bool covers =
                p.Length == 0
                || path == p
                || (
                    path.Length > p.Length
                    && path[p.Length] == '/'
                    && path.StartsWith(p, StringComparison.Ordinal)
                );
            if (covers && p.Length > best)
            {
                best = p.Length;
                active = a;
            }
        }
        return active;
    }
}
