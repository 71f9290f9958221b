using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Whether movement is synchronised, how often, and whether arrival is reported.</summary>
[Game, ComponentIndex(36)]
public sealed class MoveSyncComponent : IComponent
{
    public bool NeedSync;
    public float SyncInterval;
    public bool NeedCallBackWhenArrive;

    public void Reset()
    {
        NeedSync = false;
        SyncInterval = 0f;
        NeedCallBackWhenArrive = false;
    }
}
