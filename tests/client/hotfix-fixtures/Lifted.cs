namespace HotfixFixtures;

/// <summary>
/// Lifted operators over nullables: the compiler copies each operand into a hidden local and calls its methods through
/// that local's address, so each form shows whether a copy stays apart from what it was copied from.
/// </summary>
public static class Lifted
{
    public static string Add(int? a, int? b)
    {
        int? sum = a + b;
        return sum + " " + b + " " + (b == null) + " " + a + " " + (a * 2 + 2);
    }

    public static string Arithmetic(int? a, int? b) =>
        $"{a - b} {a * b} {a / b} {a % b} {a & b} {a | b} {a ^ b} {a << 2} {-a} {~b} | {a} {b}";

    public static string Compare(int? a, int? b) =>
        $"{a == b} {a != b} {a < b} {a >= b} {a > 3} {b <= 4} | {a} {b}";

    public static string Coalesce(int? a, int? b)
    {
        int c = a ?? b ?? -1;
        a ??= 10;
        return $"{c} {a} {b}";
    }

    public static string Wide(long? a, double? b, decimal? c)
    {
        var x = a + (long?)b;
        var y = b * 2 + a;
        var z = c + c * 3;
        return $"{x} {y} {z} | {a} {b} {c}";
    }

    public static string Logic(bool? a, bool? b) => $"{a & b} {a | b} {a ^ b} {!a} | {a} {b}";

    public static string Structs(TimeSpan? a, DateTime? at)
    {
        var later = at + a;
        var twice = a + a;
        return $"{later:O} {twice} | {a} {at:O}";
    }

    public static string InLoop(int? step, int n)
    {
        int? total = 0;
        for (int i = 0; i < n; i++)
            total += step;
        return $"{total} {step}";
    }

    public static string Locals(int x, int y)
    {
        int? a = x;
        int? b = y;
        int? c = a;
        c += b;
        b = c - a;
        return $"{a} {b} {c}";
    }

    public static string Increment(int? a)
    {
        int? b = a++;
        int? c = ++a;
        return $"{a} {b} {c}";
    }
}
