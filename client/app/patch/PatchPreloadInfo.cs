namespace ViDizurevoz.PatchManagement;

/// <summary>A step that the success state runs while the start-up panel still shows (shader and pipeline warm-ups).</summary>
public abstract class PatchPreloadInfo
{
    public bool IsFinished { get; protected set; }

    /// <summary>The platform the step runs on; by default every one.</summary>
    public virtual string GetTargetPlatform() => PatchManager.RunningPlatform;

    public virtual void Init() { }

    public virtual void StartLoad() { }

    public virtual void Update() { }

    public virtual float GetTotalCount() => 0;

    public virtual float GetFinishedCount() => 0;

    public virtual void OnFinished() { }
}
