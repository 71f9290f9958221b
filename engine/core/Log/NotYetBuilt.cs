using System.Collections.Concurrent;

namespace VxEngine;

/// <summary>
/// Says, once for each operation, that a call scripts can make does nothing yet and what it waits for, so that a
/// missing feature shows in the log instead of hiding behind a constant answer.
/// </summary>
public static class NotYetBuilt
{
    private static readonly ConcurrentDictionary<string, byte> s_logged = new(
        StringComparer.Ordinal
    );

    /// <summary>
    /// Logs a warning "<paramref name="operation"/> does nothing yet: it waits for <paramref name="waitsFor"/>" the
    /// first time the operation is called; later calls cost one lookup and allocate nothing.
    /// </summary>
    public static void Log(string operation, string waitsFor)
    {
        if (s_logged.TryAdd(operation, 0))
            EngineLog.Warning($"{operation} does nothing yet: it waits for {waitsFor}");
    }

    /// <summary>Whether <see cref="Log"/> has spoken for this operation in this process.</summary>
    public static bool WasLogged(string operation) => s_logged.ContainsKey(operation);
}
