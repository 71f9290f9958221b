namespace VxEngine.Scripting;

/// <summary>A script error seen from the client: the script's message, with the script stack kept apart.</summary>
public class LuaException : Exception
{
    /// <summary>
    /// A script error with the script's <paramref name="message"/> and, when known, the script stack where it was
    /// raised.
    /// </summary>
    public LuaException(string message, string? luaStackTrace = null)
        : base(message)
    {
        LuaStackTrace = luaStackTrace;
    }

    /// <summary>The script's call stack where the error was raised, when it is known.</summary>
    public string? LuaStackTrace { get; }

    /// <summary>Splits "message\nstack traceback:..." as the protected call leaves it.</summary>
    internal static LuaException FromTraceback(string text)
    {
        const string Marker = "\nstack traceback:";
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }
}

/// <summary>
/// A call into a script function whose state has closed (the game that made it rebooted or quit): there is nothing
/// left to run, and whoever still held the function may drop it.
/// </summary>
public sealed class LuaStateClosedException : LuaException
{
    /// <summary>The error of a call into a closed state.</summary>
    public LuaStateClosedException()
        : base("the script function's state was closed") { }
}

/// <summary>A bound call received an argument of the wrong type.</summary>
public sealed class LuaArgumentException : Exception
{
    /// <summary>
    /// The error for argument <paramref name="position"/> (1-based) that should have been <paramref name="expected"/>
    /// and was <paramref name="got"/>.
    /// </summary>
    public LuaArgumentException(int position, string expected, string got)
        : base($"bad argument #{position} ({expected} expected, got {got})")
    {
        Position = position;
        Expected = expected;
        Got = got;
    }

    /// <summary>The argument's position in the call, 1-based (the object itself is 1 for methods).</summary>
    public int Position { get; }

    /// <summary>
    /// What the bound call takes there: a script type name ("number", "Vector3") or a range ("a 32-bit integer").
    /// </summary>
    public string Expected { get; }

    /// <summary>What the script passed: its script type name, or the number itself when it was out of range.</summary>
    public string Got { get; }
}
