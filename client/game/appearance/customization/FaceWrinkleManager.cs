using Game.Common;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.CharacterCustomization.Runtime;

namespace Game.CustomAvatar;

/// <summary>
/// Wrinkles every registered head's face from its expression, and switches the head's animator off on distant
/// levels of detail and back on, rebound, at the nearest.
/// </summary>
[ScriptBound]
public sealed class FaceWrinkleManager : BaseManager<FaceWrinkleManager>, IGameManager, IUpdater
{
    readonly Dictionary<int, WrinkleHelper> m_Helpers = [];

    public void Register(int headViewId)
    {
        if (m_Helpers.ContainsKey(headViewId))
            return;
        if (
            ViewObjectManager.Instance.GetViewObject(headViewId) is not BaseViewObject vo
            || !EngineObject.IsAlive(vo.GameObject)
        )
            return;
        GameComponentManager.Instance.CheckCacheMaterials(headViewId);
        m_Helpers.Add(headViewId, new WrinkleHelper(vo.GameObject));
    }

    public void UnRegister(int headViewId) => m_Helpers.Remove(headViewId);

    public void SetActive(int headViewId, bool active)
    {
        if (m_Helpers.TryGetValue(headViewId, out var helper))
            helper.IsActive = active;
    }

    /// <summary>A level-of-detail change of the head's view: the renderer is found again and the animator follows.</summary>
    public void OnLODShow(int viewId, int lodIndex)
    {
        if (!m_Helpers.TryGetValue(viewId, out var helper))
            return;
        helper.RefreshHeadRenderer();
        var components = GameComponentManager.Instance;
        var animator =
            components.GetVxAnimatorWithTag(viewId, TagDefine.HeadTagValue)
            ?? components.GetVxAnimator(viewId);
        if (
            animator == null
            || !EngineObject.IsAlive(animator.animator)
            || animator.SceneObject.GetComponent<SkinnedMeshRenderer>() == null
        )
            return;
        if (lodIndex != 0)
            animator.animator.Enabled = false;
        else
        {
            animator.animator.Enabled = true;
            animator.Rebind();
        }
    }

    /// <summary>The helper of a head, or null.</summary>
    [ScriptHidden]
    public WrinkleHelper? GetHelper(int headViewId) => m_Helpers.GetValueOrDefault(headViewId);

    public void OnAwake() { }

    public void OnStart() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        foreach (var helper in m_Helpers.Values)
            helper.Update();
    }

    public void OnReset() => m_Helpers.Clear();

    public void OnDispose() => m_Helpers.Clear();
}
