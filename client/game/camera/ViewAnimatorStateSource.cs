using Game.ComponentManagement;
using VxEngine;
using VxEngine.Cameras;

namespace Game.CameraManagement;

/// <summary>
/// The animator state of a view object, as the component service knows it, for a state-driven camera to follow.
/// Silent until the view object's animator has registered and finished loading.
/// </summary>
public sealed class ViewAnimatorStateSource(int viewId) : IAnimatorStateSource
{
    public int ViewId { get; } = viewId;

    public bool TryGetCurrentState(int layer, out int stateHash)
    {
        stateHash = 0;
        var animator = GameComponentManager.Instance.GetVxAnimator(ViewId);
        if (
            animator is null
            || !EngineObject.IsAlive(animator)
            || !animator.IsLoadFinish
            || layer >= animator.layerCount
        )
            return false;
        stateHash = animator.GetCurrentAnimatorStateInfo(layer).shortNameHash;
        return true;
    }
}
