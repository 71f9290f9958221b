/*
 * Pairs small methods, covering primitives, an enum, nullables, structs, references, exceptions
 * and by-reference parameters, with loops that call them. Each method of SignatureCalls feeds
 * results back into later calls or adds them up, then returns a string or number, so one wrong
 * value on the way shows at the end. Signatures keeps no state; what changes lives in the callers'
 * locals, which Twice, TryHalf and Rename write through ref and out.
 */
namespace HotfixFixtures;

/// <summary>A kind a byte holds, as client code passes and returns them.</summary>
public enum Tone : byte
{
    Low = 1,
    Mid = 2,
    /// <summary>
    /// Fits a byte only when unsigned; read as a signed byte it would be -56.
    /// </summary>
    High = 200,
}

/// <summary>A struct of numbers: its results land in the box its slot already holds.</summary>
public struct Pair(int a, int b)
{
    public int A = a;
    public int B = b;

    public readonly int Sum => A + B;

    /// <summary>
    /// Changes the struct in place, so it must be called on the variable itself, not a copy. Sum
    /// stays the same, as B loses what A gains.
    /// </summary>
    public void Grow(int by)
    {
        A += by;
        B -= by;
    }

    public override readonly string ToString() => $"({A}, {B})";
}

/// <summary>A struct holding a reference: each result is a new box.</summary>
public readonly struct Label(string name, int rank)
{
    public string Name { get; } = name;
    public int Rank { get; } = rank;

    public override string ToString() => $"{Name}#{Rank}";
}

/// <summary>Client methods of every kind of parameter and result that a patch calls through compiled adapters.</summary>
public static class Signatures
{
    public static int Larger(int a, int b) => a > b ? a : b;

    public static bool Between(int x, int low, int high) => x >= low && x <= high;

    public static char Upper(char c) => char.ToUpperInvariant(c);

    public static byte Low(int x) => unchecked((byte)x);

    /// <summary>
    /// Negating -128 gives 128, which wraps back to -128.
    /// </summary>
    public static sbyte Negated(sbyte x) => unchecked((sbyte)-x);

    /// <summary>
    /// The product is taken modulo 2 to the 32nd, so -1 gives 1640531535.
    /// </summary>
    public static uint Unsigned(int x) => unchecked((uint)x * 2654435761u);

    public static long Wide(long a, int b) => a * b - 1;

    /// <summary>
    /// The shift binds before the |, and the top bit is set in every result, so a cast to long is
    /// negative.
    /// </summary>
    public static ulong Bits(ulong x) => x >> 3 | 1UL << 63;

    public static float Half(float f) => f / 2;

    public static double Mean(double a, double b) => (a + b) / 2;

    public static Tone Next(Tone t) =>
        t switch
        {
            Tone.Low => Tone.Mid,
            Tone.Mid => Tone.High,
            _ => Tone.Low,
        };

    public static string Join(string a, string? b) => a + "/" + (b ?? "none");

    public static object? Same(object? o) => o;

    /// <summary>
    /// Returns a new array even when extra is 0; the added places at the end hold zeros.
    /// </summary>
    public static int[] Pad(int[] items, int extra)
    {
        var padded = new int[items.Length + extra];
        items.CopyTo(padded, 0);
        return padded;
    }

    public static int? Halve(int? x) => x / 2;

    /// <summary>
    /// The pattern fails for null, NaN and negative numbers alike, so each of them gives null.
    /// </summary>
    public static double? Root(double? x) => x is >= 0 ? Math.Sqrt(x.Value) : null;

    public static Pair Swap(Pair p) => new(p.B, p.A);

    public static Label Promote(Label l, string suffix) => new(l.Name + suffix, l.Rank + 1);

    /// <summary>
    /// A negative x throws with the parameter name and value attached, both of which Thrown reads
    /// back.
    /// </summary>
    public static int Checked(int x) =>
        x < 0 ? throw new ArgumentOutOfRangeException(nameof(x), x, "below zero") : x * 3;

    public static void Twice(ref int x) => x *= 2;

    /// <summary>
    /// half is written even when the result is false: 7 gives 3 and false.
    /// </summary>
    public static bool TryHalf(int x, out int half)
    {
        half = x / 2;
        return x % 2 == 0;
    }

    public static void Rename(ref Label l, string name) => l = new Label(name, l.Rank);
}

/// <summary>Patched callers of <see cref="Signatures"/>: one of each kind, called again and again.</summary>
public static class SignatureCalls
{
    public static string Numbers(int n)
    {
        long total = 0;
        int small = 0;
        // Makes 2n + 1 passes, from -n to n. For n = 0 the single pass brings total to -1 through
        // Wide, and the ^ with Bits makes it 6917529027641081856.
        for (int i = -n; i <= n; i++)
        {
            total += Signatures.Larger(i, n - i);
            if (Signatures.Between(i, -1, 2))
                small++;
            total += Signatures.Low(i * 97) + Signatures.Negated((sbyte)i);
            total += Signatures.Unsigned(i) % 1000;
            total += Signatures.Wide(1L << 40, i);
            // Bits has its top bit set, so this flips the sign of total on every pass.
            total ^= (long)Signatures.Bits((ulong)total);
        }
        return $"{total} {small} {Signatures.Upper('q')}";
    }

    // The class library's math, which the register loop calls with the arguments where they lie.
    public static string Library(int n)
    {
        int most = 0;
        float root = 0;
        long far = 0;
        var v = new System.Numerics.Vector3(1, 2, 3);
        for (int i = 0; i < n; i++)
        {
            most = Math.Max(most, (i * 7) % 5);
            float r = MathF.Sqrt(i);
            // True for i = 4, whose root is exactly 2, and from i = 6 on, since the root of 5 is
            // about 2.236.
            if (r == 2f || r > 2.4f)
                most++;
            root += r;
            // The product needs 64 bits; each pass adds i times 2 to the 33rd.
            far += Math.Abs(-(1L << 33) * i);
            v = System.Numerics.Vector3.Lerp(v, new System.Numerics.Vector3(i, -i, 1), 0.5f);
        }
        return $"{most} {root:R} {far} {v.X:R} {v.Y:R} {v.Z:R} {Math.Round(root, 2)}";
    }

    public static string Floats(int n)
    {
        float f = 1;
        double d = 0;
        for (int i = 0; i < n; i++)
        {
            // Halving comes before adding i: for n = 2, f goes 1, 0.5, 1.25 and d ends near 0.075.
            f = Signatures.Half(f) + i;
            d = Signatures.Mean(d, f * 0.1);
        }
        return $"{f:R} {d:R}";
    }

    public static string Kinds(int n)
    {
        var t = Tone.Low;
        var seen = "";
        for (int i = 0; i < n; i++)
        {
            t = Signatures.Next(t);
            // The cast prints the number instead of the name: n = 4 gives "2,200,1,2,".
            seen += (int)t + ",";
        }
        return seen;
    }

    public static string References(int n)
    {
        string text = "a";
        string? none = null;
        int[] items = [1, 2];
        for (int i = 0; i < n; i++)
        {
            // Even passes hand over null, which Join spells "none": n = 3 builds "a/none/1/none".
            text = Signatures.Join(text, i % 2 == 0 ? none : i.ToString());
            items = Signatures.Pad(items, 1);
        }
        object? back = Signatures.Same(items);
        object? nothing = Signatures.Same(null);
        return $"{text} {items.Length} {ReferenceEquals(back, items)} {nothing == null}";
    }

    public static string Nullables(int n)
    {
        int? x = n * 8;
        int? none = null;
        double? root = 0;
        var seen = "";
        for (int i = 0; i < n; i++)
        {
            x = Signatures.Halve(x);
            none = Signatures.Halve(none);
            // Every third pass asks for the root of -1 and so gets null, shown as "-". For n = 3
            // the text is "12:-:0;6:-:1;3:-:-;".
            root = Signatures.Root(i % 3 == 2 ? -1 : i * i);
            seen += $"{x}:{none?.ToString() ?? "-"}:{root?.ToString() ?? "-"};";
        }
        return seen;
    }

    public static string Structs(int n)
    {
        var p = new Pair(1, n);
        var l = new Label("cap", 0);
        int sums = 0;
        for (int i = 0; i < n; i++)
        {
            // Neither Swap nor Grow changes the sum, so each pass adds n + 1; n = 2 ends as "(2,
            // 1) 6 cap++#2".
            p = Signatures.Swap(p);
            p.Grow(i);
            sums += p.Sum;
            l = Signatures.Promote(l, "+");
        }
        return $"{p} {sums} {l}";
    }

    public static string Thrown(int n)
    {
        int total = 0;
        string message = "";
        for (int i = -2; i < n; i++)
        {
            try
            {
                // When Checked throws, total is left as it was, and the handler then adds the
                // magnitude of i.
                total += Signatures.Checked(i);
            }
            catch (ArgumentOutOfRangeException e)
            {
                // The runtime appends the parameter and value to the message, so the cut at the
                // first parenthesis leaves "below zero".
                message +=
                    e.ParamName + ":" + e.ActualValue + ":" + e.Message.Split('(')[0].Trim() + ";";
                total += Signatures.Larger(i, -i);
            }
        }
        return $"{total} {message}";
    }

    // The message of what escapes names the value, the result of the call before.
    public static int Escapes(int n) => Signatures.Checked(Signatures.Checked(n) + 1 - 4 * n);

    public static string ByReference(int n)
    {
        int x = 1;
        int halves = 0;
        var l = new Label("old", n);
        for (int i = 0; i < n; i++)
        {
            Signatures.Twice(ref x);
            // half counts only for an even x + i. For n = 3 the sums are 2, 5 and 10, so halves is
            // 1 + 5 = 6 and the text is "8 6 new#3".
            if (Signatures.TryHalf(x + i, out int half))
                halves += half;
        }
        Signatures.Rename(ref l, "new");
        return $"{x} {halves} {l}";
    }
}
