namespace HotfixFixtures;

/// <summary>Loops whose values change kind or fail part way, so that a patch must carry on from where it stood.</summary>
public static class Loops
{
    /// <summary>Divides by every element; a zero fails inside the loop and is counted there.</summary>
    public static int DivideAll(int[] divisors)
    {
        int sum = 0,
            failed = 0;
        for (int i = 0; i < divisors.Length; i++)
        {
            try
            {
                sum += 1000 / divisors[i];
            }
            catch (DivideByZeroException)
            {
                failed++;
            }
        }
        return sum * 100 + failed;
    }

    /// <summary>Adds elements until it reads past the end, which the method itself catches.</summary>
    public static int SumPastTheEnd(int[] values)
    {
        int sum = 0;
        try
        {
            for (int i = 0; ; i++)
                sum += values[i] * (i + 1);
        }
        catch (IndexOutOfRangeException)
        {
            return sum;
        }
    }

    /// <summary>Integers, longs, doubles, strings and nulls through the same few steps.</summary>
    public static double Kinds(int n)
    {
        long l = 1;
        double x = 0.5;
        object? o = null;
        string s = "";
        for (int i = 0; i < n; i++)
        {
            l = l * 3 + i - (l >> 7);
            x = x * 1.5 - i / 2.0;
            o = i % 3 == 0 ? s : null;
            if (o != null && x > l)
                s += "a";
            else if (o == null)
                s = s.Length > 4 ? "" : s + "b";
        }
        return l + x + s.Length + (o == null ? 7 : 0);
    }

    /// <summary>Interpreted calls of an interpreted method, nested and with results.</summary>
    /// <summary>Classes every character of a text, letters, digits and spaces of any script among them.</summary>
    public static int Classes(string text)
    {
        int digest = 0;
        foreach (char c in text)
        {
            int kind =
                (char.IsDigit(c) ? 1 : 0)
                | (char.IsLetter(c) ? 2 : 0)
                | (char.IsLetterOrDigit(c) ? 4 : 0)
                | (char.IsWhiteSpace(c) ? 8 : 0);
            digest = digest * 17 + kind;
        }
        return digest;
    }

    /// <summary>
    /// Walks a text with the tests that loops over strings are made of: characters and lengths compared on either
    /// side, classes of characters branched on, and constants picked by a comparison. The last character read is at
    /// <paramref name="stop"/>, which may lie past the end.
    /// </summary>
    public static int Scan(string text, int stop)
    {
        int digest = 0;
        int i = 0;
        while (i < text.Length && text[i] != '!')
        {
            if (char.IsDigit(text[i]))
                digest += 3;
            if (!char.IsLetter(text[i]))
                digest ^= 5;
            digest += '{' == text[i] ? 7 : 2;
            digest += (uint)(text[i] - 'a') < 26u ? 11 : 13;
            digest = digest * 31 + (text.Length > i + 1 ? 1 : 0);
            i += text[i] == '\\' ? 2 : 1;
        }
        return text[stop] == 'x' ? digest : -digest;
    }

    /// <summary>Classes the characters of a text up to <paramref name="n"/>, which may lie past its end.</summary>
    public static int ClassPastTheEnd(string text, int n)
    {
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            try
            {
                if (char.IsLetter(text[i]))
                    count += 2;
                else if (!char.IsDigit(text[i]))
                    count += 5;
                count++;
            }
            catch (IndexOutOfRangeException)
            {
                count += 100 * i;
            }
        }
        return count;
    }

    /// <summary>Copies structs of two types in turn, each between locals of its own type.</summary>
    public static float Shuffle(Vec start, int steps)
    {
        var p = start;
        var q = default(Vec);
        var line = default(Line);
        var other = default(Line);
        for (int i = 0; i < steps; i++)
        {
            q = p;
            line.A = q;
            other = line;
            line = other;
            line.B = new Vec(q.Y, q.X + i);
            p = line.B;
        }
        return p.X * 3 + p.Y + other.A.X + line.B.Y;
    }

    /// <summary>
    /// Two copies in a row of two struct types of different sizes, neither holding references, after a copy of the
    /// first type alone.
    /// </summary>
    public static float CopiesOfTwoSizes(Vec start, int steps)
    {
        var p = start;
        var q = default(Vec);
        var r = default(Vec);
        var line = new Line { A = new Vec(5, 6), B = new Vec(7, 8) };
        var other = default(Line);
        for (int i = 0; i < steps; i++)
        {
            q = p;
            other = line;
            r = q;
            line.B = new Vec(r.X + i, other.B.Y);
            p = new Vec(other.B.X, q.X);
        }
        return p.X * 3 + p.Y + q.X + r.Y * 7 + other.A.X + other.B.Y * 5 + line.B.X;
    }

    /// <summary>Two copies in a row of a struct of 12 bytes, then two of one of 24, each step: a rotation of three.</summary>
    public static long CopiesOfOddSizes(int steps)
    {
        var a = new Point3(1, 2, 3);
        var b = new Point3(4, 5, 6);
        var u = new Wide(7, 8, 9);
        var v = new Wide(10, 11, 12);
        for (int i = 0; i < steps; i++)
        {
            var t = a;
            a = b;
            b = new Point3(t.Z, t.X + i, t.Y);
            var w = u;
            u = v;
            v = new Wide(w.C, w.A + i, w.B);
        }
        long sum = u.A + u.B * 11 + u.C * 13 + v.C * 17 + v.A * 19;
        return sum * 1000 + a.X + a.Y * 3 + a.Z * 5 + b.Z * 7 + b.X * 9;
    }

    /// <summary>Structs with and without references swapped through a third local, in turn.</summary>
    public static string Swaps(int steps)
    {
        var a = new Named { Name = "a", Count = 1 };
        var b = new Named { Name = "b", Count = 2 };
        var u = new Vec(1, 2);
        var v = new Vec(3, 4);
        for (int i = 0; i < steps; i++)
        {
            var t = a;
            a = b;
            b = t;
            var w = u;
            u = v;
            v = w;
            a.Count += i;
            u.X += a.Count;
        }
        return a.Name + b.Name + a.Count + b.Count + u.X + v.X + u.Y + v.Y;
    }

    /// <summary>
    /// Struct locals of three types, one holding a reference, made again by their zero each step after they were
    /// changed, each zero following a copy or a zero of another type.
    /// </summary>
    public static long ZerosOfThreeTypes(int steps)
    {
        long total = 0;
        var kept = new Wide(1, 2, 3);
        for (int i = 0; i < steps; i++)
        {
            var v = default(Vec);
            var named = default(Named);
            var wide = default(Wide);
            total +=
                (long)v.X
                + (long)v.Y
                + named.Count
                + (named.Name?.Length ?? -1)
                + wide.A
                + wide.B
                + wide.C;
            v.X += i;
            named.Count += i * 2;
            named.Name = "step" + i;
            wide.B += i * 3;
            total += (long)v.X * 5 + named.Count * 7 + named.Name.Length + wide.B * 11;
            wide = kept;
            kept.C += wide.B + i;
            total += wide.C;
        }
        return total + kept.C;
    }

    /// <summary>
    /// Structs of three types, two of them without references and of two sizes, copied, stored and handed to calls in
    /// turn each step, through the same stack slots; each copy is changed after it is made.
    /// </summary>
    public static string MovesOfThreeTypes(int steps)
    {
        var vec = new Vec(1, 2);
        var point = new Point3(3, 4, 5);
        var named = new Named { Name = "n", Count = 1 };
        float sum = 0;
        for (int i = 0; i < steps; i++)
        {
            var v = vec;
            v.X += i;
            vec = Later(v, vec);
            var p = point;
            p.Z += i;
            point = Later(p, point);
            var n = named;
            n.Count += i;
            named = Later(n, named);
            sum += vec.X + v.Y + point.Z + p.X + named.Count - n.Count;
        }
        return vec.X + " " + vec.Y + " " + point.X + " " + point.Z + " " + named.Count + " " + sum;
    }

    static Vec Later(Vec first, Vec second) => new(first.X + second.Y, second.X);

    static Point3 Later(Point3 first, Point3 second) => new(second.Y, first.Z, first.X + 1);

    static Named Later(Named first, Named second) =>
        new() { Name = second.Name, Count = first.Count + 1 };

    /// <summary>
    /// Finally blocks in a loop, left at the end of their try, by a continue and a break through one or two of them,
    /// and by a return from a try in a call; each finally changes what the code after it reads.
    /// </summary>
    public static int Finallies(int steps)
    {
        int total = 1;
        for (int i = 0; i < steps; i++)
        {
            try
            {
                try
                {
                    if (i % 3 == 0)
                        continue;
                    total += i;
                }
                finally
                {
                    total += 100;
                }
                if (i == steps - 2)
                    break;
                total -= 7;
            }
            finally
            {
                total = total * 2 % 100_003;
            }
            total += ReturnedFromTry(i);
        }
        return total;
    }

    static int ReturnedFromTry(int i)
    {
        int seen = i;
        try
        {
            if (i % 2 == 0)
                return seen * 3;
            seen++;
        }
        finally
        {
            seen += 1000;
        }
        return seen;
    }

    /// <summary>A loop over a list inside a loop: the inner loop's finally ends each pass of the outer one.</summary>
    public static int ListsInALoop(List<int> values, int steps)
    {
        int total = 0;
        for (int i = 0; i < steps; i++)
        {
            foreach (int v in values)
                total += v * i;
            total -= i;
        }
        return total;
    }

    public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    /// <summary>Structs made, copied and read in a loop.</summary>
    public static Vec Walk(Vec start, int steps)
    {
        var p = start;
        for (int i = 0; i < steps; i++)
        {
            var q = new Vec(p.X + 1, p.Y * 2);
            p = q;
        }
        return p;
    }

    /// <summary>Narrow integers, characters and a switch, read and written through arrays.</summary>
    public static long Narrow(int n)
    {
        var bytes = new byte[16];
        var shorts = new short[16];
        var chars = new char[16];
        var longs = new long[16];
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            int k = i & 15;
            bytes[k] = (byte)(bytes[k] + i * 7);
            shorts[k] = (short)(shorts[k] - i * 3001);
            chars[k] = (char)('a' + i % 26);
            longs[k] += (long)i << 33;
            switch (i % 4)
            {
                case 0:
                    sum += (sbyte)bytes[k];
                    break;
                case 1:
                    sum += shorts[k];
                    break;
                case 2:
                    sum ^= chars[k];
                    break;
                default:
                    sum += longs[k] >> 30;
                    break;
            }
        }
        return sum;
    }

    /// <summary>
    /// Field stores from locals, arguments and constants: into a client object and a closure of the patch, a struct
    /// stored and then changed, a field of a struct inside an object, a value stored then read back at once, and a
    /// store into a missing object that fails in the middle of a block.
    /// </summary>
    public static string FieldStores(Cell? missing, int n)
    {
        var cell = new Cell();
        int captured = 0;
        Func<int> seen = () => captured;
        var kept = new Vec(0, 0);
        Func<float> keptX = () => kept.X;
        string log = "";
        int steps = 0;
        for (int i = 0; i < n; i++)
        {
            cell.Count = i;
            cell.Total = cell.Total + i;
            cell.Name = log;
            cell.Next = cell;
            var v = new Vec(i, 2 * i);
            cell.Where = v;
            v.X = 99;
            cell.Where.Y = cell.Count;
            int k = cell.Count;
            cell.Count = k + 1;
            k = cell.Count;
            captured = k;
            captured = 7;
            captured = i;
            var u = new Vec(i, 1);
            kept = u;
            u.X = 50;
            try
            {
                steps++;
                missing!.Count = steps;
                steps += 100;
            }
            catch (NullReferenceException)
            {
                log += "!" + steps;
            }
            log += k + ":" + seen() + "," + keptX() + ";";
        }
        return log + cell.Where + cell.Total + cell.Name!.Length + (cell.Next == cell);
    }

    /// <summary>
    /// Marks every step-th flag with a long index, from <paramref name="start"/> while below <paramref name="bound"/>,
    /// which may lie past the flags' end or behind the start; a mark out of range is caught where the index stood.
    /// </summary>
    public static long LongSteps(int length, long start, int step, int bound)
    {
        var flags = new bool[length];
        long marks = 0;
        long j = start;
        try
        {
            for (j = start; j < bound; j += step)
            {
                flags[j] = true;
                marks++;
            }
        }
        catch (IndexOutOfRangeException)
        {
            marks += 1000;
        }
        int set = 0;
        for (int i = 0; i < flags.Length; i++)
            if (flags[i])
                set++;
        return marks * 1_000_000 + j * 1000 + set;
    }

    /// <summary>
    /// Steps through a text from <paramref name="from"/>, two characters over each escape and one otherwise, and over
    /// every character at or above the high surrogates; a step that reads past the end is caught with the index where
    /// it stood.
    /// </summary>
    public static int Escapes(string text, int from, char escape)
    {
        int steps = 0,
            high = 0;
        int i = from;
        try
        {
            while (i < text.Length + 3)
            {
                i += text[i] == escape ? 2 : 1;
                high += text[i - 1] >= '\ud800' ? 3 : 1;
                steps++;
            }
        }
        catch (IndexOutOfRangeException)
        {
            return steps * 100_000 + high * 1000 + i;
        }
        return -steps;
    }

    /// <summary>
    /// Walks a text by a stride that may overflow, the length on either side of the test, and folds each character
    /// into a long digest by widened products and differences that overflow as integers.
    /// </summary>
    public static long Strides(string text, int from, int stride)
    {
        long digest = 7;
        int visited = 0;
        try
        {
            for (int i = from; i < text.Length; i += stride)
            {
                digest = digest * 31 + text[i] * 1_000_003 * stride;
                digest = digest * 17 + (i - int.MaxValue);
                visited++;
            }
            int k = 0;
            while (text.Length > k)
                k += 2;
            digest += k;
        }
        catch (IndexOutOfRangeException)
        {
            digest = -digest;
        }
        return digest ^ visited;
    }

    /// <summary>
    /// Integers, longs and doubles made single: past the integers a single holds exactly, past its range and from a
    /// value that is no number.
    /// </summary>
    public static float[] Singles(int n)
    {
        float ints = 0,
            longs = 0,
            doubles = 0;
        long big = (1L << 40) + 1;
        double tenth = 0.1;
        for (int i = 0; i < n; i++)
        {
            ints += i * 16_777_217;
            longs -= big * i;
            doubles += (float)(tenth * i);
        }
        float wide = (float)(double.MaxValue / n);
        float none = (float)(0.0 / (n - n));
        return [ints, longs, doubles, wide, none];
    }

    /// <summary>
    /// Counts the characters of a text that equal one of two, four, five or a repeated few others, by chains of
    /// equality tests as `c == a || c == b` compiles; surrogates among them.
    /// </summary>
    public static int Chains(string text, char extra)
    {
        int blank = 0,
            surrogate = 0,
            five = 0,
            same = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == ' ' || c == '\n' || c == '\r' || c == '\t')
                blank++;
            else if (c == '\ud800' || c == '\udfff')
                surrogate++;
            if (c == 'a' || c == 'b' || c == 'c' || c == 'd' || c == extra)
                five++;
            if (c == 'x' || c == 'x' || c == extra)
                same++;
        }
        return blank + surrogate * 100 + five * 10_000 + same * 1_000_000;
    }

    /// <summary>
    /// Fields of closures and of an iterator that hold objects, read again and again: a text, a list, a closure held
    /// by another, a null, an iterator's own list and item, and a struct beside them that every read copies.
    /// </summary>
    public static string ObjectFields(string text, int n)
    {
        var items = new List<string>();
        string? none = null;
        var where = new Vec(1, 2);
        Func<int, string> pick = i => i % 2 == 0 ? text : items.Count + (none ?? "-") + where.X;
        Func<int, string> twice = i => pick(i) + pick(i + 1);
        for (int i = 0; i < n; i++)
        {
            items.Add(twice(i));
            where.X += 1;
            if (i == n / 2)
                none = text;
        }
        IEnumerable<string> Marked(string mark)
        {
            foreach (var item in items)
                yield return mark + item;
        }
        int length = 0;
        string last = "";
        foreach (var marked in Marked(text))
        {
            length += marked.Length;
            last = marked;
        }
        return length + ":" + last + ":" + where.X;
    }
}

public sealed class Cell
{
    public int Count;
    public long Total;
    public string? Name;
    public Vec Where;
    public Cell? Next;
}
