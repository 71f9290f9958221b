using System.Numerics;

namespace HotfixFixtures;

/// <summary>Lambdas, loops over collection interfaces and nullables of structs, as patched code calls them.</summary>
public static class Callbacks
{
    /// <summary>Func and Action delegates over numbers, text, a struct and a nullable, made and called in a loop.</summary>
    public static string Delegates(int n)
    {
        Func<int, float, double> mix = (i, f) => i * 0.5 + f;
        Func<string, Vector2, string> label = (s, v) =>
            s + v.X.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Func<int?, long> widen = x => (x ?? -1) * 3L;
        double sum = 0;
        var text = new System.Text.StringBuilder();
        Action<string> write = s => text.Append(s);
        Action done = () => text.Append('!');
        for (int i = 0; i < n; i++)
        {
            Func<int, bool> even = x => (x + i) % 2 == 0;
            sum += mix(i, 0.25f) + widen(even(i) ? i : null);
            write(label("p", new Vector2(i, 1)));
        }
        done();
        return sum.ToString(System.Globalization.CultureInfo.InvariantCulture) + text;
    }

    /// <summary>A failure raised inside a lambda, caught by the code that called it.</summary>
    public static string Caught(int n)
    {
        Func<int, int> check = x =>
            x > 2 ? throw new InvalidOperationException("too big: " + x) : x;
        try
        {
            return check(n).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    /// <summary>Loops through the collection interfaces: sequences, enumerators, counts and items.</summary>
    public static string Collections(int n)
    {
        IEnumerable<int> numbers = Enumerable.Range(1, n);
        IList<string> names = ["a", "b", "c"];
        IReadOnlyList<Vector2> points = [new(1, 2), new(3, 4)];
        ICollection<float> weights = [0.5f, 1.5f];
        long total = 0;
        foreach (var x in numbers)
            total += x;
        var text = "";
        for (int i = 0; i < names.Count; i++)
            text += names[i];
        float across = 0;
        for (int i = 0; i < points.Count; i++)
            across += points[i].Y;
        System.Collections.IEnumerable loose = names;
        foreach (object o in loose)
            text += o;
        return $"{total} {text} {across} {weights.Count}";
    }

    /// <summary>Nullables of a struct and of a number: made, tested, read and defaulted.</summary>
    public static string Nullables(int n)
    {
        Vector3? at = n > 0 ? new Vector3(n, 0, 1) : null;
        Vector3? none = null;
        int? count = n;
        var moved = at.GetValueOrDefault() + none.GetValueOrDefault(Vector3.One);
        return $"{at.HasValue} {none.HasValue} {moved} {count + 1} {(count > 2 ? count.Value : -1)}";
    }

    /// <summary>An iterator of the patch walked by the patch, one that fails part way, and its enumerator by hand.</summary>
    public static string Iterate(int n)
    {
        var seen = new List<int>();
        IEnumerable<int> Squares(int count)
        {
            for (int i = 1; i <= count; i++)
            {
                if (i == 4)
                    throw new InvalidOperationException("four");
                yield return i * i;
            }
        }
        try
        {
            foreach (var x in Squares(n))
                seen.Add(x);
        }
        catch (InvalidOperationException e)
        {
            seen.Add(-e.Message.Length);
        }
        using var squares = Squares(2).GetEnumerator();
        bool moved = squares.MoveNext() && squares.MoveNext();
        return string.Join(",", seen)
            + " "
            + moved
            + " "
            + squares.Current
            + " "
            + squares.MoveNext();
    }

    /// <summary>
    /// The class library's generic methods and generic classes' members over numbers, structs and text: overloads
    /// told apart by their type argument, failures raised inside them and caught here, a null receiver, and an iterator
    /// of the patch that a query leaves half-way, whose finally block must run.
    /// </summary>
    public static string Generics(int n)
    {
        var numbers = new List<int>(Enumerable.Range(1, n));
        var points = new List<Vector2>();
        var words = new List<string>();
        for (int i = 0; i < n; i++)
        {
            points.Add(new Vector2(i, -i));
            words.Add("w" + i);
        }
        numbers.Insert(0, -n);
        string joined =
            string.Join("+", numbers)
            + " "
            + string.Join(";", points.Take(2))
            + " "
            + string.Join(",", words.Where(w => w.Length == 2));
        // string.Concat of numbers and of strings, Sum of numbers and of a selector, Max of text and of numbers.
        string overloads =
            string.Concat(numbers.Take(3))
            + " "
            + string.Concat(words.Take(3))
            + " "
            + numbers.Sum()
            + " "
            + words.Sum(w => w.Length)
            + " "
            + words.Max()
            + " "
            + numbers.Max()
            + " "
            + points.IndexOf(new Vector2(1, -1))
            + " "
            + words.IndexOf("w1")
            + " "
            + points.First().Y
            + " "
            + words.Last();
        var caught = new List<string>();
        try
        {
            caught.Add(numbers.Where(x => x > 1000).First().ToString());
        }
        catch (InvalidOperationException)
        {
            caught.Add("none first");
        }
        try
        {
            caught.Add(numbers.GetRange(n, 5).Count.ToString());
        }
        catch (ArgumentException e)
        {
            caught.Add("range " + e.GetType().Name);
        }
        List<int>? missing = n > 100 ? numbers : null;
        try
        {
            missing!.Add(1);
            caught.Add("added");
        }
        catch (NullReferenceException)
        {
            caught.Add("null list");
        }
        var steps = new List<string>();
        IEnumerable<int> Counted(int count)
        {
            try
            {
                for (int i = 0; i < count; i++)
                {
                    steps.Add("at " + i);
                    yield return i * 10;
                }
            }
            finally
            {
                steps.Add("done");
            }
        }
        int firstOver = Counted(n + 3).First(x => x > 10);
        var two = Counted(n + 3).Take(2).ToList();
        return $"{joined} | {overloads} | {string.Join(",", caught)} | {firstOver} {string.Join(",", two)} {string.Join(",", steps)}";
    }

    /// <summary>
    /// An iterator of structs read item by item, by hand and by loops of the patch and of the class library: each
    /// current item is a copy that changing leaves the iterator's own alone, and a disposed iterator moves no more.
    /// </summary>
    public static string Accessors(int n)
    {
        IEnumerable<Vector2> Points(int count)
        {
            var p = new Vector2(1, 2);
            for (int i = 0; i < count; i++)
            {
                yield return p;
                p.X += 1;
            }
        }
        var seen = new List<Vector2>();
        foreach (var q in Points(n))
        {
            var r = q;
            r.Y = 100;
            seen.Add(r + q);
        }
        using var e = Points(n + 2).GetEnumerator();
        e.MoveNext();
        var a = e.Current;
        a.X = 50;
        var b = e.Current;
        e.MoveNext();
        var c = e.Current;
        e.Dispose();
        bool again = e.MoveNext();
        return $"{string.Join(";", seen)} {a} {b} {c} {again} {e.Current} {Points(n).Last()}";
    }
}
