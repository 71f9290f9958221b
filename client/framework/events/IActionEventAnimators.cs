namespace ViDizurevoz.ActionEvent;

/// <summary>
/// What action events need of the view objects' animators: the controller a view plays and the per-frame state
/// reports (event <see cref="Event.EventDefine.ON_ANIMATION_COMPONENT_UPDATE"/>) that an agent's view sends.
/// </summary>
public interface IActionEventAnimators
{
    /// <summary>The hash of the controller that the view's animator plays; 0 when it has none.</summary>
    int GetAnimatorControllerHash(int viewId);

    /// <summary>Starts the view's animation reports.</summary>
    void RegisterAnimationListener(int viewId);

    /// <summary>Stops the view's animation reports.</summary>
    void UnregisterAnimationListener(int viewId);
}
