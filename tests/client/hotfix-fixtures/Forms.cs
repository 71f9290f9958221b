/*
 * Puts one group of language constructs in each method of Forms and folds the outcome into the
 * return value, so a wrong step shows up as a different number or string. The methods share no
 * state; SealedCalls alone relies on Resource, whose Close calls its own Dispose and ToString.
 */
namespace HotfixFixtures;

/// <summary>Common forms that need their own instructions: checked arithmetic, array initialisers, arrays of more
/// than one dimension, exception filters, local functions that capture, and calls of sealed implementations.</summary>
public static class Forms
{
    public static int CheckedSub(int a, int b) => checked(a - b);

    /// <summary>
    /// Throws OverflowException when b exceeds a: 0 - 1 fails instead of wrapping to 4294967295.
    /// </summary>
    public static uint CheckedUnsignedSub(uint a, uint b) => checked(a - b);

    public static long CheckedLongSub(long a, long b) => checked(a - b);

    public static ulong CheckedUnsignedLongSub(ulong a, ulong b) => checked(a - b);

    /// <summary>
    /// A negative value throws OverflowException, and in a 32-bit process so does one above
    /// uint.MaxValue.
    /// </summary>
    public static nuint CheckedToNative(long a) => checked((nuint)a);

    public static string Initialisers(int i)
    {
        int[] ints = { 3, 1, 4, 1, 5, 9, 2, 6, 5, 3, 5, 8 };
        long[] longs = { 1L << 40, -7, 1L << 50, 12, 13, 14, 15, 16 };
        double[] doubles = { 0.5, 1.25, -3.75, 1e300, 2, 3, 4, 5 };
        byte[] bytes = { 1, 2, 3, 250, 251, 252, 253, 254, 255, 0, 17, 18 };
        char[] chars = { 'h', 'e', 'l', 'l', 'o', ' ', 'w', 'o', 'r', 'l', 'd' };
        string[] names = { "a", "b", "c" };
        // Each index wraps by its own array's length, so i = 13 gives "1 14 3 2 hello world b 52".
        // A negative i leaves a negative remainder, which fails as an index unless it is zero.
        return ints[i % ints.Length]
            + " "
            + longs[i % longs.Length]
            + " "
            + doubles[i % doubles.Length]
            + " "
            + bytes[i % bytes.Length]
            + " "
            + new string(chars)
            + " "
            + names[i % names.Length]
            + " "
            + ints.Sum();
    }

    /// <summary>
    /// Needs n of at least 2, since row 1 must exist. For n = 2 the cells sum to 36, the two
    /// updates add 101, and the result is "137 3 111 3 bx 5,2 2".
    /// </summary>
    public static string Grids(int n)
    {
        var grid = new int[n, n + 1];
        for (int i = 0; i < n; i++)
        for (int j = 0; j <= n; j++)
            grid[i, j] = i * 10 + j;
        grid[1, 1] += 100;
        grid[0, n]++;
        var names = new string[2, 2];
        names[1, 0] = "b";
        // The element starts as null, which concatenation treats as empty, so it becomes "x".
        names[0, 1] += "x";
        var points = new Vec[2, 2];
        // Writes through the element's address, so the struct in the array changes, not a copy.
        points[1, 1].X = 5;
        points[1, 1].Y += 2;
        long total = 0;
        foreach (int v in grid)
            total += v;
        return total
            + " "
            + grid.GetLength(1)
            + " "
            + grid[1, 1]
            + " "
            + grid[0, n]
            + " "
            + names[1, 0]
            + names[0, 1]
            + " "
            + points[1, 1].X
            + ","
            + points[1, 1].Y
            + " "
            + grid.Rank;
    }

    /// <summary>
    /// Filters are tried in order: 6 gives "big: positive 6", 3 fails both filters and gives
    /// "other: InvalidOperationException", and 0 or less gives "negative".
    /// </summary>
    public static string Filtered(int x)
    {
        try
        {
            if (x > 0)
                throw new InvalidOperationException("positive " + x);
            throw new ArgumentException("negative");
        }
        catch (InvalidOperationException e) when (x > 5 && e.Message.Length > 3)
        {
            return "big: " + e.Message;
        }
        catch (Exception e) when (e.Message == "negative")
        {
            return "negative";
        }
        catch (Exception e)
        {
            return "other: " + e.GetType().Name;
        }
    }

    /// <summary>
    /// With a null s the filter itself throws; the runtime swallows that and counts the filter as
    /// false, so the next catch returns "fell through". An empty s ends there too, through a plain
    /// false.
    /// </summary>
    public static string FilterThatFails(string? s)
    {
        try
        {
            throw new InvalidOperationException("x");
        }
        catch (Exception) when (s!.Length > 0)
        {
            return "long";
        }
        catch (InvalidOperationException)
        {
            return "fell through";
        }
    }

    /// <summary>
    /// Add updates the same total and calls that the return reads: n = 3 gives 14 * 100 + 3 = 1403.
    /// </summary>
    public static int LocalCapture(int n)
    {
        int total = 0;
        int calls = 0;
        void Add(int k)
        {
            total += k;
            calls++;
        }
        for (int i = 1; i <= n; i++)
            Add(i * i);
        return total * 100 + calls;
    }

    public static string SealedCalls(string name)
    {
        var resource = new Resource(name);
        return resource.Close();
    }
}

/// <summary>A sealed class that calls its own interface implementation, which the compiler emits as a plain call.</summary>
public sealed class Resource(string name) : IDisposable
{
    /// <summary>
    /// A count of Dispose calls, not a flag, so a first Close reports 2 and a second one 4.
    /// </summary>
    int m_Disposed;

    public string Name { get; } = name;

    public void Dispose() => m_Disposed++;

    public string Close()
    {
        Dispose();
        Dispose();
        return Name + " " + m_Disposed + " " + ToString();
    }

    public override string ToString() => "resource " + Name;
}
