using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using VxEngine;

namespace Game.Runtime;

/// <summary>Holds the desktop input context: the UI event system that the cursor switches on and off.</summary>
public sealed class PCContextManager : BaseManager<PCContextManager>, IGameManager
{
    /// <summary>Enables or disables the UI's event system; nothing when there is none.</summary>
    public void SetEventSystemEnable(bool enable)
    {
        // TODO(ui/framework): take the current UI event system on first use and cache it (m_EventSystem), then enable
        // or disable it; none, nothing.
        NotYetBuilt.Log(
            "PCContextManager.SetEventSystemEnable",
            "the ui/framework module: take the current UI event system on first use and cache it (m_EventSystem), then enable or disable it; none, nothing"
        );
    }

    void IGameManager.OnAwake() { }

    void IGameManager.OnStart() { }

    // TODO(ui/framework): reset and dispose forget the cached event system.
    void IGameManager.OnReset() { }

    void IGameManager.OnDispose() { }
}
