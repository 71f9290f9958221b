namespace HotfixFixtures;

/// <summary>Methods of every shape the hot-fix build step meets: those it gives an entry check and those it must skip.</summary>
public static class Injected
{
    public static int Shuffle(ref int a, ref string b, out int c)
    {
        c = -1;
        b = "compiled";
        return a;
    }

    // The changed body a patch brings for Shuffle.
    public static int NewShuffle(ref int a, ref string b, out int c)
    {
        c = a + 100;
        a *= 2;
        b += "!";
        return 3;
    }

    public static string Overloaded(int x) => "int " + x;

    public static string Overloaded(string s) => "string " + s;

    public static T Echo<T>(T value) => value;

    public static int Count(ReadOnlySpan<int> values) => values.Length;

    public static unsafe int Read(int* p) => *p;

    public static ref int First(int[] values) => ref values[0];

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    public static int Native() => 1;

    public static IEnumerable<int> Upto(int n)
    {
        for (int i = 0; i < n; i++)
            yield return i;
    }

    public static Func<int, int> Adder(int k) => x => x + k;
}

public struct Meter
{
    public int Value;

    public void Bump() => Value += 1;

    // The changed body a patch brings for Bump.
    public void BumpTen() => Value += 10;
}

public sealed class Box<T>(T value)
{
    public T Get() => value;
}

public class Animal
{
    public virtual string Sound() => "...";
}

public sealed class Dog : Animal
{
    public override string Sound() => "woof";
}

/// <summary>A small client method and the loop that calls it, for measuring what the entry check costs.</summary>
public static class Stepper
{
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        return d > maxDelta ? current + maxDelta
            : d < -maxDelta ? current - maxDelta
            : target;
    }

    public static float Run(int calls)
    {
        float x = 0;
        for (int i = 0; i < calls; i++)
            x = MoveTowards(x, i & 1023, 0.5f);
        return x;
    }
}

/// <summary>Events and asynchronous code: what the wrappers manager and the bridge prepare generic instances for.</summary>
public sealed class Alarm
{
    public event Action<int>? Rang;
    public event EventHandler? Cleared;

    public void Ring(int times) => Rang?.Invoke(times);

    public void Clear() => Cleared?.Invoke(this, EventArgs.Empty);

    public static async Task<int> Later(Task<int> value) => await value + 1;
}
