/*
 * Checks patch lists in memory, without a server. The tests cover three steps: FilesInfoFormat
 * writes and parses a list, PatchCheckFileInfo.DiffPatchList compares the local, remote and
 * packaged lists into a PatchList, and CombinePatchFiles joins its items into the byte ranges of
 * DownloadingList. Small helpers build the input from short texts, and results are turned back
 * into text for comparison.
 */
using ViDizurevoz.PatchManagement;
using ViDizurevoz.PatchManagement.PatchState;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.App.Tests;

/// <summary>The file-list format, the comparison of the three lists and the grouping into byte ranges.</summary>
public sealed class FileListTests : IDisposable
{
    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// A digest-shaped string of 32 equal characters, so its first character is enough to recognise
    /// it in expected results.
    /// </summary>
    private static string H(char c) => new(c, 32);

    /// <summary>
    /// Turns "a:1,b:2" into two entries with digests of 1s and 2s, each of size 10 and index 2. A
    /// null text gives no list at all, while an empty text gives a list without files; the
    /// comparison treats these differently.
    /// </summary>
    private static Dictionary<string, PatchFileInfo>? Map(string? spec) =>
        spec
            ?.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':'))
            .ToDictionary(p => p[0], p => new PatchFileInfo(H(p[1][0]), 10) { Index = 2 });

    private sealed class Set : PatchDataInfo
    {
        public override string LocalListPath => "unused";
    }

    /// <summary>
    /// In the first row a is unchanged, b gets the remote digest and c is new. In the second the
    /// remote b equals the packaged one, so the local copy is deleted and the packaged one shows
    /// again. In the third, d is in no other list and its deletion has no digest. Without a local
    /// or a remote list nothing is planned.
    /// </summary>
    [Theory]
    [InlineData("a:1,b:2", "a:1,b:3,c:4", "b:2", "Update b 3|Add c 4")]
    [InlineData("b:3", "b:2", "b:2", "Delete b 2")]
    [InlineData("d:1", "", null, "Delete d ")]
    [InlineData("a:1", null, null, "")]
    [InlineData(null, "a:1", null, "")]
    public void The_comparison_adds_updates_deletes_and_reverts_to_the_packaged_copy(
        string? local,
        string? remote,
        string? packaged,
        string expected
    )
    {
        var set = new Set
        {
            LocalFilesInfo = Map(local),
            RemoteFilesInfo = Map(remote),
            BaseFilesInfo = Map(packaged),
        };

        PatchCheckFileInfo.DiffPatchList(set);

        var items = set.PatchList.Select(i =>
            $"{i.ModifyType} {i.Path} {(i.Hash.Length > 0 ? i.Hash[0] : "")}"
        );
        Assert.Equal(expected, string.Join("|", items));
        // The lists give each file size 10 and index 2, so zeros here show that a deletion without
        // a digest does not carry over the local entry's values.
        foreach (var item in set.PatchList.Where(i => i.Hash.Length == 0))
            Assert.Equal((0, 0L), (item.PackageIndex, item.Size));
    }

    [Fact]
    public void A_list_reads_back_what_was_written_and_counts_name_lengths_in_utf8_bytes()
    {
        // The name 名前.png has 6 characters but takes 10 bytes in UTF-8. A length counted in
        // characters would make the reader start the following field too early.
        var bytes = FilesInfoFormat.Write([
            ("ui/名前.png", H('a'), 5, 3),
            ("root.txt", H('b'), 0, 0),
        ]);
        var map = FilesInfoFormat.Parse(bytes, "files_info");
        Assert.Equal(["ui/名前.png", "root.txt"], map.Keys);
        Assert.Equal((5L, 3), (map["ui/名前.png"].Size, map["ui/名前.png"].Index));
        Assert.Empty(FilesInfoFormat.Parse(FilesInfoFormat.Write([]), "files_info"));
    }

    public static TheoryData<string, byte[]> BrokenLists()
    {
        var good = FilesInfoFormat.Write([("a/b.txt", H('a'), 5, 0)]);
        // Each damaged list is a copy, so the sound one stays intact for the other cases.
        var unknownDir = (byte[])good.Clone();
        // Counted from the end because the list holds a single file: 8 + 33 + 6 + 1 + 4 puts this
        // 52 bytes before the end.
        unknownDir[^(8 + 33 + 6 + 1 + 4)] = 9; // the file's directory id
        var huge = (byte[])good.Clone();
        // The size fills the last 8 bytes with its lowest byte first, so the final byte is the
        // highest and turns 5 into an enormous number.
        huge[^1] = 0x7F; // size far past 2 GiB
        return new()
        {
            { "cut short", good[..^3] },
            { "directory id 9", unknownDir },
            { "outside 0 to 2 GiB", huge },
            { "is not a plain relative path", FilesInfoFormat.Write([("../x", H('a'), 1, 0)]) },
            {
                "is listed twice",
                FilesInfoFormat.Write([("a/x", H('a'), 1, 0), ("a/x", H('b'), 1, 0)])
            },
            { "count", [0xFF, 0xFF, 0xFF, 0x7F] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void A_broken_list_fails_whole_naming_the_file(string problem, byte[] bytes)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            FilesInfoFormat.Parse(bytes, "1/files_info")
        );
        Assert.StartsWith("1/files_info: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    private static PatchDownloadItem Item(string path, uint offset, long size, int package = 0) =>
        new(path, H('a'), size, package, PatchFileAction.Update) { BufferOffset = offset };

    [Fact]
    public void Files_back_to_back_in_one_package_become_one_range_and_gaps_or_other_packages_start_another()
    {
        var set = new Set
        {
            PatchDownloadUrlRoot = "http://h/5",
            DownloadTempFolderName = "/ResTemp/",
        };
        // Added out of order on purpose. File a covers 100 to 149 and c starts at 150, so they
        // join into 60 bytes; d at 400 leaves a gap after 160, and e lies in another package. The
        // deletion needs no bytes and appears in no range.
        set.PatchList.AddRange([
            Item("c", 150, 10),
            Item("a", 100, 50),
            Item("d", 400, 5),
            Item("e", 0, 7, 2),
        ]);
        set.PatchList.Add(new PatchDownloadItem("gone", "", 0, 0, PatchFileAction.Delete));

        set.CombinePatchFiles();

        var groups = set.DownloadingList.Select(g =>
            $"{g.Url} {g.BufferOffset}+{g.Size} {g.LocalSavePath} {string.Join("", g.ItemList.Select(i => i.Path))}"
        );
        Assert.Equal(
            [
                "http://h/5/patch.2.data 0+7 /ResTemp/patch.0.tempdata e",
                "http://h/5/patch.data 100+60 /ResTemp/patch.1.tempdata ac",
                "http://h/5/patch.data 400+5 /ResTemp/patch.2.tempdata d",
            ],
            groups
        );
    }

    /// <summary>
    /// Files a and b together would be 3,000,000,000 bytes, past the 2,147,483,648 of 2 GiB, so b
    /// starts a second range, which c joins. The offset of c is itself too big for a signed 32-bit
    /// number.
    /// </summary>
    [Fact]
    public void A_run_past_2_GiB_is_split_and_sizes_stay_64_bit()
    {
        var set = new Set { PatchDownloadUrlRoot = "r" };
        set.PatchList.AddRange([
            Item("a", 0, 1_500_000_000),
            Item("b", 1_500_000_000, 1_500_000_000),
            Item("c", 3_000_000_000, 10),
        ]);

        set.CombinePatchFiles();

        Assert.Equal([1_500_000_000L, 1_500_000_010L], set.DownloadingList.Select(g => g.Size));
        Assert.Equal(3_000_000_000UL, set.DownloadingList[1].ItemList[1].BufferOffset);
    }

    /// <summary>
    /// A range of size 0 is still listed, but there is nothing to fetch. FailingItems must accept
    /// the empty file although no temporary file was written.
    /// </summary>
    [Fact]
    public void A_run_of_empty_files_needs_no_range_and_passes_its_digest_check_without_a_file()
    {
        var set = new Set { PatchDownloadUrlRoot = "r", DownloadTempFolderName = "/ResTemp/" };
        set.PatchList.Add(
            new PatchDownloadItem("empty", PatchUtil.EmptyMd5, 0, 0, PatchFileAction.Add)
            {
                BufferOffset = 70,
            }
        );
        set.CombinePatchFiles();
        var group = Assert.Single(set.DownloadingList);
        Assert.Equal(0, group.Size);
        Assert.Empty(group.FailingItems());
    }
}
