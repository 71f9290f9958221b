/*
 * Supplies small classes and the static methods of Objects that use them through virtual and
 * interface calls, delegates, closures and iterators. Most of those methods build their result
 * from their arguments alone. Statics and Describe leave changes behind, in Counter.Total and in
 * the Npc passed in, so their results depend on earlier calls.
 */
namespace HotfixFixtures;

public delegate int Combiner(int a, int b);

public abstract class Shape
{
    public abstract double Area();

    public virtual string Name() => "shape";
}

public sealed class Square(double side) : Shape
{
    public double Side = side;

    public override double Area() => Side * Side;

    /// <summary>
    /// base.Name() skips the override, so a side of 2 gives "square of 2 (shape)".
    /// </summary>
    public override string Name() => "square of " + Side + " (" + base.Name() + ")";
}

public sealed class Circle(double radius) : Shape
{
    public override double Area() => 3 * radius * radius;
}

public interface IGreeter
{
    string Greet(string who);
}

public sealed class Greeter(string greeting) : IGreeter
{
    public string Greet(string who) => greeting + ", " + who;
}

public sealed class Npc(string name)
{
    public string Name = name;
    public int Mood;
    public string? Title;

    public override int GetHashCode() => 42; // every npc collides

    /// <summary>
    /// Any two npcs are equal whatever their names, which the constant hash code must match; a
    /// default-comparer dictionary keyed by Npc therefore holds one entry at most.
    /// </summary>
    public override bool Equals(object? obj) => obj is Npc;
}

public static class Counter
{
    public static int Total;
    public static readonly string Prefix = "n=";
}

public static class Objects
{
    public static double TotalArea(Shape[] shapes)
    {
        double total = 0;
        foreach (var s in shapes)
            total += s.Area();
        return total;
    }

    public static string Names(Shape s, IGreeter g) =>
        s.Name() + " / " + g.Greet("you") + " / " + s.ToString()!.Length;

    public static string Statics(int n)
    {
        // The total grows before it is read: from 0, calls with 2 and then 3 return "n=2" and
        // "n=5".
        Counter.Total += n;
        return Counter.Prefix + Counter.Total;
    }

    public static int Closure(int k)
    {
        int acc = 0;
        Func<int, int> add = x => acc += x * k;
        add(1);
        add(2);
        // acc is read before Helper.Apply runs, so what add does in there cannot change the left
        // operand; for k = 2 that is 2 + 4 = 6.
        return acc + Helper.Apply(add, 3);
    }

    public static string StaticLambdas(string s)
    {
        Func<string, string> shout = x => x.ToUpperInvariant() + "!";
        Func<string, string, string> join = (a, b) => a + "+" + b;
        return join(shout(s), shout("b"));
    }

    public static List<string> Filter(List<string> items, string prefix) =>
        items.FindAll(s => s.StartsWith(prefix, StringComparison.Ordinal));

    public static int UseCombiner(int a)
    {
        // The lambda captures a, so the result is (2a + a) + (1 + a); a = 3 gives 13.
        Combiner c = (x, y) => x * y + a;
        return c(a, 2) + c(1, 1);
    }

    public static string MethodGroups(int x, Shape shape)
    {
        Func<int, int> abs = Math.Abs;
        // Binding x.ToString boxes a copy of x, while shape.Name below binds to the override of
        // the runtime type.
        Func<string> text = x.ToString;
        Func<string> name = shape.Name;
        return abs(x) + text().Length + name();
    }

    /// <summary>
    /// Runs lazily: nothing is computed until enumeration, and n below 1 yields nothing.
    /// </summary>
    public static IEnumerable<int> Squares(int n)
    {
        for (int i = 1; i <= n; i++)
            yield return i * i;
    }

    public static int SumSquares(int n)
    {
        int sum = 0;
        foreach (var x in Squares(n))
            sum += x;
        return sum;
    }

    // Numbers the loop reads after every step of the iterator.
    public static int WeightedSquares(int n)
    {
        int sum = 0;
        foreach (var x in Squares(n))
            sum += x * 3 + 5;
        return sum * 2;
    }

    public static string Describe(Npc npc)
    {
        npc.Mood += 1;
        // Title is filled only while null, so a later change of Name does not reach it.
        npc.Title ??= "the " + npc.Name;
        return npc.Title + ":" + npc.Mood;
    }

    public static object InitialMood() => 10;
}
