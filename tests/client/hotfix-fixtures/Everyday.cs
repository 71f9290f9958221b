using System.Globalization;

namespace HotfixFixtures;

/// <summary>
/// What a developer writes every day, in the forms the compiler emits for it: element references, nullables, read-only
/// receivers, string building, exceptions kept as thrown, unsigned conversions and covariant arrays.
/// </summary>
public static class Everyday
{
    // ---- stores through element references, every element kind
    public static string ElementReferences(int n)
    {
        var ints = new int[3];
        var bytes = new byte[3];
        var shorts = new short[3];
        var chars = new char[] { 'a', 'b', 'c' };
        var longs = new long[3];
        var floats = new float[3];
        var doubles = new double[3];
        var bools = new bool[3];
        var names = new string[] { "x", "y", "z" };
        var points = new Vec[3];
        for (int i = 0; i < n; i++)
        {
            ints[i % 3]++;
            bytes[i % 3] += 200;
            shorts[i % 3] -= 7;
            chars[i % 3]++;
            longs[i % 3] += 1L << 40;
            floats[i % 3] *= 2f;
            floats[i % 3] += 0.5f;
            doubles[i % 3] += 0.25;
            bools[i % 3] ^= true;
            names[i % 3] += i;
            points[i % 3].X += 1;
        }
        ref int r = ref ints[1];
        r = 70;
        ref string s = ref names[2];
        s = "!" + s;
        return string.Join(",", ints)
            + "|"
            + string.Join(",", bytes)
            + "|"
            + string.Join(",", shorts)
            + "|"
            + new string(chars)
            + "|"
            + string.Join(",", longs)
            + "|"
            + string.Join(",", floats)
            + "|"
            + string.Join(",", doubles)
            + "|"
            + string.Join(",", bools)
            + "|"
            + string.Join(",", names)
            + "|"
            + points[0].X
            + ","
            + points[2].X;
    }

    // ---- nullables, set or not
    public static string Nullables(int? x, int fallback)
    {
        int total = x.GetValueOrDefault() + x.GetValueOrDefault(fallback) + x.GetHashCode();
        return total
            + " "
            + x.HasValue
            + " "
            + x.Equals(null)
            + " "
            + x.Equals(3)
            + " ["
            + x.ToString()
            + "]";
    }

    public static int NullableValue(int? x) => x!.Value;

    static int? Digit(char c) => c is >= '0' and <= '9' ? c - '0' : null;

    /// <summary>Digits of a text as a number, skipping what is not a digit, as a hand-written parser would.</summary>
    public static long ParseDigits(string text)
    {
        long value = 0;
        foreach (char c in text)
        {
            int? d = Digit(c);
            if (d.HasValue)
                value = value * 10 + d.GetValueOrDefault();
        }
        return value;
    }

    // ---- read-only receivers are copies
    static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(90);
    static readonly Tally s_Counter = new(5);

    public static string ReadOnlyReceivers()
    {
        long ticks = DateTime.MaxValue.Ticks + s_Timeout.Ticks;
        int first = s_Counter.Next();
        int second = s_Counter.Next();
        return ticks
            + " "
            + s_Timeout.TotalMinutes.ToString(CultureInfo.InvariantCulture)
            + " "
            + first
            + " "
            + second
            + " "
            + decimal.MaxValue.Scale
            + " "
            + s_Timeout.ToString();
    }

    // ---- string building
    public static string Angle(char c) => "<" + c + ">";

    public static string Concat(string a, char b, string c, char d) => a + b + c + d;

    public static string Hex(int i) => $"{i:X8}";

    /// <summary>A span of no string is empty, not missing.</summary>
    public static string SpanOfNothing(string? s)
    {
        ReadOnlySpan<char> empty = default;
        ReadOnlySpan<char> given = s;
        return string.Concat(empty, given, "|")
            + int.Parse(s.AsSpan(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Interpolated(
        string name,
        int n,
        double d,
        bool b,
        char c,
        object? o,
        long l
    ) => $"{name}: {n, 5} {d:F2} {b} {c} [{o}] {l, -4}|{name.Length}";

    public static string Built(int n)
    {
        var text = "";
        for (int i = 0; i < n; i++)
            text += i % 2 == 0 ? $"({i})" : "-" + (char)('a' + i);
        return text;
    }

    // ---- exceptions as thrown
    public static string CatchLibraryFailure(string? s)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(s);
            return int.Parse(s, CultureInfo.InvariantCulture)
                .ToString(CultureInfo.InvariantCulture);
        }
        catch (ArgumentException e)
        {
            return e.GetType().Name + ": " + e.Message + " / " + e.ParamName;
        }
        catch (FormatException e)
        {
            return "format: " + e.Message;
        }
    }

    public static string Fail(int kind) =>
        kind switch
        {
            0 => throw new InvalidOperationException("no state"),
            1 => throw new ArgumentOutOfRangeException(nameof(kind), kind, "too large"),
            _ => "fine",
        };

    public static string CatchFromCallee(int kind)
    {
        try
        {
            return Fail(kind);
        }
        catch (ArgumentException e)
        {
            return e.Message + " / " + e.ParamName;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    // ---- struct copies stay copies
    static Vec s_Kept;

    public static string StructCopies(Vec p, int n)
    {
        var q = default(Vec);
        object boxed = p;
        var fromBox = (Vec)boxed;
        for (int i = 0; i < n; i++)
        {
            q = p;
            p = q;
            q.X += 1;
        }
        fromBox.X = 99;
        Vec[] elements = [p, q];
        var element = elements[0];
        element.Y = -1;
        s_Kept = p;
        var kept = s_Kept;
        kept.X = 5;
        var captured = p;
        void Bump() => captured.X += 10;
        Bump();
        var copy = captured;
        Bump();
        copy.Y = 7;
        float total = 0;
        for (int i = 1; i <= 3; i++)
        {
            var fresh = default(Vec);
            fresh.X += i;
            total += fresh.X;
        }
        return $"{p} {q} {boxed} {fromBox} {elements[0]} {element} {s_Kept} {kept} {captured} {copy} {total}";
    }

    /// <summary>The struct copy loop of the benchmark.</summary>
    public static Vec CopyLoop(Vec p, int n)
    {
        var q = default(Vec);
        for (int i = 0; i < n; i++)
        {
            q = p;
            p = q;
        }
        // Both locals are read after the loop, so that the compiler keeps both copies in it.
        return new Vec(p.X, q.Y);
    }

    /// <summary>The struct field loop of the benchmark: two field reads and a field write of a struct argument a step.</summary>
    public static Vec FieldLoop(Vec p, int n)
    {
        for (int i = 0; i < n; i++)
            p.X += p.Y;
        return p;
    }

    // ---- characters and elements out of range
    public static int CharAt(string s, int i) => s[i] + s.Length;

    public static int ElementAt(byte[] bytes, long i) => bytes[i];

    /// <summary>What <see cref="ThrowGiven"/> throws, set by the caller.</summary>
    public static Exception? ToThrow;

    static void ThrowGiven() => throw ToThrow!;

    public static object? CatchGiven()
    {
        try
        {
            ThrowGiven();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    public static void LetGivenPass() => ThrowGiven();

    // ---- unsigned to floating point, rounded once
    public static string UnsignedToFloats(ulong u, uint i) =>
        ((float)u).ToString("R", CultureInfo.InvariantCulture)
        + " "
        + ((double)u).ToString("R", CultureInfo.InvariantCulture)
        + " "
        + ((float)i).ToString("R", CultureInfo.InvariantCulture);

    // ---- covariant arrays check what they store
    public static string Covariant(object o)
    {
        object[] a = new string[2];
        try
        {
            a[0] = o;
            return "stored " + a[0];
        }
        catch (ArrayTypeMismatchException)
        {
            return "mismatch";
        }
    }

    public static void StoreInto(object[] a, object o) => a[0] = o;
}

/// <summary>A struct whose method changes it, kept in a read-only field.</summary>
public struct Tally(int start)
{
    int m_Count = start;

    public int Next() => ++m_Count;
}
