using ViDizurevoz.Common;

namespace ViDizurevoz.WorldStreaming;

/// <summary>One streamed interactive instance (its colliders and scenery), switched on and off by its serialized id.</summary>
public interface IInteractiveInstance
{
    void Enable();

    void Disable();
}

/// <summary>
/// The registry of streamed interactive instances by serialized id. A disabled id is remembered, so that an
/// instance streamed in later under it starts disabled.
/// </summary>
// TODO(world/streaming): register the interactive instances of streamed chunks as they load and unload.
public sealed class InteractiveManager : Singleton<InteractiveManager>
{
    private readonly Dictionary<int, List<IInteractiveInstance>> m_Instances = new();
    private readonly HashSet<int> m_Disabled = new();

    public bool IsDisabled(int id) => m_Disabled.Contains(id);

    public void Register(int id, IInteractiveInstance instance)
    {
        if (!m_Instances.TryGetValue(id, out var list))
            m_Instances.Add(id, list = new List<IInteractiveInstance>(1));
        list.Add(instance);
        if (m_Disabled.Contains(id))
            instance.Disable();
    }

    public void Unregister(int id, IInteractiveInstance instance)
    {
        if (m_Instances.TryGetValue(id, out var list))
            list.Remove(instance);
    }

    public void EnableInteractive(int id)
    {
        if (m_Instances.TryGetValue(id, out var list))
            foreach (var instance in list.ToArray())
                instance.Enable();
        m_Disabled.Remove(id);
    }

    public void DisableInteractive(int id)
    {
        if (m_Instances.TryGetValue(id, out var list))
            foreach (var instance in list.ToArray())
                instance.Disable();
        m_Disabled.Add(id);
    }

    public void Clear()
    {
        m_Instances.Clear();
        m_Disabled.Clear();
    }
}
