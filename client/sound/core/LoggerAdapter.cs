/*
 * Routes the sound system's messages to functions that the host may replace, with a plain and a
 * format variant for each level. Info and debug messages pass only while EnableDebug is true,
 * whereas warnings and errors pass regardless.
 */
namespace VxGame.SoundSystem;

public delegate void LogMsg(string msg);

public delegate void LogMsgFormat(string msg, params object[] args);

/// <summary>The sound system's logger; the host fills its functions. Info and debug output only while debug is on.</summary>
public class LoggerAdapter
{
    /// <summary>
    /// The defaults do nothing rather than being null, so logging works before the host has
    /// assigned anything.
    /// </summary>
    internal LogMsg InfoFunc = _ => { };
    internal LogMsg DebugFunc = _ => { };
    internal LogMsg WarnFunc = _ => { };
    internal LogMsg ErrorFunc = _ => { };
    internal LogMsgFormat InfoFormatFunc = (_, _) => { };
    internal LogMsgFormat DebugFormatFunc = (_, _) => { };
    internal LogMsgFormat WarnFormatFunc = (_, _) => { };
    internal LogMsgFormat ErrorFormatFunc = (_, _) => { };
    protected bool m_EnableDebug;

    public virtual bool EnableDebug
    {
        get => m_EnableDebug;
        set => m_EnableDebug = value;
    }

    public virtual void Info(string msg)
    {
        // Reads the virtual property and not the field, so a subclass that overrides EnableDebug
        // also controls this gate.
        if (EnableDebug)
            InfoFunc(msg);
    }

    public void Debug(string msg)
    {
        if (EnableDebug)
            DebugFunc(msg);
    }

    public void DebugFormat(string format, params object[] args)
    {
        // The gate saves the call to the host only; the caller has already built the arguments.
        if (EnableDebug)
            DebugFormatFunc(format, args);
    }

    public void Warn(string msg) => WarnFunc(msg);

    public void Error(string msg) => ErrorFunc(msg);

    public void WarnFormat(string msg, params object[] args) => WarnFormatFunc(msg, args);

    public void ErrorFormat(string msg, params object[] args) => ErrorFormatFunc(msg, args);
}
