using ViDizurevoz;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject;

/// <summary>
/// The base of every entity system: an enable switch, an optional minimum real-time interval between
/// runs, and the name under which the entity world registers it.
/// </summary>
public abstract class BaseComponentSystem : IExecuteSystem
{
    private static readonly float MIN_UPDATE_INTERVAL;

    protected readonly Contexts contexts;

    private bool m_Enable = true;
    private bool m_EnableUpdateInterval;
    private float m_UpdateInterval;
    private float m_LastExecuteTime;

    static BaseComponentSystem() => MIN_UPDATE_INTERVAL = 0.05f;

    protected BaseComponentSystem(Contexts contexts) => this.contexts = contexts;

    public virtual void Execute()
    {
        if (NeedExecute())
            OnExecute();
    }

    /// <summary>The registry name: the bare class name.</summary>
    public virtual string GetName() => GetType().Name;

    /// <summary>
    /// Whether this pass runs the system. An interval is measured from the run that happened, on the
    /// real-time clock, so pausing the game's time does not delay it and missed runs are not made up.
    /// </summary>
    public virtual bool NeedExecute()
    {
        if (!m_Enable)
            return false;
        if (!m_EnableUpdateInterval)
            return true;
        float now = (float)Clock.RealTimeSinceStartup;
        if (now - m_LastExecuteTime >= m_UpdateInterval)
        {
            m_LastExecuteTime = now;
            return true;
        }
        return false;
    }

    /// <summary>The system's work for one pass.</summary>
    protected abstract void OnExecute();

    /// <summary>Makes an interval system due again.</summary>
    public virtual void Reset() => m_LastExecuteTime = 0f;

    public void SetEnable(bool enable) => m_Enable = enable;

    public bool IsEnabled => m_Enable;

    /// <summary>Spaces runs by at least this many seconds; a very short interval is allowed but warned about.</summary>
    public void SetUpdateInterval(float updateInterval)
    {
        if (updateInterval < MIN_UPDATE_INTERVAL)
            VxLog.Error(
                "DEFAULT",
                "ComponentSystem " + GetName() + " updateInterval too small",
                false
            );
        m_UpdateInterval = updateInterval;
        m_EnableUpdateInterval = true;
    }
}
