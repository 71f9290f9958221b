using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;
using VxGame.Swayrig;

namespace Game.Cloth;

/// <summary>
/// Lets scripts switch the spring bones of a view object on and off, and drives the spring-bone manager from the
/// core's frame hooks: the rest-pose reset in the update pass, the simulation in the late-update pass.
/// </summary>
[ScriptBound]
public sealed partial class GameClothManager
    : BaseManager<GameClothManager>,
        IGameManager,
        IUpdater,
        ILateUpdater,
        IFixedUpdater
{
    readonly Dictionary<int, Swayrig[]> m_Bones = [];
    readonly List<Swayrig> m_Found = [];

    /// <summary>When false neither per-frame step runs; chains keep their last pose.</summary>
    public bool EnableCloth { get; set; } = true;

    /// <summary>Enables every active chain in the view object and below, and remembers them under its id.</summary>
    public void RegisterSwayrig(int viewId)
    {
        if (
            ViewObjectManager.Instance.GetViewObject(viewId) is not BaseViewObject vo
            || !EngineObject.IsAlive(vo.GameObject)
        )
            return;
        m_Found.Clear();
        vo.GameObject!.GetComponentsInChildren(m_Found);
        int active = 0;
        foreach (var s in m_Found)
            if (s.IsActiveAndEnabled)
                active++;
        if (active == 0)
            return;
        var bones = new Swayrig[active];
        int k = 0;
        foreach (var s in m_Found)
            if (s.IsActiveAndEnabled)
                bones[k++] = s;
        m_Found.Clear();
        foreach (var s in bones)
            s.SetEnable(true);
        // A second registration of the same id is refused here and reaches the script as an error.
        m_Bones.Add(viewId, bones);
    }

    /// <summary>Disables the chains registered under the view id; nothing when there are none.</summary>
    public void UnregisterSwayrig(int viewId)
    {
        if (!m_Bones.Remove(viewId, out var bones))
            return;
        foreach (var s in bones)
            if (EngineObject.IsAlive(s))
                s.SetEnable(false);
    }

    public void OnAwake()
    {
        SwayrigTemplates.Register();
        SwayrigManager.InitAll();
    }

    public void OnStart() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!EnableCloth)
            return;
        if (ComponentHooks.MainCameraPosition?.Invoke() is { } position)
            SwayrigManager.MainCameraPosition = position;
        SwayrigManager.Update();
    }

    public void OnLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (EnableCloth)
            SwayrigManager.LateUpdate(elapseSeconds);
    }

    public void OnFixedUpdate(float elapseSeconds, float realElapseSeconds) { }

    public void OnReset()
    {
        ResetCloths();
        foreach (var bones in m_Bones.Values)
        foreach (var s in bones)
            if (EngineObject.IsAlive(s))
                s.SetEnable(false);
        m_Bones.Clear();
    }

    public void OnDispose()
    {
        ResetCloths();
        m_Bones.Clear();
        SwayrigManager.ClearAll();
    }
}
