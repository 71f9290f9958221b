namespace VxGame.UI.Runtime.Core;

/// <summary>The single-instance base of the UI managers: made on first use and kept for the process's life.</summary>
public abstract class UISingleton<T>
    where T : UISingleton<T>, new()
{
    static T? m_instance;

    public static T Instance => m_instance ??= new T();

    /// <summary>Called by the host when the manager wakes.</summary>
    public virtual void Awake() { }

    /// <summary>Called by the host when the manager starts.</summary>
    public virtual void Start() { }

    /// <summary>Back to the state after start; the instance stays.</summary>
    public virtual void Reset() { }

    /// <summary>Lets go of everything the manager holds; the instance stays.</summary>
    public virtual void Dispose() { }
}
