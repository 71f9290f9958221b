using System.Numerics;

namespace VxEngine.Rendering;

public sealed partial class Camera
{
    List<CommandList>[] m_CommandLists = [];

    // The id of the camera the lists belong to: a copied camera starts with its original's fields, and so with
    // its original's two lists, which are not the copy's to draw or to leave.
    int m_CommandListsOwnerId;
    CommandList[] m_ReplaySnapshot = [];

    List<CommandList>[] Lists
    {
        get
        {
            if (m_CommandListsOwnerId != InstanceId)
            {
                m_CommandListsOwnerId = InstanceId;
                m_CommandLists =
                [
                    [],
                    [],
                ];
            }
            return m_CommandLists;
        }
    }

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
        Lists[(int)at].Add(list);
        if (!list.Cameras.Contains(this))
            list.Cameras.Add(this);
    }

    /// <summary>Takes a list off one point of this camera's frame.</summary>
    public void RemoveCommandList(CameraEvent at, CommandList list)
    {
        ThrowIfDestroyed();
        var lists = Lists;
        lists[(int)at].Remove(list);
        if (!lists[0].Contains(list) && !lists[1].Contains(list))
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
    /// was ever on, and their targets with them. Also a camera that never woke (on a switched-off object) and so is
    /// never told OnDestroy.
    /// </summary>
    protected override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        if (m_CommandListsOwnerId != InstanceId)
            return;
        foreach (var lists in m_CommandLists)
        {
            foreach (var list in lists)
                list.Cameras.Remove(this);
            lists.Clear();
        }
    }

    /// <summary>Lists added at one point of the frame.</summary>
    public int GetCommandListCount(CameraEvent at) => Lists[(int)at].Count;

    /// <summary>Replays the lists of one point of the frame into the bound target.</summary>
    internal void ReplayCommandLists(
        CameraEvent at,
        in Matrix4x4 viewProj,
        uint emptyVao,
        Action<GpuProgram> setPassUniforms
    )
    {
        var lists = Lists[(int)at];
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
