using VxGame.Quillet.Skelda;

namespace VxGame.Quillet.Core.Console.Tests;

/// <summary>What a developer types at the console, compiled as the desktop tool compiles it: one Evaluate each.</summary>
public static class ConsoleInputs
{
    public static void StoreCount(ReplRuntime runtime) => runtime.Locals["count"] = 41;

    public static void ShowCountPlusOne(ReplRuntime runtime) =>
        runtime.Locals["__TEMP_OUT_STRING__"] = (int)runtime.Locals["count"]! + 1;

    public static void ShowNull(ReplRuntime runtime) =>
        runtime.Locals["__TEMP_OUT_STRING__"] = null;

    public static void ShowNothing(ReplRuntime runtime) => runtime.Locals["quiet"] = "yes";

    public static void StoreThenThrow(ReplRuntime runtime)
    {
        runtime.Locals["before"] = 7;
        throw new InvalidOperationException("the input gave up");
    }

    public static void LeaveRoot(ReplRuntime runtime) =>
        runtime.Locals["__TREE_ROOT_OBJECT__NAME"] = Browsed.Instance;

    public static void CallTwoMissing(ReplRuntime runtime)
    {
        runtime.Locals["ran"] = true;
        Missing.First();
        Missing.Second();
    }
}

/// <summary>Methods that the running client does not have: the inputs that call them are renamed to a type it lacks.</summary>
public static class Missing
{
    public static void First() { }

    public static void Second() { }
}

/// <summary>An object for the inspector to browse.</summary>
public sealed class Browsed
{
    public static Browsed Instance = new();

    public int Speed = 3;
    public string Label = "crate";
    public int[] Numbers = [1, 2, 3];
    public Dictionary<int, string> ByNumber = new() { [5] = "five" };
    public Dictionary<string, int> ByName = new() { ["5"] = 50 };
    public HashSet<string> Tags = ["a", "b"];
    public Inner Data = new();
    public System.Numerics.Vector2 Offset = new(1, 2);

    public float Scale { get; set; } = 1.5f;
    public int Twice => Speed * 2;
    public int Throws => throw new InvalidOperationException("no");
}

/// <summary>State that only the type's own layer may change, as most of a running game's is.</summary>
public class Guarded
{
    private int m_Base = 4;

    public int Base => m_Base;
}

public sealed class Held : Guarded
{
    internal float m_Speed = 2f;
    private string m_Name = "held";

    public string Name => m_Name;

    public int Count { get; set; } = 7;
}

public sealed class Inner
{
    public int x = 9;
    public Browsed? Back;
}
