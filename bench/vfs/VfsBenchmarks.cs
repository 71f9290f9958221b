/*
 * Times four things with BenchmarkDotNet: mounting packages, looking up paths, reading whole files
 * and finding table rows by id. Each Setup prepares its data outside the timed methods, taking
 * files and names from Inputs, and each Cleanup lets go of what was opened. VxFileSystem is static
 * and shared by the first three classes, so whatever mounts packages calls VxFileSystem.Cleanup
 * first. The timed methods return a sum or count so that the work cannot be optimised away.
 */
using System.Collections.Frozen;
using BenchmarkDotNet.Attributes;
using VxEngine;
using VxEngine.Content;

namespace VxBench.Vfs;

/// <summary>
/// One operation here is a full mount of all the packages, not a single file.
/// </summary>
[MemoryDiagnoser]
public class MountBenchmark
{
    [GlobalSetup]
    public void Setup() => Inputs.MakeMountPackages();

    [Benchmark(Description = "vfs.mount")]
    public int Mount()
    {
        // Drops the mounts of the previous call, so that each call does the same work. This cost
        // is part of the measured time.
        VxFileSystem.Cleanup();
        for (int p = 0; p < Inputs.MountPackages; p++)
            VxFileSystem.SetVxfsPackage(Inputs.MountPackage(p));
        return VxFileSystem.FileCount;
    }

    // The lookup table is built at the first lookup after the mounts change: this is the mount with that cost.
    [Benchmark(Description = "vfs.mount_first_lookup")]
    public int MountAndLookup() => Mount() + VxFileSystem.GetFileSize(Inputs.FilePath(0));

    [GlobalCleanup]
    public void Cleanup() => VxFileSystem.Cleanup();
}

/// <summary>
/// Compares file system lookups with dictionaries over the same sequence of files, once with stored
/// lower-case paths and once in mixed case. Each method makes Inputs.Lookups lookups a call, and
/// OperationsPerInvoke turns the result into time per lookup, so the arrays must keep that length.
/// </summary>
[MemoryDiagnoser]
public class LookupBenchmark
{
    private string[] m_Keys = [];
    private string[] m_Mixed = [];
    private Dictionary<string, int> m_Baseline = [];
    /// <summary>
    /// An ordinary dictionary tells capitals apart, so the mixed-case spellings need a map of their
    /// own. It holds only the paths that were drawn.
    /// </summary>
    private Dictionary<string, int> m_MixedBaseline = [];
    /// <summary>
    /// Ignores case, so this one table answers both m_Keys and m_Mixed.
    /// </summary>
    private FrozenDictionary<string, int> m_Frozen = null!;

    [GlobalSetup]
    public void Setup()
    {
        Inputs.MakeMountPackages();
        VxFileSystem.Cleanup();
        for (int p = 0; p < Inputs.MountPackages; p++)
            VxFileSystem.SetVxfsPackage(Inputs.MountPackage(p));
        // The same keys: the very strings the file system stores, so both maps touch the same memory.
        var stored = new Dictionary<string, string>(Inputs.MountFiles);
        // Maps each path to the file system's own string object, so that a path built by FilePath
        // can be exchanged for that object below.
        foreach (string key in VxFileSystem.EnumerateFiles())
            stored[key] = key;
        // The fixed seed asks for the same files in the same order in every run. Files are drawn
        // with repeats, 100,000 times out of 50,000.
        var random = new Random(3);
        m_Keys = new string[Inputs.Lookups];
        m_Mixed = new string[Inputs.Lookups];
        for (int i = 0; i < m_Keys.Length; i++)
        {
            int file = random.Next(Inputs.MountFiles);
            // The indexer throws if a path is not mounted, so an incomplete mount stops the setup
            // instead of skewing the figures.
            m_Keys[i] = stored[Inputs.FilePath(file)];
            m_Mixed[i] = Inputs.MixedCasePath(file);
        }
        m_Baseline = new Dictionary<string, int>(Inputs.MountFiles);
        m_MixedBaseline = new Dictionary<string, int>(Inputs.MountFiles);
        // 16 is the length in bytes of every file in the mount packages, so the dictionaries hold
        // the sizes that were written.
        foreach (string key in stored.Keys)
            m_Baseline[key] = 16;
        foreach (string key in m_Mixed)
            m_MixedBaseline[key] = 16;
        m_Frozen = m_Baseline.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
        // A full, blocking and compacting collection clears the garbage of this setup before
        // timing starts.
        GC.Collect(2, GCCollectionMode.Forced, true, true);
    }

    [Benchmark(
        Baseline = true,
        Description = "Dictionary<string,T>",
        OperationsPerInvoke = Inputs.Lookups
    )]
    public int Dictionary()
    {
        int sum = 0;
        foreach (string key in m_Keys)
            sum += m_Baseline[key];
        return sum;
    }

    [Benchmark(Description = "FrozenDictionary", OperationsPerInvoke = Inputs.Lookups)]
    public int Frozen()
    {
        int sum = 0;
        foreach (string key in m_Keys)
            sum += m_Frozen[key];
        return sum;
    }

    [Benchmark(Description = "vfs.lookup", OperationsPerInvoke = Inputs.Lookups)]
    public int Lookup()
    {
        int sum = 0;
        foreach (string key in m_Keys)
            sum += VxFileSystem.GetFileSize(key);
        return sum;
    }

    [Benchmark(Description = "Dictionary_mixed", OperationsPerInvoke = Inputs.Lookups)]
    public int DictionaryMixed()
    {
        int sum = 0;
        foreach (string key in m_Mixed)
            sum += m_MixedBaseline[key];
        return sum;
    }

    [Benchmark(Description = "Frozen_mixed", OperationsPerInvoke = Inputs.Lookups)]
    public int FrozenMixed()
    {
        int sum = 0;
        // Finds "Assets/Group41/Item_000041.JSON" under its stored key
        // "assets/group41/item_000041.json" through the comparer given in Setup.
        foreach (string key in m_Mixed)
            sum += m_Frozen[key];
        return sum;
    }

    [Benchmark(Description = "vfs.lookup_mixed", OperationsPerInvoke = Inputs.Lookups)]
    public int LookupMixed()
    {
        int sum = 0;
        foreach (string key in m_Mixed)
            sum += VxFileSystem.GetFileSize(key);
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => VxFileSystem.Cleanup();
}

/// <summary>
/// One operation reads all 800 files, about 200 MB. OperationsPerInvoke is left unset because the
/// throughput figures are worked out from a whole pass.
/// </summary>
[MemoryDiagnoser]
public class ReadBenchmark
{
    private string[] m_Paths = [];
    private string[] m_Loose = [];

    [GlobalSetup]
    public void Setup()
    {
        Inputs.MakeReadInputs();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsPackage(Inputs.ReadPackage);
        m_Paths = new string[Inputs.ReadFiles];
        m_Loose = new string[Inputs.ReadFiles];
        for (int i = 0; i < Inputs.ReadFiles; i++)
        {
            // Must be the same name pattern that MakeReadInputs writes, both inside the package
            // and below the loose folder.
            m_Paths[i] = $"blob/{i:D4}.bin";
            m_Loose[i] = Path.Combine(Inputs.LooseFolder, m_Paths[i]);
        }
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes")]
    public long Loose()
    {
        long total = 0;
        foreach (string path in m_Loose)
            total += File.ReadAllBytes(path).Length;
        return total;
    }

    [Benchmark(Description = "vfs.read")]
    public long Package()
    {
        long total = 0;
        // Reads the files in the same order as Loose, and a null result would end the run with an
        // exception rather than count as zero bytes.
        foreach (string path in m_Paths)
            total += VxFileSystem.ReadAll(path)!.Length;
        return total;
    }

    [GlobalCleanup]
    public void Cleanup() => VxFileSystem.Cleanup();
}

/// <summary>
/// Writes a table of 50,000 rows to disk, opens it through a TableSet and times finding a row by
/// its integer id. The row pointers come from m_Set, so they must not outlive it.
/// </summary>
[MemoryDiagnoser]
public unsafe class LogicIdBenchmark : IDisposable
{
    private TableSet m_Set = null!;
    private int m_Table;
    private int[] m_Ids = [];

    [GlobalSetup]
    public void Setup()
    {
        // The order matters: AddRow below passes one value for each of these nine columns, with
        // the path in column 1 and the id in column 4.
        var columns = new[]
        {
            TableColumnKind.Int64,
            TableColumnKind.String,
            TableColumnKind.String,
            TableColumnKind.Int32,
            TableColumnKind.Int32,
            TableColumnKind.Int32,
            TableColumnKind.Int32,
            TableColumnKind.Int32,
            TableColumnKind.Int32,
        };
        var builder = new TableBuilder(1, columns);
        // Ids go up in steps of 3 from 1000, so row 5 has 1015 and the last row 150997, with no
        // repeats for the unique index.
        for (int i = 0; i < Inputs.TableRows; i++)
        {
            string path = Inputs.FilePath(i);
            builder.AddRow(
                StableHash.ResourceKeyHash(path, ""),
                path,
                "",
                0,
                1000 + i * 3,
                0,
                0,
                1,
                0
            );
        }
        builder.AddIndex(TableIndexKind.Unique, 0);
        // The index on the id column is added second, which matches the 1 that LogicIdToPath
        // passes to ByProperty. Keep the two in step when changing the order.
        builder.AddIndex(TableIndexKind.Unique, 4);
        builder.AddIndex(TableIndexKind.Array, 1);
        string folder = Path.Combine(Inputs.Root, "tables");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "res-configs.tbl"), builder.ToBytes());
        // The index entry has to name the file just written, and its first name is the one
        // GetTableIndex asks for below.
        File.WriteAllBytes(
            Path.Combine(folder, "index.tidx"),
            TableIndexFile.Write([new TableIndexEntry("res-configs", "res-configs.tbl")])
        );
        m_Set = new TableSet(enableMmap: false, useVfs: false);
        m_Set.InitIndex("index.tidx", Path.Combine(folder, "index.tidx"), 0);
        m_Set.OpenAllFiles(folder);
        // Kept in a field so that the timed loop does not search for the table by name.
        m_Table = m_Set.GetTableIndex("res-configs");
        var random = new Random(11);
        m_Ids = new int[Inputs.Lookups];
        // Uses the same formula as the rows, so each id belongs to an existing row. The timed loop
        // relies on that, as it reads through the row pointer without a check.
        for (int i = 0; i < m_Ids.Length; i++)
            m_Ids[i] = 1000 + random.Next(Inputs.TableRows) * 3;
    }

    [Benchmark(Description = "tables.logic_id", OperationsPerInvoke = Inputs.Lookups)]
    public int LogicIdToPath()
    {
        int sum = 0;
        foreach (int id in m_Ids)
        {
            byte* row = m_Set.ByProperty(m_Table, 1, id);
            // The int at row + 12 is a distance from the start of the row itself: a value of 200
            // would lead to row + 200. Reading from there makes the loop touch the data the row
            // points to, not just the row.
            byte* path = row + *(int*)(row + 12);
            sum += *(int*)(path + 4);
        }
        return sum;
    }

    /// <summary>
    /// The ?. covers a Setup that stopped before the set was made.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => m_Set?.Dispose();

    public void Dispose()
    {
        Cleanup();
        GC.SuppressFinalize(this);
    }
}
