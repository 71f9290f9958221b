namespace HotfixFixtures;

public struct Vec
{
    public float X;
    public float Y;

    public Vec(float x, float y)
    {
        X = x;
        Y = y;
    }

    public void Scale(float k)
    {
        X *= k;
        Y *= k;
    }

    public readonly float Sum() => X + Y;

    public override readonly string ToString() => $"({X}, {Y})";
}

public struct Line
{
    public Vec A;
    public Vec B;
}

/// <summary>Three integers: twelve bytes, the size of a position.</summary>
public struct Point3(int x, int y, int z)
{
    public int X = x;
    public int Y = y;
    public int Z = z;
}

/// <summary>Three longs: a struct without references of a size copied the long way.</summary>
public struct Wide(long a, long b, long c)
{
    public long A = a;
    public long B = b;
    public long C = c;
}

/// <summary>A struct that holds a reference: copied through its type, never as bytes.</summary>
public struct Named
{
    public string Name;
    public int Count;
}

/// <summary>A field of every kind that the interpreter's stack holds.</summary>
public struct Kinds
{
    public bool Flag;
    public byte U8;
    public sbyte I8;
    public short I16;
    public ushort U16;
    public char Letter;
    public int I32;
    public uint U32;
    public long I64;
    public ulong U64;
    public nint Native;
    public float F32;
    public double F64;
    public Colour Colour;
    public Big Big;
    public string? Text;
    public object? Thing;
    public int? Maybe;
    public Vec Point;

    public override readonly string ToString() =>
        $"{Flag} {U8} {I8} {I16} {U16} {Letter} {I32} {U32} {I64} {U64} {Native} {F32} {F64} {Colour} {Big} [{Text}] [{Thing}] [{Maybe}] {Point}";
}

public sealed class KindsHolder
{
    public Kinds Kinds;
    public int Count;
    public string? Name;
    public Colour Colour;
}

public sealed class Holder
{
    public Line Line;
    public Vec Point;
    public int Count;
}

public enum Colour : byte
{
    Red = 1,
    Green = 2,
    Blue = 200,
}

public enum Big : long
{
    Small = 1,
    Huge = 1L << 40,
}

public static class Values
{
    static Vec s_Origin;

    static int s_Stored;
    static string? s_Named;

    // Static fields written through their references, as a ref local over a static compiles.
    public static string StaticReferences(int n)
    {
        s_Stored = 0;
        s_Named = "";
        ref int stored = ref s_Stored;
        ref string? named = ref s_Named;
        for (int i = 0; i < n; i++)
        {
            stored += i;
            named += i;
        }
        return s_Stored + "|" + s_Named;
    }

    public static float StructByValue(Vec v)
    {
        v.X += 1;
        v.Scale(2);
        return v.X + v.Y;
    }

    public static void StructByRef(ref Vec v, float k)
    {
        v.X *= k;
        v.Scale(2);
    }

    public static Vec Combine(Vec a, Vec b)
    {
        var c = new Vec(a.X + b.X, a.Y - b.Y);
        var d = c;
        d.X = 100;
        return c;
    }

    public static float ThroughFields(Holder h)
    {
        h.Line.A.X = 5;
        h.Line.B.Scale(3);
        h.Point.Scale(2);
        h.Point.Y = 7;
        return h.Line.A.X + h.Line.B.X + h.Point.X + h.Point.Y;
    }

    public static float ThroughStatic(float x)
    {
        s_Origin = new Vec(1, 1);
        s_Origin.X = x;
        s_Origin.Scale(2);
        return s_Origin.X + s_Origin.Y;
    }

    public static float ThroughElements(Vec[] items)
    {
        items[0].X = 2;
        items[1].Scale(4);
        return items[0].X + items[1].X + items.Length;
    }

    public static string Swap(string a, string b)
    {
        (a, b) = (b, a);
        return a + "|" + b;
    }

    public static bool TryHalve(int n, out int half)
    {
        half = 0;
        if (n % 2 != 0)
            return false;
        half = n / 2;
        return true;
    }

    public static void Bump(ref int a, ref long b, out string text)
    {
        a += 10;
        b *= 3;
        text = a + ":" + b;
    }

    public static int ParseOrZero(string s) => int.TryParse(s, out var v) ? v * 2 : -1;

    public static int AddToField(Holder h)
    {
        Helper.AddTo(ref h.Count, 5);
        Helper.AddTo(ref h.Count, 2);
        return h.Count;
    }

    /// <summary>Fields of every kind read and written in a struct local, through a reference, a box and a class.</summary>
    public static string FieldKinds(int n)
    {
        var k = default(Kinds);
        // Each read widened, so that a field read with the wrong sign or width shows.
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += k.I8 + k.I16 + k.U16 + k.U8 + k.Letter + (k.Flag ? 1 : 0) + k.I32;
            sum += k.U32 + (long)k.U64 + k.I64 + k.Native + (long)k.Colour + (long)k.Big;
            k.Flag = !k.Flag;
            k.U8 += 100;
            k.I8 -= 50;
            k.I16 -= 20000;
            k.U16 += 40000;
            k.Letter = (char)('a' + i);
            k.I32 -= 7;
            k.U32 -= 3;
            k.I64 += 1L << 40;
            k.U64 -= 5;
            k.Native += 9;
            k.F32 += 0.5f;
            k.F64 += 0.25;
            k.Colour = k.Colour == Colour.Blue ? Colour.Green : Colour.Blue;
            k.Big = k.Big == Big.Huge ? Big.Small : Big.Huge;
            k.Text += i;
            k.Thing = k.Thing == null ? i : null;
            k.Maybe = k.Maybe == null ? i : null;
            k.Point.X += i;
        }
        object boxed = k;
        var point = k.Point;
        point.Y = 99;
        var holder = new KindsHolder { Kinds = k, Colour = k.Colour };
        holder.Count += n;
        holder.Name = k.Text;
        var back = holder.Kinds;
        back.I32 = 1;
        Double(ref k);
        k.U16 = ((Kinds)boxed).U16;
        return $"{sum} {k} | {point} | {holder.Kinds} {holder.Count} {holder.Name} {holder.Colour} | {back.I32} | {boxed}";
    }

    static void Double(ref Kinds k)
    {
        k.I32 *= 2;
        k.F64 *= 2;
        k.Text = "!" + k.Text;
        k.Point.Y -= 1;
    }

    public static object BoxInt(int i) => i;

    public static int Unboxing(object o, object p) =>
        (int)o + (o is int ? 1 : 0) + (p is string ? 10 : 0) + (p as string ?? "").Length;

    public static string Enums(Colour c, Big b)
    {
        object boxed = c;
        var back = (Colour)boxed;
        var mixed = (Colour)((int)c + 1);
        return back
            + ","
            + mixed
            + ","
            + (b == Big.Huge)
            + ","
            + (long)b
            + ","
            + (c | Colour.Green);
    }

    public static string StructBoxing(Vec v)
    {
        object o = v;
        v.X = 9;
        var u = (Vec)o;
        return o + " " + u.Sum() + " " + v + " " + v.ToString();
    }

    public static string Arrays(int n)
    {
        var sb = new sbyte[n];
        var b = new byte[n];
        var s = new short[n];
        var us = new ushort[n];
        var c = new char[n];
        var i = new int[n];
        var u = new uint[n];
        var l = new long[n];
        var ul = new ulong[n];
        var f = new float[n];
        var d = new double[n];
        var z = new bool[n];
        var e = new Colour[n];
        var big = new Big[n];
        var str = new string[n];
        var v = new Vec[n];
        var p = new nint[n];
        for (int k = 0; k < n; k++)
        {
            sb[k] = (sbyte)(-k * 40);
            b[k] = (byte)(k * 90);
            s[k] = (short)(-k * 9000);
            us[k] = (ushort)(k * 30000);
            c[k] = (char)('a' + k);
            i[k] = -k * 7;
            u[k] = uint.MaxValue - (uint)k;
            l[k] = -k * 1L << 40;
            ul[k] = ulong.MaxValue - (ulong)k;
            f[k] = k * 0.5f;
            d[k] = k * 0.25;
            z[k] = k % 2 == 0;
            e[k] = k % 2 == 0 ? Colour.Blue : Colour.Green;
            big[k] = Big.Huge;
            str[k] = "s" + k;
            v[k] = new Vec(k, -k);
            p[k] = k * 3;
        }
        double total = 0;
        for (int k = 0; k < n; k++)
            total +=
                sb[k]
                + b[k]
                + s[k]
                + us[k]
                + c[k]
                + i[k]
                + u[k]
                + l[k]
                + (double)ul[k]
                + f[k]
                + d[k]
                + (z[k] ? 1 : 0)
                + (int)e[k]
                + (long)big[k]
                + str[k].Length
                + v[k].X
                + p[k];
        return total
            + ":"
            + string.Join(",", e)
            + ":"
            + u[0]
            + ":"
            + str[n - 1]
            + ":"
            + v.Length
            + ":"
            + sb[n - 1];
    }

    public static bool IsIntArray(object o) => o is int[];

    public static int Handles(object o) =>
        typeof(Vec).Name.Length + (o.GetType() == typeof(string) ? 1 : 0);
}

public static class Helper
{
    public static void AddTo(ref int target, int amount) => target += amount;

    public static string Guard(Func<string> body)
    {
        try
        {
            return body();
        }
        catch (InvalidOperationException e)
        {
            return "guarded " + e.GetType().Name;
        }
    }

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static void FailWithCode(int code) => throw new CodeException(code);

    public static int Apply(Func<int, int> f, int x) => f(x);
}
