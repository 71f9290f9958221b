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
        // Each case is a function of its own, so that it can be timed alone; the last line puts their answers together.
        int[] primes = [2, 3, 5, 7, 11, 13, 17, 19, 23, 29];
        var (fromClosures, calls) = Closures(seed.Length);
        var (picked, cases, hasSeven) = Queries(seed, primes);
        var (point, copy, bumps) = Structs(seed.Length);
        var (counts, list, dots) = Indexers(seed, picked);
        var heard = Events();
        var (caught, finallies) = Exceptions(list);
        var (size, shape, lo, hi) = Patterns(seed.Length, primes);
        int? lifted = Nullables(seed.Length);
        var (folded, down) = Iterator(calls, dots);
        var (sumText, guardedText) = Awaits(lo, hi, seed);
        string habits = Habits(seed);
        string added = Additions(seed);
        string values = Values(seed);

        // Closures: a counter that two lambdas share, and a function that makes functions.
        static (int FromClosures, int Calls) Closures(int length)
        {
            int calls = 0;
            Func<int, int> twice = x =>
            {
                calls++;
                return x * 2;
            };
            Func<int, Func<int, int>> adder = a => b => a + b + calls;
            return (adder(twice(length))(3), calls);
        }

        // A constant array, and queries over it and over the text.
        static (List<int> Picked, List<(bool Upper, int Count)> Cases, bool HasSeven) Queries(
            string seed,
            int[] primes
        )
        {
            var picked = primes
                .Where(p => p % 4 == 3 || p == seed.Length)
                .OrderByDescending(p => p)
                .Select(p => p * 10)
                .ToList();
            var cases = seed.GroupBy(c => char.IsUpper(c))
                .Select(g => (Upper: g.Key, Count: g.Count()))
                .OrderBy(g => g.Upper)
                .ToList();
            return (picked, cases, primes.Contains(7));
        }

        // Structs copied by value, a field passed by reference, a result given out.
        static (System.Numerics.Vector2 Point, System.Numerics.Vector2 Copy, int Bumps) Structs(
            int length
        )
        {
            var point = new System.Numerics.Vector2(1.5f, length);
            var copy = point;
            copy.X += 10;
            Bump(ref point.X, out int bumps);
            static void Bump(ref float value, out int times)
            {
                value *= 2;
                times = 1;
            }
            return (point, copy, bumps);
        }

        // Properties and indexers.
        static (Dictionary<char, int> Counts, List<int> List, int Dots) Indexers(
            string seed,
            List<int> picked
        )
        {
            var counts = new Dictionary<char, int>();
            foreach (char c in seed)
                counts[c] = counts.TryGetValue(c, out int n) ? n + 1 : 1;
            var list = new List<int>(picked) { Capacity = 16 };
            list[0] = -list[0];
            int dots = counts.TryGetValue('.', out int d) ? d : 0;
            return (counts, list, dots);
        }

        // Handlers added and removed as an event's accessors do.
        static List<string> Events()
        {
            Action<string>? said = null;
            var heard = new List<string>();
            Action<string> first = s => heard.Add("a:" + s.Length);
            said += first;
            said += s => heard.Add("b:" + s.ToUpperInvariant());
            said?.Invoke("ok");
            said -= first;
            said?.Invoke("xy");
            return heard;
        }

        // An exception caught through a filter, past a finally.
        static (string Caught, int Finallies) Exceptions(List<int> list)
        {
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
            return (caught, finallies);
        }

        // Patterns and tuples.
        static (string Size, string Shape, int Lo, int Hi) Patterns(int length, int[] primes)
        {
            string size = length switch
            {
                < 12 => "short",
                < 20 => "medium",
                _ => "long",
            };
            string shape = primes is [2, 3, .., var last] ? "to " + last : "none";
            var (lo, hi) = (primes[0], primes[^1]);
            (lo, hi) = (hi, lo);
            return (size, shape, lo, hi);
        }

        // Lifted nullable arithmetic.
        static int? Nullables(int length)
        {
            int? maybe = length,
                none = null;
            return (maybe + none) ?? (maybe * 2);
        }

        // An iterator that captures, folded by a function that gives out a tuple.
        static ((int Sum, int Max) Folded, string Down) Iterator(int calls, int dots)
        {
            // iterator begins
            IEnumerable<int> Down(int count)
            {
                for (int i = count; i > 0; i--)
                    yield return i + calls;
            }
            // iterator ends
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
            return (Fold(Down(dots + 3)), string.Join(" ", Down(2)));
        }

        // Asynchronous functions that await completed work and a fault.
        static (string Sum, string Guarded) Awaits(int lo, int hi, string seed)
        {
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
            return (
                sumTask.IsCompleted ? sumTask.Result.ToString() : "pending",
                guardedTask.IsCompleted ? guardedTask.Result : "pending"
            );
        }

        // Code the compiler lowers into shapes of its own: a string made inside a protected block, a switch on
        // strings of many cases, and a failure that a lambda throws and its caller catches (which nothing may log).
        static string Habits(string seed)
        {
            string made;
            try
            {
                made = $"{seed.Length} in {seed[..2]}";
            }
            catch (ArgumentOutOfRangeException e)
            {
                made = $"short: {e.ParamName}";
            }
            string word = seed.Split('.')[^1] switch
            {
                "Framework" => "core",
                "Lua" => "scripts",
                "World" => "places",
                "Sound" => "ears",
                "UI" => "panels",
                "Render" => "pixels",
                "App" => "start",
                "Sample" => "demo",
                _ => "other",
            };
            Func<int, int> half = x =>
                x % 2 == 0 ? x / 2 : throw new InvalidOperationException("odd " + x);
            string halves;
            try
            {
                halves = half(seed.Length)
                    .ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (InvalidOperationException e)
            {
                halves = e.Message;
            }
            return made + " " + word + " " + halves;
        }

        // What a fix often adds: a helper method, a small class with initialisers, a record, a new field with an
        // initialiser; and generic local functions, anonymous types, collection expressions, a params call with
        // many arguments, a lock, and an iterator with finally blocks.
        static string Additions(string seed)
        {
            static T Larger<T>(T a, T b)
                where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
            var tally = new HotfixCorpusTally(seed[..2]) { Bonus = seed.Length };
            tally.Add(3);
            var score = new HotfixCorpusScore(seed[..1], seed.Length);
            var rows = Enumerable.Range(1, 3).Select(i => new { Id = i, Square = i * i }).ToList();
            List<int> list = [1, seed.Length, 3];
            IEnumerable<string> words = ["a", seed[..1]];
            var gate = new System.Threading.Lock();
            int entered = 0;
            lock (gate)
                entered++;
            var steps = new List<string>();
            IEnumerable<int> Counted(int count)
            {
                try
                {
                    for (int i = 0; i < count; i++)
                        yield return i;
                }
                finally
                {
                    steps.Add("done");
                }
            }
            var firstTwo = Counted(seed.Length).Take(2).Sum();
            return string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "{0} {1} {2} {3} {4} {5} {6} {7} {8} {9} {10}",
                Larger(seed.Length, 12),
                Larger("pear", seed),
                tally,
                score with
                {
                    Points = 2,
                },
                string.Join(";", rows.Select(r => r.Id + ":" + r.Square)),
                rows[1],
                string.Join(",", list),
                string.Join(",", words),
                entered,
                firstTwo + string.Join("", steps),
                HotfixCorpusLabel(s_HotfixCorpusStart)
            );
        }

        // Structs a fix adds: copied on assignment, passing, reading from a list and boxing, changed where they lie,
        // compared field by field and through a generic method's constraint; a static of a generic class, one for
        // each type the class is used with; and an iterator of dates, which no interface bridge offers.
        static string Values(string seed)
        {
            static void Bump(HotfixCorpusCell c) => c.X += 100;
            static T Largest<T>(T a, T b)
                where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
            static IEnumerable<DateTime> Days(int count)
            {
                for (int i = 0; i < count; i++)
                    yield return DateTime.UnixEpoch.AddDays(i);
            }
            var a = new HotfixCorpusCell(seed.Length, 1);
            var b = a;
            b.Grow();
            Bump(a);
            var cells = new List<HotfixCorpusCell> { a, b };
            var first = cells[0];
            first.X = -1;
            var line = new HotfixCorpusLine { From = a, To = b };
            var other = line;
            other.To.X = 0;
            var grid = new HotfixCorpusCell[2];
            grid[1].Grow();
            object boxed = a;
            a.Y = 9;
            HotfixCorpusCount<int>.Seen = seed.Length;
            HotfixCorpusCount<string>.Seen = 1;
            HotfixCorpusCount<int>.Seen++;
            return $"{a.X} {b.X} {cells[0].X} {Largest(a, b).X} {line.To.X} {other.To.X} {grid[0].X}{grid[1].X}"
                + $" {((HotfixCorpusCell)boxed).Y} {a.Equals(boxed)} {new HotfixCorpusCell(1, 2).Equals(new HotfixCorpusCell(1, 2))}"
                + $" {HotfixCorpusCount<int>.Seen} {HotfixCorpusCount<string>.Seen} {Days(seed.Length).Last().Day}";
        }
#pragma warning restore RS0030

        return $"{fromClosures} {calls} | {string.Join(",", picked)} | {string.Join(",", cases)} {hasSeven}"
            + $" | {point.X.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} {copy.X.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} {bumps}"
            + $" | {list[0]} {list.Count} {counts.Count} {dots} | {string.Join(" ", heard)} | {caught} {finallies}"
            + $" | {size} {shape} {lo}-{hi} {folded} | {lifted} | {down} | {sumText} {guardedText} | {habits}"
            + $" | {added} | {values}";
        // corpus ends
    }

    // members begin
    static int s_HotfixCorpusStart = 40;

    static string HotfixCorpusLabel(int n) => n > 40 ? "again " + n : "first " + n;

    sealed class HotfixCorpusTally(string name)
    {
        static readonly string s_Unit = "pt";
        readonly List<int> m_Scores = [1];
        public string Name { get; } = name;
        public int Bonus { get; init; } = 5;

        public void Add(int points) => m_Scores.Add(points + Bonus);

        public override string ToString() => $"{Name}:{m_Scores.Sum()}{s_Unit}";
    }

    sealed record HotfixCorpusScore(string Player, int Points);

    struct HotfixCorpusCell(int x, int y) : IComparable<HotfixCorpusCell>
    {
        public int X = x;
        public int Y = y;

        public void Grow() => X++;

        public readonly int CompareTo(HotfixCorpusCell other) => X.CompareTo(other.X);
    }

    struct HotfixCorpusLine
    {
        public HotfixCorpusCell From;
        public HotfixCorpusCell To;
    }

    static class HotfixCorpusCount<T>
    {
        public static int Seen;
    }

    // members end
}
