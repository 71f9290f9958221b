/*
 * Gathers small static methods that each put one kind of arithmetic, cast, comparison, branch,
 * recursion or loop to work, so a result can be checked against known numbers. The methods of
 * Numbers keep no state between calls, so a result follows from the arguments alone. Most stand on
 * their own, but CallAdd goes through Add, and two recursive methods hand themselves to
 * Helper.Apply to descend a level. Refused and Crate hold stack spans, params spans and generics
 * in bodies that compute almost nothing.
 */
namespace HotfixFixtures;

public static class Numbers
{
    /// <summary>
    /// Precedence decides the value: the sums bind first, then ^, then |, so the whole tail from (a
    /// &amp; 0x70) on is one operand of the |. The &gt;&gt;&gt; shifts zeros into ~b even when it
    /// is negative.
    /// </summary>
    public static int IntMix(int a, int b) =>
        (a * 31 + b / 3 - a % 7) ^ ((b << 3) >> 1) | (a & 0x70) + (~b >>> 2) - -a;

    public static long LongMix(long a, long b) =>
        (a * 131 - b / 7 + a % 5) ^ (b << 13) ^ (a >> 3) ^ (long)((ulong)b >> 9);

    public static uint UnsignedMix(uint a, uint b) => a / b + a % b + (a >> 3) + (a > b ? 1u : 2u);

    public static double FloatMix(float a, double b) =>
        a * b + a / b - a % 2.5f + -b + (a < b ? 1 : 0) + Math.Sqrt(Math.Abs(b));

    /// <summary>
    /// Truncates toward zero, so -7 / 2 is -3. A zero divisor throws DivideByZeroException, and
    /// int.MinValue / -1 throws because the quotient does not fit.
    /// </summary>
    public static int Divide(int a, int b) => a / b;

    public static int Remainder(int a, int b) => a % b;

    public static int CheckedAdd(int a, int b) => checked(a + b);

    public static long CheckedMul(long a, long b) => checked(a * b);

    public static uint CheckedUnsignedAdd(uint a, uint b) => checked(a + b);

    /// <summary>
    /// Accepts -128 to 127; 128 throws OverflowException where an unchecked cast would give -128.
    /// </summary>
    public static sbyte CheckedToSByte(int a) => checked((sbyte)a);

    public static byte CheckedToByte(long a) => checked((byte)a);

    public static uint CheckedToUInt(int a) => checked((uint)a);

    public static ulong CheckedToULong(long a) => checked((ulong)a);

    /// <summary>
    /// The fraction is dropped before the range check, so 2147483647.9 passes as 2147483647, while
    /// NaN throws.
    /// </summary>
    public static int CheckedFromDouble(double d) => checked((int)d);

    public static short CheckedFromFloat(float f) => checked((short)f);

    /// <summary>
    /// The first five terms add up as int; adding the uint term widens the sum to long. For i = -1
    /// those five give -1 + 255 - 1 + 65535 + 65535 = 131323, and (uint)i adds 4294967295. The last
    /// term rounds to float before truncating, so 16777217 arrives as 16777216.
    /// </summary>
    public static long Conversions(int i, long l, double d) =>
        (sbyte)i
        + (byte)i
        + (short)i
        + (ushort)i
        + (char)i
        + (uint)i
        + (int)l
        + (long)(ulong)(uint)l
        + (long)d
        + (int)(float)d;

    /// <summary>
    /// The weights keep the casts apart in the decimal digits: 5.9 gives 5005005010, whose last two
    /// casts share the lowest place.
    /// </summary>
    public static long FloatToSmall(float f) =>
        (sbyte)f * 1_000_000_000L
        + (byte)f * 1_000_000L
        + (short)f * 1_000L
        + (ushort)f
        + (long)(uint)f;

    public static double ToFloats(int i, uint u, long l, ulong ul) =>
        (float)i + (double)u + (float)l + (double)ul + (float)u;

    public static bool DoubleEquals(double a, double b) => a == b;

    public static bool FloatNotEquals(float a, float b) => a != b;

    /// <summary>
    /// Only a NaN operand fails all three comparisons and reaches 2.
    /// </summary>
    public static int Order(double a, double b)
    {
        if (a < b)
            return -1;
        if (a > b)
            return 1;
        if (a == b)
            return 0;
        return 2;
    }

    public static int UnsignedOrder(uint a, uint b) =>
        a < b ? -1
        : a > b ? 1
        : 0;

    /// <summary>
    /// Multiples of three count double: n = 5 gives 0 + 1 + 2 + 6 + 4 = 13.
    /// </summary>
    public static long SumTo(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
            sum += i % 3 == 0 ? i * 2 : i;
        return sum;
    }

    public static string Classify(int n) =>
        n switch
        {
            0 => "zero",
            1 => "one",
            2 => "two",
            3 => "three",
            4 => "four",
            _ when n < 0 => "negative",
            _ => "many",
        };

    /// <summary>
    /// Matching is case-sensitive, and null falls to the default, giving 0.
    /// </summary>
    public static int Keyword(string word)
    {
        switch (word)
        {
            case "alpha":
                return 1;
            case "beta":
                return 2;
            case "gamma":
                return 3;
            case "delta":
                return 4;
            case "epsilon":
                return 5;
            case "zeta":
                return 6;
            case "eta":
                return 7;
            default:
                return 0;
        }
    }

    public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    /// <summary>
    /// Has no base case, and the + 1 after the call keeps it from being a tail call, so every level
    /// needs its frame.
    /// </summary>
    public static int Forever(int n) => Forever(n + 1) + 1;

    // Each level calls back into the patch through compiled code while its own frame, constants included, is live.
    public static int SumThroughCompiled(int n) =>
        n == 0 ? 0 : n * 3 + Helper.Apply(SumThroughCompiled, n - 1) - (n & 1);

    // Leaves the patch for compiled code and comes back into it on every level.
    public static int ForeverThroughCompiled(int n) =>
        Helper.Apply(ForeverThroughCompiled, n + 1) + 1;

    public static int Loop(int n)
    {
        int x = 0;
        // The sum binds before ^, so each step is (x * 3 + i) ^ (x >> 5). For n = 6, x runs 0, 1,
        // 5, 18, 58, 178; the shift first matters at the last step, where 179 ^ 1 is 178.
        for (int i = 0; i < n; i++)
            x = x * 3 + i ^ (x >> 5);
        return x;
    }

    /// <summary>Integers, a long, a double and an object in the locals of one loop.</summary>
    public static long MixedLoop(int n)
    {
        long sum = 0;
        double scale = 1;
        string text = "";
        for (int i = 0; i < n; i++)
        {
            int k = i * 7 & 15;
            sum += k << 2;
            scale = scale * 0.5 + k;
            // The length of text climbs to 7 and then drops to 0, so it stays within 0 to 7. For n
            // = 3, k is 0, 7, 14, and the result is 84 * 31 + 17 + 1 = 2622.
            if (k > 8)
                text = text.Length > 6 ? "" : text + "x";
        }
        return sum * 31 + (long)scale + text.Length;
    }

    public static int Add(int a, int b) => a + b;

    public static int CallAdd(int n)
    {
        int x = 0;
        for (int i = 0; i < n; i++)
            x = Add(x, i);
        return x;
    }

    public static int CallClient(int n)
    {
        int x = 0;
        for (int i = 0; i < n; i++)
            x = Math.Max(x, i);
        return x;
    }
}

public static class Refused
{
    public static int Stackalloc(int n)
    {
        Span<int> s = stackalloc int[4];
        s[0] = n;
        return s[0];
    }

    public static T Identity<T>(T value) => value;

    // A span made from a collection expression: no list or array stands for it.
    public static int CollectionExpression()
    {
        Span<int> span = [1, 2];
        return span.Length;
    }

    // A params-span call of a method that has no overload over an array.
    public static int SumBoth(int a, int b) => Total(a, b);

    /// <summary>
    /// The call site packs its arguments into the span; with none, the span is empty and the total
    /// is 0.
    /// </summary>
    static int Total(params ReadOnlySpan<int> values)
    {
        int total = 0;
        foreach (int v in values)
            total += v;
        return total;
    }
}

/// <summary>A generic class: its closed forms share one body, which a patch cannot replace for one of them.</summary>
public sealed class Crate<T>
{
    public int Count() => 1;
}
