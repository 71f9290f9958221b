namespace VxHost.Tests;

/// <summary>
/// Everyday code that a hot fix brings into every patchable assembly at once. The road test copies the body between
/// the two marker lines into a method of each assembly that the client runs at start, and compares what the
/// patched client says with what this compiled copy answers for the same assembly name.
/// </summary>
public static class HotfixCorpusProbe
{
    public static string Answer(string seed)
    {
        // corpus begins
#pragma warning disable RS0030 // the tasks are read once they have completed: nothing blocks
        // Closures: a counter that two lambdas share, and a function that makes functions.
        int calls = 0;
        Func<int, int> twice = x =>
        {
            calls++;
            return x * 2;
        };
        Func<int, Func<int, int>> adder = a => b => a + b + calls;
        int fromClosures = adder(twice(seed.Length))(3);

        // A constant array, and queries over it and over the text.
        int[] primes = [2, 3, 5, 7, 11, 13, 17, 19, 23, 29];
        var picked = primes
            .Where(p => p % 4 == 3 || p == seed.Length)
            .OrderByDescending(p => p)
            .Select(p => p * 10)
            .ToList();
        var cases = seed.GroupBy(c => char.IsUpper(c))
            .Select(g => (Upper: g.Key, Count: g.Count()))
            .OrderBy(g => g.Upper)
            .ToList();
        bool hasSeven = primes.Contains(7);

        // Structs copied by value, a field passed by reference, a result given out.
        var point = new System.Numerics.Vector2(1.5f, seed.Length);
        var copy = point;
        copy.X += 10;
        Bump(ref point.X, out int bumps);
        static void Bump(ref float value, out int times)
        {
            value *= 2;
            times = 1;
        }

        // Properties and indexers.
        var counts = new Dictionary<char, int>();
        foreach (char c in seed)
            counts[c] = counts.TryGetValue(c, out int n) ? n + 1 : 1;
        var list = new List<int>(picked) { Capacity = 16 };
        list[0] = -list[0];
        int dots = counts.TryGetValue('.', out int d) ? d : 0;

        // Handlers added and removed as an event's accessors do.
        Action<string>? said = null;
        var heard = new List<string>();
        Action<string> first = s => heard.Add("a:" + s.Length);
        said += first;
        said += s => heard.Add("b:" + s.ToUpperInvariant());
        said?.Invoke("ok");
        said -= first;
        said?.Invoke("xy");

        // An exception caught through a filter, past a finally.
        string caught;
        int finallies = 0;
        try
        {
            try
            {
                _ = list[99];
                caught = "none";
            }
            finally
            {
                finallies++;
            }
        }
        catch (ArgumentOutOfRangeException e) when (e.ParamName == "index")
        {
            caught = "range";
        }
        catch (Exception)
        {
            caught = "other";
        }

        // Patterns and tuples.
        string size = seed.Length switch
        {
            < 12 => "short",
            < 20 => "medium",
            _ => "long",
        };
        string shape = primes is [2, 3, .., var last] ? "to " + last : "none";
        var (lo, hi) = (primes[0], primes[^1]);
        (lo, hi) = (hi, lo);
        (int Sum, int Max) Fold(IEnumerable<int> xs)
        {
            int sum = 0,
                max = int.MinValue;
            foreach (var x in xs)
            {
                sum += x;
                max = Math.Max(max, x);
            }
            return (sum, max);
        }

        // Lifted nullable arithmetic.
        int? maybe = seed.Length,
            none = null;
        int? lifted = (maybe + none) ?? (maybe * 2);

        // An iterator that captures, and asynchronous functions that await completed work and a fault.
        // iterator begins
        IEnumerable<int> Down(int count)
        {
            for (int i = count; i > 0; i--)
                yield return i + calls;
        }
        // iterator ends
        var folded = Fold(Down(dots + 3));
        // async begins
        static async Task<int> Sum(int x, int y)
        {
            int a = await Task.FromResult(x);
            int b = await Task.FromResult(y);
            return a + b;
        }
        static async ValueTask<string> Guarded(string text)
        {
            try
            {
                await Task.FromException(new InvalidOperationException(text));
                return "no fault";
            }
            catch (InvalidOperationException e)
            {
                return "fault " + e.Message;
            }
        }
        // async ends
        var sumTask = Sum(lo, hi);
        var guardedTask = Guarded(seed[..3]);
        string sumText = sumTask.IsCompleted ? sumTask.Result.ToString() : "pending";
        string guardedText = guardedTask.IsCompleted ? guardedTask.Result : "pending";
#pragma warning restore RS0030

        return $"{fromClosures} {calls} | {string.Join(",", picked)} | {string.Join(",", cases)} {hasSeven}"
            + $" | {point.X.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} {copy.X.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} {bumps}"
            + $" | {list[0]} {list.Count} {counts.Count} {dots} | {string.Join(" ", heard)} | {caught} {finallies}"
            + $" | {size} {shape} {lo}-{hi} {folded} | {lifted} | {string.Join(" ", Down(2))} | {sumText} {guardedText}";
        // corpus ends
    }
}
