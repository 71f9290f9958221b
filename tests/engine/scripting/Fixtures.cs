using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

[assembly: ScriptBoundType(typeof(List<int>))]
[assembly: ScriptBoundType(typeof(Dictionary<string, string>))]
[assembly: ScriptBoundType(typeof(Fixtures.Game.EngineThing), Lazy = true, Module = "VxEngine")]
[assembly: ScriptDelegate(typeof(Action<int>))]
[assembly: ScriptDelegate(typeof(Func<int, bool>))]
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Fixtures.Game;

[ScriptBound]
public enum Mode
{
    Off,
    On = 5,
}

[ScriptBound]
public class Counter
{
    public int Value;
    public Mode Mode;
    public static Counter Shared { get; } = new();

    public Counter() { }

    public Counter(int value) => Value = value;

    public string Name { get; set; } = "counter";

    public int ReadOnlyTwice => Value * 2;

    public int Add(int a, int b = 10) => Value += a + b;

    public int Add(string text) => Value += text.Length;

    public float Length(Vector3 v) => v.Length();

    public Vector3 Scaled(Vector3 v, float by) => v * by;

    public void Split(float x, out int whole, out float fraction)
    {
        whole = (int)x;
        fraction = x - whole;
    }

    public int Bump(ref int a) => a += 1;

    public long Next(long x) => x + 1;

    public int[] Doubled(int[] xs) => Array.ConvertAll(xs, x => x * 2);

    public void Each(Action<int> action)
    {
        for (int i = 1; i <= 3; i++)
            action(i);
    }

    public int CallBack(LuaFunction f) => f.Invoke<int, int>(Value);

    public Counter Me() => this;

    public void Fail(string message) => throw new InvalidOperationException(message);

    public static int Twice(int x) => x * 2;

    public event Action<int>? Changed;

    public void RaiseChanged() => Changed?.Invoke(Value);
}

[ScriptBound]
public sealed class SpecialCounter : Counter
{
    public int Extra = 7;

    public override string ToString() => "special " + Value;
}

/// <summary>Counts the cells a script's function says are in reach, as the map fog asks; keeps a table when told to.</summary>
[ScriptBound]
public sealed class Explorer
{
    public LuaTable? Kept;

    public int Count(
        [ScriptBorrowed] LuaTable info,
        int from,
        int to,
        [ScriptBorrowed] LuaFunction reach
    )
    {
        int n = 0;
        for (int i = from; i <= to; i++)
            if (reach.Invoke<LuaTable, int, bool>(info, i))
                n++;
        return n;
    }

    public void Keep(LuaTable table) => Kept = table;
}

/// <summary>Stands for an engine class that opens only through the lazy gate.</summary>
public sealed class EngineThing
{
    public static int Answer => 42;

    public int Size => 7;
}

/// <summary>Hands out an <see cref="EngineThing"/> to a script that may never have named its class.</summary>
[ScriptBound]
public static class ThingMaker
{
    public static EngineThing Make() => new();
}

/// <summary>Static members whose arguments and results are all plain values, so that calls take the direct entry.</summary>
[ScriptBound]
public static class Plain
{
    public static int Calls;

    public static int Add(int a, int b) => a + b;

    public static uint Mask(uint m) => m;

    public static long Next(long x) => x + 1;

    public static bool Not(bool b) => !b;

    public static short Narrow(short s) => s;

    public static double Half(double d) => d / 2;

    public static float Scale(float f) => f * 2;

    public static Mode Flip(Mode m) => m == Mode.On ? Mode.Off : Mode.On;

    public static Vector2 Swap(Vector2 v) => new(v.Y, v.X);

    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);

    public static Vector4 Twice(Vector4 v) => v * 2;

    public static Quaternion Same(Quaternion q) => q;

    public static void Count(int by) => Calls += by;

    // A signature without a C entry of its own: the native side reads it kind by kind.
    public static double Mix(double a, int b, bool c) => c ? a * b : a + b;

    public static int Fail(int code) => throw new InvalidOperationException("failed with " + code);
}
