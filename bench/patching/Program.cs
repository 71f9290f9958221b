/*
 * Measures two stages of patching: comparing file lists, and downloading changed files by byte
 * ranges. Compare builds two lists in memory and times parsing and diffing them. Download writes
 * one large data file, serves it locally, fetches its ranges with the download manager, checks the
 * digests, then has curl fetch the same ranges for comparison. Both return 0 or 1, and their sum
 * is the exit code. Files go under one work folder, which is removed at the end even when a stage
 * throws.
 */
using System.Diagnostics;
using System.Globalization;
using ViDizurevoz.App.Tests;
using ViDizurevoz.Download;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.PatchManagement.PatchState;
using Vx.Bench;
using static Vx.Bench.FigureFields;

// patching.compare: two file lists of 100,000 entries with 5,000 changed, parsed and compared as the file-list
// state does. patching.download: 5,000 changed files (500 MB) in runs of five between unchanged files, fetched from
// a local nginx by the download manager as the download state does, against curl fetching the same ranges in the
// same run.
int files = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
// The second argument is a size in MB, turned into bytes here; without it the total is 500 MB.
long total =
    args.Length > 1
        ? long.Parse(args[1], CultureInfo.InvariantCulture) * 1024 * 1024
        : 500L * 1024 * 1024;
string work = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "bench-patching");
work = Path.GetFullPath(work);
int failed = 0;
try
{
    failed += Compare();
    failed += Download(files, total, work);
}
finally
{
    // Compare does not create the folder, so it may be missing here if that stage threw.
    if (Directory.Exists(work))
        Directory.Delete(work, true);
}
return failed;

// Gives an entry a repeatable digest for each version. Entry 2 hashes 62 as version 0 and 63 as
// version 1, and as entries lie 31 apart, versions 0 and 1 of different entries do not share an
// input.
static string Hash(int i, int version) =>
    Convert.ToHexStringLower(
        System.Security.Cryptography.MD5.HashData(BitConverter.GetBytes(i * 31 + version))
    );

static int Compare()
{
    const int Entries = 100_000;
    const int Changed = 5_000;
    var local = new List<(string, string, long, int)>(Entries);
    var remote = new List<(string, string, long, int)>(Entries);
    for (int i = 0; i < Entries; i++)
    {
        string key = $"content/folder{i % 300}/file{i}.bytes";
        local.Add((key, Hash(i, 0), 1000 + i, 0));
        // 100,000 / 5,000 is 20, so entries 0, 20, 40 and so on get the new digest, exactly 5,000
        // of them. Size stays the same, so the digest alone reveals the change.
        remote.Add((key, i % (Entries / Changed) == 0 ? Hash(i, 1) : Hash(i, 0), 1000 + i, 0));
    }
    // Written once before the rounds, which keeps building the input out of the measured time.
    byte[] localBytes = FilesInfoFormat.Write(local);
    byte[] remoteBytes = FilesInfoFormat.Write(remote);
    var times = new List<double>();
    long peak = 0;
    int changes = 0;
    for (int round = 0; round < 7; round++)
    {
        // Clears the garbage of the round before, so that the starting value counts live memory.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(true);
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        // Parsing both lists is inside the timed part together with the comparison.
        var set = new Set
        {
            LocalFilesInfo = FilesInfoFormat.Parse(localBytes, "files_info"),
            RemoteFilesInfo = FilesInfoFormat.Parse(remoteBytes, "files_info"),
        };
        PatchCheckFileInfo.DiffPatchList(set);
        watch.Stop();
        // Read without forcing a collection, and after the watch has stopped so that it does not
        // count as work.
        long live = GC.GetTotalMemory(false) - before;
        times.Add(watch.Elapsed.TotalMilliseconds);
        peak = Math.Max(peak, live);
        changes = set.PatchList.Count;
        _ = allocatedBefore;
        // Keeps the maps reachable until the memory has been read; without it they could be
        // collected before that.
        GC.KeepAlive(set);
    }
    times.Sort();
    BenchFigures.Print(
        "patching.compare",
        $"{Measured(times[times.Count / 2], "ms"):F1} median of {times.Count}, {times[^1]:F1} ms worst, {Entries} entries with {changes} changes, peak {peak / (1024.0 * 1024):F1} MB held (two maps and the changes)"
    );
    // A fast but wrong comparison must not pass, so a differing count fails the run even though
    // the figure is already printed.
    if (changes != Changed)
    {
        Console.Error.WriteLine(
            $"patching.compare: {changes} changes found where {Changed} were made"
        );
        return 1;
    }
    return 0;
}

// Returns 1 as soon as a transfer or a check fails, so the figures at the end are printed for
// complete downloads alone.
static int Download(int files, long total, string work)
{
    string root = Path.Combine(work, "www");
    Directory.CreateDirectory(root);
    // The division drops the remainder: by default 524,288,000 / 5,000 gives 104,857 bytes a file.
    // A file needs at least 64 bytes, because that many are filled with random data below.
    int size = (int)(total / files);
    const int Gap = 1024;
    var items = new List<PatchDownloadItem>(files);
    string data = Path.Combine(root, "patch.data");
    var random = new Random(5);
    using (var stream = new FileStream(data, FileMode.Create))
    {
        var buffer = new byte[size];
        var gap = new byte[Gap];
        for (int i = 0; i < files; i++)
        {
            // Comes before files 0, 5, 10 and so on, so five files lie side by side and then a gap
            // breaks the run. File 0 starts at 1024 and file 5 at 526,333.
            if (i % 5 == 0)
                stream.Write(gap); // an unchanged file between runs
            // Refreshing 64 bytes is enough to give each file its own digest, and far cheaper than
            // filling the whole buffer; the rest stays zero.
            random.NextBytes(buffer.AsSpan(0, 64));
            var item = new PatchDownloadItem(
                $"f/{i}",
                Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(buffer)),
                size,
                0,
                PatchFileAction.Update
            );
            // Must be taken before the write, while the position is still the start of this file.
            // The offset is a uint, so the data file has to stay below 4 GB.
            item.SetBufferOffset((uint)stream.Position);
            stream.Write(buffer);
            items.Add(item);
        }
    }
    using var nginx = new ContentServer(root, Path.Combine(work, "nginx"), workers: 4);
    var set = new Set
    {
        PatchDownloadUrlRoot = nginx.Url.TrimEnd('/'),
        DownloadTempFolderName = "/ResTemp/",
    };
    set.PatchList.AddRange(items);
    // Needs the patch list filled, and yields the ranges in DownloadingList that the client, the
    // digest check and curl all work from.
    set.CombinePatchFiles();
    long bytes = set.DownloadingList.Sum(g => g.Size);

    // The client: one range task a run, one group, the manager stepped as a frame loop.
    string temp = Path.Combine(work, "client");
    Directory.CreateDirectory(temp);
    // Reports a local network whatever the machine's real state, so the result does not depend on
    // its connection.
    NetworkReachability.Override = () => NetworkReachability.ViaLocalAreaNetwork;
    bool done = false,
        broken = false;
    var group = new DownloadGroup(false)
    {
        OnSuccess = () => done = true,
        OnFailure = _ => broken = true,
    };
    // The file name comes from TempIndex, and the digest check below opens the files by the same
    // rule.
    foreach (var range in set.DownloadingList)
        group.AddTask(
            range.Url,
            Path.Combine(temp, range.TempIndex + ".tempdata"),
            DownloadTask.DownloadMode.RangeOffset,
            range.Size,
            range.BufferOffset
        );
    // The collection gives a clean starting point, so the peak shows what the download itself
    // holds.
    GC.Collect();
    long heapBefore = GC.GetTotalMemory(true);
    long heapPeak = heapBefore;
    double longest = 0;
    long frames = 0;
    // The server's log may already have entries, so the count is the difference from this point.
    int requestsBefore = nginx.Requests().Count;
    var watch = Stopwatch.StartNew();
    group.StartDownload();
    while (!done && !broken)
    {
        long start = Stopwatch.GetTimestamp();
        DownloadManager.Instance.Update();
        // Times the manager's update alone; the yield at the end of the pass is left out.
        longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        frames++;
        // True on every 64th pass, which keeps reading the heap size from weighing on the loop.
        if ((frames & 63) == 0)
            heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
        // Yields without a set wait, so the loop runs as fast as it can and the frame count is a
        // count of passes.
        Thread.Sleep(0);
    }
    double clientSeconds = watch.Elapsed.TotalSeconds;
    int requests = nginx.Requests().Count - requestsBefore;
    if (broken)
    {
        Console.Error.WriteLine("patching.download: the client's download failed");
        return 1;
    }
    // The digest check the download state runs on a worker once the ranges are in.
    var digest = Stopwatch.StartNew();
    int bad = Task.Run(() =>
        {
            int wrong = 0;
            foreach (var range in set.DownloadingList)
            {
                using var file = File.OpenRead(Path.Combine(temp, range.TempIndex + ".tempdata"));
                foreach (var item in range.ItemList)
                {
                    // Item offsets are positions in the full data file, while the downloaded file
                    // begins at the range's start. In a range starting at 1024, the item at
                    // 105,881 is found at 104,857.
                    file.Position = (long)(item.BufferOffset - range.BufferOffset);
                    if (PatchUtil.RangeMd5(file, item.Size) != item.Hash)
                        wrong++;
                }
            }
            return wrong;
        })
        .GetAwaiter()
        .GetResult();
    digest.Stop();
    if (bad > 0)
    {
        Console.Error.WriteLine(
            $"patching.download: {bad} files downloaded do not match their digests"
        );
        return 1;
    }
    // Removes the client's copy before curl starts, so the two downloads do not take up disk space
    // together.
    Directory.Delete(temp, true);

    // curl: the same ranges in one run, 30 at a time, each to its own file.
    string curlDir = Path.Combine(work, "curl");
    Directory.CreateDirectory(curlDir);
    string config = Path.Combine(work, "curl.config");
    // The block closes the writer, and with that flushes it, before curl reads the config.
    using (var writer = new StreamWriter(config))
    {
        foreach (var range in set.DownloadingList)
        {
            writer.WriteLine($"url = \"{range.Url}\"");
            // HTTP ranges include their last byte, hence the minus one: 524,285 bytes from 1024
            // are asked for as 1024-525308.
            writer.WriteLine(
                $"range = {range.BufferOffset}-{range.BufferOffset + (ulong)range.Size - 1}"
            );
            writer.WriteLine(
                $"output = \"{Path.Combine(curlDir, range.TempIndex + ".tempdata")}\""
            );
        }
    }
    // Includes the time curl takes to start as a process, as well as its transfers.
    var curlWatch = Stopwatch.StartNew();
    // The -f option turns an HTTP error into a failing exit code, so an error page is not taken
    // for data.
    using (
        var curl = Process.Start(
            new ProcessStartInfo(
                "curl",
                ["-s", "-f", "--parallel", "--parallel-max", "30", "-K", config]
            )
        )!
    )
    {
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            Console.Error.WriteLine($"patching.download: curl failed with {curl.ExitCode}");
            return 1;
        }
    }
    double curlSeconds = curlWatch.Elapsed.TotalSeconds;
    long curlBytes = Directory.GetFiles(curlDir).Sum(f => new FileInfo(f).Length);
    Directory.Delete(curlDir, true);
    // Compares the total length alone; digests are checked for the client's files and not for
    // curl's. Without equal amounts the two rates could not be set against each other.
    if (curlBytes != bytes)
    {
        Console.Error.WriteLine($"patching.download: curl fetched {curlBytes} bytes of {bytes}");
        return 1;
    }
    // Both rates use the same amount, so their ratio depends on the two times alone.
    double mb = bytes / (1024.0 * 1024);
    double clientRate = mb / clientSeconds;
    double curlRate = mb / curlSeconds;
    BenchFigures.Print(
        "patching.download",
        $"{Measured(clientRate, "MB/s"):F0}, {files} files in {set.DownloadingList.Count} ranges ({mb:F0} MB) from nginx, curl {Against(curlRate, "MB/s"):F0}: {Ratio(clientRate / curlRate):F2} (aim {Aim("at least 0.8x")})"
    );
    BenchFigures.Print(
        "patching.download_requests",
        $"{Measured(requests, "requests")} for {set.DownloadingList.Count} ranges"
    );
    BenchFigures.Print(
        "patching.download_digests",
        $"{Measured(mb / digest.Elapsed.TotalSeconds, "MB/s"):F0} checked on a worker"
    );
    BenchFigures.Print(
        "patching.download_heap",
        $"{Measured((heapPeak - heapBefore) / (1024.0 * 1024), "MB"):F1} peak managed heap above the start for {mb:F0} MB downloaded (aim {Aim("independent of the total")})"
    );
    BenchFigures.Print(
        "patching.download_frame",
        $"{Measured(longest, "ms"):F2} longest frame of {frames} while downloading (aim {Aim("under 16 ms")})"
    );
    return 0;
}

/// <summary>
/// Carries the patch data between steps: Compare fills its two file lists and Download its patch
/// list. Neither stage reads a list from disk, so the path is a fixed word.
/// </summary>
sealed class Set : PatchDataInfo
{
    public override string LocalListPath => "unused";
}
