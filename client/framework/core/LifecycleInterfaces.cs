namespace ViDizurevoz;

/// <summary>Run first in the dispatcher's frame update.</summary>
public interface IUpdateEnter
{
    void UpdateEnter();
}

/// <summary>Run second in the dispatcher's frame update.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Run third in the dispatcher's frame update.</summary>
public interface IUpdateExit
{
    void UpdateExit();
}

/// <summary>Run once a frame after all of the engine's frame updates.</summary>
public interface ICoroutineUpdate
{
    void CoroutineUpdate();
}

/// <summary>Run in the dispatcher's late frame update.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>Run at the end of the frame, after rendering.</summary>
public interface IEndFrameUpdate
{
    void EndFrameUpdate();
}

/// <summary>Run when the application quits, after the quit hook; every hosted component takes part.</summary>
public interface IDispose
{
    void Dispose();
}

/// <summary>Run when the application pauses or resumes.</summary>
public interface IOnApplicationPause
{
    void OnApplicationPause(bool pause);
}

/// <summary>Run when the application quits.</summary>
public interface IOnApplicationQuit
{
    void OnApplicationQuit();
}

/// <summary>Run when the system reports low memory.</summary>
public interface IOnLowMemory
{
    void OnLowMemory();
}

/// <summary>Base of the plain objects that <see cref="LifecycleHandler"/> hosts and drives through the hook interfaces they implement.</summary>
public abstract class AbstractComponent : IDispose
{
    public abstract string ComponentName { get; }

    public abstract void Dispose();
}

/// <summary>
/// Orders a hosted component (on its class) or one of its hooks (on the hook method): a larger priority runs
/// earlier, and a prepare component runs before this one. Without it: 5000, none.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = true)]
public sealed class LifecycleOrderAttribute : Attribute
{
    public const int DefaultPriority = 5000;

    public LifecycleOrderAttribute(int priority = DefaultPriority, Type? prepareComponent = null)
    {
        this.priority = priority;
        this.prepareComponent = prepareComponent;
    }

    public int priority { get; }

    public Type? prepareComponent { get; }
}
