using Game.ViewObject;
using ViDizurevoz.ActionEvent;
using ViDizurevoz.ComponentManagement;

namespace Game.ComponentManagement;

/// <summary>
/// Lends the framework's action events the component service's animators and tells them of deleted views, so
/// that the framework below need not call up into view objects or components.
/// </summary>
internal sealed class ActionEventAnimators : IActionEventAnimators
{
    public static void Connect()
    {
        var events = ActionEventManager.Instance;
        events.Animators = new ActionEventAnimators();
        var views = GameViewObjectManager.Instance;
        views.ViewObjectDeleted -= events.OnViewObjectDeleted;
        views.ViewObjectDeleted += events.OnViewObjectDeleted;
    }

    public static void Disconnect()
    {
        var events = ActionEventManager.Instance;
        GameViewObjectManager.Instance.ViewObjectDeleted -= events.OnViewObjectDeleted;
        events.Animators = null;
    }

    public int GetAnimatorControllerHash(int viewId) =>
        ComponentManager.Instance.GetAnimatorControllerHash(viewId, true);

    public void RegisterAnimationListener(int viewId) =>
        ComponentManager.Instance.RegisterAnimationListener(viewId);

    public void UnregisterAnimationListener(int viewId) =>
        ComponentManager.Instance.UnRegisterAnimationListener(viewId);
}
