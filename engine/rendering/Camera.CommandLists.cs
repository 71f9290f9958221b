using System.Numerics;

namespace VxEngine.Rendering;

public sealed partial class Camera
{
    readonly List<CommandList>[] m_CommandLists =
    [
        [],
        [],
    ];
    CommandList[] m_ReplaySnapshot = [];

    /// <summary>Adds a list that replays at <paramref name="at"/> in every frame this camera draws, until removed.</summary>
    public void AddCommandList(CameraEvent at, CommandList list)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(list);
        if (list.IsReleased)
            throw new ObjectDisposedException(
                list.Name,
                $"command list \"{list.Name}\" was released"
            );
        m_CommandLists[(int)at].Add(list);
        if (!list.Cameras.Contains(this))
            list.Cameras.Add(this);
    }

    /// <summary>Takes a list off one point of this camera's frame.</summary>
    public void RemoveCommandList(CameraEvent at, CommandList list)
    {
        ThrowIfDestroyed();
        m_CommandLists[(int)at].Remove(list);
        if (!m_CommandLists[0].Contains(list) && !m_CommandLists[1].Contains(list))
            list.Cameras.Remove(this);
    }

    /// <summary>Takes a list off every point of this camera's frame.</summary>
    public void RemoveCommandList(CommandList list)
    {
        RemoveCommandList(CameraEvent.AfterOpaque, list);
        RemoveCommandList(CameraEvent.AfterTransparent, list);
    }

    /// <summary>
    /// Leaves every list this camera drew: a list that lives for the whole run would otherwise hold each camera it
    /// was ever on, and their targets with them.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var lists in m_CommandLists)
        {
            foreach (var list in lists)
                list.Cameras.Remove(this);
            lists.Clear();
        }
    }

    /// <summary>Lists added at one point of the frame.</summary>
    public int GetCommandListCount(CameraEvent at) => m_CommandLists[(int)at].Count;

    /// <summary>Replays the lists of one point of the frame into the bound target.</summary>
    internal void ReplayCommandLists(
        CameraEvent at,
        in Matrix4x4 viewProj,
        uint emptyVao,
        Action<GpuProgram> setPassUniforms
    )
    {
        var lists = m_CommandLists[(int)at];
        if (lists.Count == 0)
            return;
        // A snapshot: a wait may run code that changes the lists.
        if (m_ReplaySnapshot.Length < lists.Count)
            m_ReplaySnapshot = new CommandList[lists.Count];
        int n = lists.Count;
        lists.CopyTo(m_ReplaySnapshot);
        for (int i = 0; i < n; i++)
        {
            var list = m_ReplaySnapshot[i];
            m_ReplaySnapshot[i] = null!;
            if (!list.IsReleased)
                list.Replay(viewProj, emptyVao, setPassUniforms);
        }
    }
}
