using System.Runtime.InteropServices;

namespace VxEngine.Scripting;

/// <summary>The script engine's record of where a function was defined, as <c>lua_getinfo</c> fills it.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebugInfo
{
    /// <summary>The hook event; unused for a function's definition.</summary>
    public int Event;

    /// <summary>The function's name where the engine knows one (null for a definition query).</summary>
    public IntPtr Name;

    /// <summary>What kind of name <see cref="Name"/> is.</summary>
    internal IntPtr NameWhat;

    /// <summary>"Lua", "C" or "main".</summary>
    internal IntPtr What;

    /// <summary>The chunk's full source name.</summary>
    public IntPtr Source;

    /// <summary>The line running now; unused for a definition query.</summary>
    internal int CurrentLine;

    /// <summary>The number of upvalues.</summary>
    internal int Upvalues;

    /// <summary>The first line of the definition.</summary>
    internal int LineDefined;

    /// <summary>The last line of the definition.</summary>
    internal int LastLineDefined;

    /// <summary>The chunk's source name shortened for messages, NUL-terminated.</summary>
    internal fixed byte ShortSource[60];

    private int m_CallInfo;
}
