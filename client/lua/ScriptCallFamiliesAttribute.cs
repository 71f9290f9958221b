namespace ViDizurevoz.Lua;

/// <summary>
/// Asks the generator for the <c>CallFunction</c> overloads by name and by reference up to <paramref name="calls"/>
/// arguments and the <c>InvokeFunction</c> overloads up to <paramref name="invokes"/>, on a partial class that
/// supplies their helpers.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ScriptCallFamiliesAttribute(int calls, int invokes) : Attribute
{
    /// <summary>The most arguments a <c>CallFunction</c> takes.</summary>
    public int Calls { get; } = calls;

    /// <summary>The most arguments an <c>InvokeFunction</c> takes.</summary>
    public int Invokes { get; } = invokes;
}
