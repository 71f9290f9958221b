namespace VxEngine;

/// <summary>A script error seen from the client: the script's message, with the script stack kept apart.</summary>
public class LuaException : Exception
{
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

/// <summary>A bound call received an argument of the wrong type.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int position, string expected, string got)
        : base($"bad argument #{position} ({expected} expected, got {got})")
    {
        Position = position;
        Expected = expected;
        Got = got;
    }

    public int Position { get; }
    public string Expected { get; }
    public string Got { get; }
}
