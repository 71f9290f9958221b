using System.Globalization;

namespace HotfixFixtures;

/// <summary>A point kept as a record, so that a change can copy it with one member changed.</summary>
public sealed record Waypoint(string Name, float X, float Z);

/// <summary>A record whose init accessor keeps its value in range, so that a fix may change it.</summary>
public sealed record Recruit(string Name)
{
    readonly int m_Level;

    public int Level
    {
        get => m_Level;
        init => m_Level = Math.Clamp(value, 0, 10);
    }
}

/// <summary>A handler type that no shipped method takes, so that only a patch brings a lambda of it.</summary>
public delegate double Weigh(float distance, int rank);

/// <summary>A handler that changes its argument in place: no generic form can stand behind it.</summary>
public delegate void Nudge(ref int value);

/// <summary>
/// Methods as a game ships them, each beside the changed body that a hot fix brings for it: everyday code that
/// reaches into the class library's generic methods, formats, iterators, tasks and records.
/// </summary>
public static class Shipped
{
    public static string Ranked(int[] scores) =>
        scores.Length.ToString(CultureInfo.InvariantCulture);

    public static string RankedChanged(int[] scores)
    {
        var top = scores.Where(s => s > 10).Select(s => s * 2).ToArray();
        return string.Join(",", top);
    }

    public static string Distance(double metres) => metres.ToString(CultureInfo.InvariantCulture);

    public static string DistanceChanged(double metres) => $"{metres:F2} m";

    public static string Countdown(int from) => from.ToString(CultureInfo.InvariantCulture);

    public static string CountdownChanged(int from)
    {
        static IEnumerable<int> Down(int n)
        {
            for (int i = n; i > 0; i--)
                yield return i;
        }
        return string.Join(" ", Down(from));
    }

    public static int Loaded(int a, int b) => a;

    public static int LoadedChanged(int a, int b)
    {
        static async Task<int> Sum(int x, int y)
        {
            int first = await Task.FromResult(x);
            int second = await Task.FromResult(y);
            return first + second;
        }
        return Sum(a, b).Result;
    }

    public static string Moved(Waypoint point) => point.Name;

    public static string MovedChanged(Waypoint point)
    {
        var moved = point with { X = point.X + 1 };
        return moved.Name + " " + moved.X.ToString(CultureInfo.InvariantCulture);
    }

    public static double Weighed(float distance, int rank) => distance;

    public static double WeighedChanged(float distance, int rank)
    {
        Weigh weigh = (d, r) => d / (r + 1.0);
        return weigh(distance, rank);
    }

    public static double Reached(float x, int steps) => x;

    public static double ReachedChanged(float x, int steps)
    {
        // No shipped code makes a delegate of this instance.
        Func<Vec, int, double> reach = (v, n) => (v.X + v.Y) * n;
        return reach(new Vec(x, 1), steps);
    }

    public static int Nudged(int x) => x;

    public static int NudgedChanged(int x)
    {
        Nudge nudge = (ref int v) => v += 2;
        nudge(ref x);
        return x;
    }

    // Stands behind a delegate of numbers and a structure that no shipped code makes.
    public static double Reach(Vec v, float n) => (v.X + v.Y) * n;

    public static string Promoted(Recruit who, int levels)
    {
        var promoted = who with { Level = who.Level + levels };
        return promoted.Name + " " + promoted.Level.ToString(CultureInfo.InvariantCulture);
    }
}
