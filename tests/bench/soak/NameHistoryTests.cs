using System.Runtime.CompilerServices;

namespace Vx.Bench.Soak.Tests;

/// <summary>The census's names kept over a run: read back as they were counted, without keeping each minute's census.</summary>
public sealed class NameHistoryTests
{
    static Dictionary<string, int> Minute(params (string Name, int Count)[] names) =>
        names.ToDictionary(n => n.Name, n => n.Count, StringComparer.Ordinal);

    [Fact]
    public void Each_minute_reads_back_as_counted_and_only_the_names_that_changed_are_written()
    {
        var history = new NameHistory();
        history.Add(Minute(("mesh \"a\"", 2), ("material \"b\"", 1)));
        // "c" is first seen at the second minute, "b" is gone at the third.
        history.Add(Minute(("mesh \"a\"", 2), ("material \"b\"", 1), ("texture \"c\"", 1)));
        history.Add(Minute(("mesh \"a\"", 2), ("texture \"c\"", 3)));

        Assert.Equal(3, history.Count);
        Assert.Equal(Minute(("mesh \"a\"", 2), ("texture \"c\"", 3)), history.Minute(2));
        Assert.Equal(
            "name\t1\t2\t3\nmaterial \"b\"\t1\t1\t0\ntexture \"c\"\t0\t1\t3\n",
            history.Tsv()
        );
        Assert.Equal([("texture \"c\"", 0, 3)], history.Grown(0));
        Assert.Equal([("texture \"c\"", 1, 3)], history.Grown(1));
        Assert.Empty(history.Grown(2));
        // What the run writes is what a run judged again reads.
        var read = SoakRun.ReadNames(history.Tsv());
        Assert.Equal(SoakRun.Grown(read, 0), history.Grown(0));
    }

    [Fact]
    public void A_minute_s_census_and_its_strings_are_not_kept_once_counted()
    {
        var history = new NameHistory();
        var gone = new List<WeakReference>();
        for (int minute = 0; minute < 5; minute++)
            gone.AddRange(AddFreshMinute(history));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The first minute's strings are the names' one copy; every later minute's census goes.
        Assert.Equal(3 * 4, gone.Skip(3).Count(w => !w.IsAlive));
        Assert.Equal(Minute(("mesh \"m0\"", 1), ("mesh \"m1\"", 2)), history.Minute(4));
    }

    // The census builds its names anew each minute: new strings of the same text, in a new dictionary.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] AddFreshMinute(NameHistory history)
    {
        var minute = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < 2; i++)
            minute[string.Concat("mesh \"m", i.ToString(), "\"")] = i + 1;
        history.Add(minute);
        return [new(minute), .. minute.Keys.Select(k => new WeakReference(k))];
    }
}
