namespace Mendrake.Core;

/// <summary>
/// Atomic exchanges that patched event accessors reach through reflection. Each assembly's wrappers manager names
/// them once for every delegate type its events use, so that those generic instances exist when a patch asks.
/// </summary>
public static class ReflectionHelper
{
    /// <summary>Stores <paramref name="value"/> when <paramref name="location1"/> is <paramref name="comparand"/> (by identity); returns what was there.</summary>
    public static T CompareExchangeWrapper<T>(ref T location1, T value, T comparand)
        where T : class? => Interlocked.CompareExchange(ref location1, value, comparand);

    public static int CompareExchangeWrapper(ref int location1, int value, int comparand) =>
        Interlocked.CompareExchange(ref location1, value, comparand);
}
