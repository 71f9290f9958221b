using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using VxEngine;

namespace Game.Runtime;

/// <summary>Holds the desktop input context: the UI event system that the cursor switches on and off.</summary>
public sealed class PCContextManager : BaseManager<PCContextManager>, IGameManager
{
    Behaviour? m_EventSystem;

    /// <summary>
    /// Finds the UI's current event system; the UI layer, above this one, installs it at start-up. None leaves the
    /// cursor's switch doing nothing.
    /// </summary>
    [Hook]
    public static Func<Behaviour?>? FindEventSystem { get; set; }

    /// <summary>Enables or disables the UI's event system; nothing when there is none.</summary>
    public void SetEventSystemEnable(bool enable)
    {
        if (!EngineObject.IsAlive(m_EventSystem))
            m_EventSystem = FindEventSystem?.Invoke();
        if (EngineObject.IsAlive(m_EventSystem))
            m_EventSystem.Enabled = enable;
    }

    void IGameManager.OnAwake() { }

    void IGameManager.OnStart() { }

    void IGameManager.OnReset() => m_EventSystem = null;

    void IGameManager.OnDispose() => m_EventSystem = null;
}
