/*
 * Exercises the virtual file system over packages and plain folders: how paths are matched, which
 * mount wins, how a package is updated in place and what is refused. A package is a pair of files,
 * an index ending in .idx and a data file ending in .data, named by their common path. Tests build
 * packages in a temporary folder, mount them through the static VxFileSystem and then look files
 * up. Mounts are shared state, and a later one takes precedence over an earlier one. The helpers
 * at the end damage a finished index or data file byte by byte.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VxEngine.Content;

namespace VxEngine.Tests;

public class PackageTests
{
    /// <summary>
    /// For files that must exist: ReadAll gives null for a missing path, and decoding null throws,
    /// which fails the test.
    /// </summary>
    private static string Text(string path) => Encoding.UTF8.GetString(VxFileSystem.ReadAll(path)!);

    [Fact]
    public void Mounted_package_serves_its_files_whatever_the_case_or_root_prefix()
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(
            dir.Package("datas/data", ("lua/game.lua", "print(1)"), ("config/index.tidx", ""))
        );

        Assert.Equal("print(1)", Text("vxfs/Lua/Game.lua"));
        Assert.Equal("print(1)", Text(@"LUA\game.lua"));
        Assert.Equal(8, VxFileSystem.GetFileSize("lua/game.lua"));
        // An empty file has size 0 and a missing one -1, so callers can tell the two apart by size
        // alone.
        Assert.Equal(0, VxFileSystem.GetFileSize("config/index.tidx"));
        Assert.Equal(-1, VxFileSystem.GetFileSize("lua/missing.lua"));
        Assert.Null(VxFileSystem.ReadAll("lua/missing.lua"));
    }

    [Theory]
    [InlineData("lua/game.lua", true)]
    [InlineData("LUA/GAME.LUA", true)]
    [InlineData("/lua/game.lua", true)]
    [InlineData(@"lua\GAME.lua", true)]
    [InlineData("lua/gamE.lua", true)]
    // Only A-Z fold: letters that fold to ASCII in other rules (dotless i, long s, Kelvin sign) name other files.
    [InlineData("lua/gam\u0131.lua", false)]
    [InlineData("lua/game.lua\u017F", false)]
    [InlineData("lua/game.lua\0", false)]
    [InlineData("lua/game.lu", false)]
    public void Lookups_fold_only_ascii_capitals_and_backslashes(string path, bool found)
    {
        // The package also holds lua/gami.lua, so a lookup that folded the dotless i to a plain i
        // would find a real file and fail the test.
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(
            dir.Package("datas/data", ("lua/game.lua", "print(1)"), ("lua/gami.lua", "other"))
        );

        // The wanted file has 8 bytes and its neighbour 5, so landing on the wrong one shows up as
        // a wrong size. Both lookup calls have to agree on every path.
        Assert.Equal(found ? 8 : -1, VxFileSystem.GetFileSize(path));
        Assert.Equal(found, VxFileSystem.Exists(path.AsSpan()));
    }

    [Theory]
    [InlineData("p/{0:D5}/same/tail.bin")] // the paths differ near their start
    [InlineData("same/head/x_{0:D5}.bin")] // near their end
    [InlineData("{0}")] // paths of one to four characters, hashed whole
    // Told apart only by two places further apart than any window: hashed whole.
    [InlineData("{1:D2}/a-folder-name-longer-than-the-longest-window/{2:D2}.bin")]
    public void Every_one_of_many_paths_is_found_in_any_case_and_its_neighbours_are_not(
        string pattern
    )
    {
        using var dir = new TempFolder();
        // For i = 125 the patterns receive 125, 2 and 5, so the last one gives
        // 02/a-folder-name-longer-than-the-longest-window/05.bin. The text is 125 % 7 + 1 = 7
        // characters long. Sizes cycle from 1 to 7, so a lookup that returns an adjacent file's
        // entry gives the wrong size.
        var files = new (string Path, string Text)[3000];
        for (int i = 0; i < files.Length; i++)
            files[i] = (
                string.Format(CultureInfo.InvariantCulture, pattern, i, i / 60, i % 60),
                new string('x', i % 7 + 1)
            );
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", files));

        for (int i = 0; i < files.Length; i++)
        {
            var (path, text) = files[i];
            Assert.Equal(text.Length, VxFileSystem.GetFileSize(path));
            Assert.Equal(text.Length, VxFileSystem.GetFileSize(path.ToUpperInvariant()));
            Assert.Equal(text.Length, VxFileSystem.GetFileSize("vxfs/" + path.Replace('/', '\\')));
            // Two near misses for each path: one a character longer, one of equal length with only
            // its last character changed. A lookup that trusted a hash without comparing the whole
            // text could accept them.
            Assert.Equal(-1, VxFileSystem.GetFileSize(path + "#"));
            Assert.Equal(-1, VxFileSystem.GetFileSize(path[..^1] + "#"));
        }
        // The stored strings themselves, and their first units alone (the same memory, a shorter text).
        var paths = files.Select(f => f.Path).ToHashSet();
        // With the "{0}" pattern a shortened path can be a file itself: 1234 becomes 123, which
        // exists, while 5 becomes empty and does not. The expected answer is therefore taken from
        // the set of paths.
        foreach (string stored in VxFileSystem.EnumerateFiles())
        {
            Assert.True(VxFileSystem.Exists(stored));
            Assert.Equal(
                paths.Contains(stored[..^1]),
                VxFileSystem.Exists(stored.AsSpan(0, stored.Length - 1))
            );
        }
    }

    [Fact]
    public void A_mount_made_after_lookups_is_seen_by_the_next_lookup()
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", ("lua/a.lua", "base a")));
        // The miss for b and the hit for a both come before the second mount, so an answer
        // remembered from either lookup would be out of date afterwards.
        Assert.Equal(-1, VxFileSystem.GetFileSize("lua/b.lua"));
        Assert.Equal("base a", Text("lua/a.lua"));

        VxFileSystem.SetVxfsPackage(
            dir.Package("patch", ("lua/a.lua", "patched a"), ("lua/b.lua", "b"))
        );

        Assert.Equal("patched a", Text("lua/a.lua"));
        Assert.Equal(1, VxFileSystem.GetFileSize("Lua/B.lua"));
    }

    [Fact]
    public void A_later_mount_overrides_one_file_and_mounting_it_again_reflects_its_new_index()
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(
            dir.Package("datas/data", ("lua/a.lua", "base a"), ("lua/b.lua", "base b"))
        );
        string patch = dir.Package("patch", ("lua/a.lua", "patched a"));
        VxFileSystem.SetVxfsPackage(patch);

        Assert.Equal("patched a", Text("lua/a.lua"));
        Assert.Equal("base b", Text("lua/b.lua"));

        // The patch drops its copy: mounting it again serves the base file once more.
        using (var package = new VxPackage())
        {
            Assert.True(package.InitializeWriteFromPath(patch));
            Assert.True(package.RemoveFile("lua/a.lua", true));
            Assert.True(package.FinalizeWrite());
        }
        VxFileSystem.SetVxfsPackage(patch);
        Assert.Equal("base a", Text("lua/a.lua"));
        // Three mount calls leave two mounts: mounting the same path again replaces the earlier
        // mount instead of adding one.
        Assert.Equal(2, VxFileSystem.MountNames.Count);
    }

    [Fact]
    public void Updating_in_place_keeps_other_files_where_they_were_and_a_range_digest_matches_the_file()
    {
        using var dir = new TempFolder();
        string path = dir.Package("patch", ("a.txt", "first"), ("b.txt", "second"));
        // The numbers in the updates below are an offset and a length in this 12-byte text. Offset
        // 2 with length 8 gives REPLACED, and offset 0 with length 2 gives xx.
        string source = dir.Write("download.tmp", "xxREPLACEDyy");
        uint before;
        using (var package = new VxPackage())
        {
            Assert.True(package.InitializeWriteFromPath(path));
            // The new text for a.txt has 8 bytes where the old one had 5, so writing it over the
            // old place could run into b.txt. The offset is kept to show that b.txt has not moved.
            before = package.GetOffset("b.txt");
            Assert.True(package.UpdateFile("a.txt", source, 2, 8, true));
            Assert.True(package.UpdateFile("dir/c.txt", source, 0, 2, true));
            // Bytes 10 to 15 would run past the 12 available. This refusal and the next, for a
            // path that climbs out of the root, do not spoil the other updates: the package still
            // finalizes.
            Assert.False(package.UpdateFile("d.txt", source, 10, 5, false));
            Assert.False(package.UpdateFile("../escape.txt", source, 0, 1, false));
            Assert.True(package.FinalizeWrite());
        }

        using var reader = new VxPackage();
        Assert.True(reader.InitializeReadFromPath(path));
        Assert.Equal(before, reader.GetOffset("b.txt"));
        Assert.True(reader.TryGetEntry("a.txt", out var a));
        // The entry's offset and size are used directly on the data file, so this also requires
        // contents to be stored as they are, without a wrapper or compression.
        byte[] data = File.ReadAllBytes(path + ".data");
        Assert.Equal(
            Convert.ToHexStringLower(MD5.HashData("REPLACED"u8)),
            Convert.ToHexStringLower(MD5.HashData(data.AsSpan((int)a.Offset, (int)a.Size)))
        );

        VxFileSystem.SetVxfsPackage(path);
        Assert.Equal("REPLACED", Text("a.txt"));
        Assert.Equal("second", Text("b.txt"));
        Assert.Equal("xx", Text("dir/c.txt"));
        Assert.False(VxFileSystem.Exists("d.txt"));
    }

    /// <summary>
    /// The patches rely on the index layout: flags at byte 6, entry count at byte 8, a reserved
    /// field at byte 20 and the first entry at byte 24. Cutting the index to 30 bytes thus ends it
    /// 6 bytes into the first entry. Cutting the data to 3 bytes leaves less than the 7 that
    /// "patched" needs.
    /// </summary>
    public static TheoryData<string, Action<string>> BrokenPackages =>
        new()
        {
            { "truncated index", p => Truncate(p + ".idx", 30) },
            { "entry past the data length", p => Patch(p + ".idx", 24 + 8, 1000) },
            { "data shorter than the index says", p => Truncate(p + ".data", 3) },
            { "name escaping the root", p => PatchName(p + ".idx", "../a.txt") },
            { "entry count beyond the file", p => Patch(p + ".idx", 8, int.MaxValue) },
            { "header flags set", p => Patch16(p + ".idx", 6, 1) },
            { "reserved header field set", p => Patch(p + ".idx", 20, 7) },
            { "reserved entry field set", p => Patch16(p + ".idx", 24 + 6, 1) },
        };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_broken_package_is_refused_naming_its_file_and_earlier_mounts_keep_serving(
        string _,
        Action<string> damage
    )
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", ("a.txt", "base")));
        // Both packages hold a.txt, so reading "base" at the end shows that nothing of the broken
        // one was mounted.
        string broken = dir.Package("patch", ("a.txt", "patched"), ("z.txt", "zz"));
        damage(broken);

        // Heard on the writing thread, whichever thread the engine took for its main one; other tests may write too.
        var errors = new List<string>();
        void Listen(LogType type, string message, string _)
        {
            if (type == LogType.Error)
                lock (errors)
                    errors.Add(message);
        }
        // The event outlives the test, so the handler is removed in the finally block even when
        // the assertion fails. Otherwise it would go on collecting messages from later tests.
        EngineLog.MessageReceivedThreaded += Listen;
        try
        {
            Assert.False(VxFileSystem.SetVxfsPackage(broken));
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= Listen;
        }
        // Looks for one matching error instead of counting them, because tests running at the same
        // time may add their own.
        Assert.Contains(
            errors,
            e => e.Contains(Path.GetFileName(broken), StringComparison.Ordinal)
        );
        Assert.Equal("base", Text("a.txt"));
    }

    [Theory]
    [InlineData("vxfs/vxfs/a")]
    [InlineData("Lua/Game.lu")]
    [InlineData("lua\\game.lu")]
    [InlineData("/lua/game.l")]
    public void A_name_that_lookups_would_fold_or_trim_is_refused_when_written_and_when_read(
        string name
    )
    {
        using var dir = new TempFolder();
        using (var writer = new VxPackage())
        {
            Assert.True(writer.InitializeWriteFromPath(dir["written"]));
            // The writer trims one vxfs/ prefix, as the accepted name on the next line shows. A
            // doubled prefix would leave a name that still starts with vxfs/, which a lookup would
            // trim again and so never find.
            Assert.False(writer.UpdateFile(name, "x"u8));
            Assert.True(writer.UpdateFile("vxfs/lua/game.lu", "x"u8));
        }
        // The index refuses the same names by throwing, where the package writer returns false.
        Assert.Throws<ArgumentException>(() => new PackageIndex().Set(name, 0, 0));

        // The placeholder path has 11 characters, as has each name under test, so PatchName
        // neither pads nor cuts it and the whole name lands in the index.
        string package = dir.Package("patch", ("xxxx/xxxx/x", "x"));
        PatchName(package + ".idx", name);
        var error = Assert.Throws<ContentFormatException>(() =>
            PackageIndex.Read(package + ".idx")
        );
        // Backslashes become slashes on both sides, so the check does not depend on which
        // separator the message prints.
        Assert.Contains(
            $"entry 0: path \"{name.Replace('\\', '/')}\"",
            error.Message.Replace('\\', '/')
        );
        Assert.False(VxFileSystem.SetVxfsPackage(package));
    }

    [Fact]
    public void A_folder_mount_serves_only_what_lies_inside_it()
    {
        using var dir = new TempFolder();
        // This file really exists beside the mounted folder, so the failed lookups below are
        // refusals and not plain misses.
        dir.Write("secret.txt", "outside");
        dir.Write("dev/lua/game.lua", "dev");
        // On Windows, creating symbolic links takes a privilege or developer mode; without it the
        // test stops here with an exception.
        File.CreateSymbolicLink(dir["dev/lua/link.txt"], dir["secret.txt"]);
        Directory.CreateSymbolicLink(dir["dev/up"], dir.Root);

        Assert.True(VxFileSystem.SetVxfsDirectory(dir["dev"]));
        Assert.Equal("dev", Text("LUA/game.lua"));
        // From dev/lua the two steps up lead to the temporary root, where secret.txt lies. The
        // path is refused even though it begins inside the mount.
        Assert.Null(VxFileSystem.ReadAll("lua/../../secret.txt"));
        Assert.Null(VxFileSystem.ReadAll("../secret.txt"));
        Assert.False(VxFileSystem.Exists("lua/link.txt"));
        Assert.False(VxFileSystem.Exists("up/secret.txt"));
        Assert.False(VxFileSystem.SetVxfsDirectory(dir["missing"]));
    }

    [Fact]
    public void A_threaded_read_is_polled_until_done()
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(
            dir.Package("datas/data", ("big.bin", new string('x', 1 << 20)))
        );

        var read = VxFileSystem.ReadAllAsync("big.bin");
        var missing = VxFileSystem.ReadAllAsync("nope.bin");
        read.Wait();

        Assert.Equal(1 << 20, read.Bytes!.Length);
        Assert.Null(read.Error);
        // Only the first read is waited for. The missing file's read has to be done without a wait
        // of its own, with its failure given as text instead of an exception.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Bytes);
        Assert.Contains("nope.bin", missing.Error);
    }

    private static void Truncate(string file, int length)
    {
        using var s = new FileStream(file, FileMode.Open);
        // Takes the smaller length because SetLength would otherwise extend a shorter file, and
        // the damage must only ever remove bytes.
        s.SetLength(Math.Min(length, s.Length));
    }

    private static void Patch(string file, int at, int value)
    {
        var bytes = File.ReadAllBytes(file);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        File.WriteAllBytes(file, bytes);
    }

    private static void Patch16(string file, int at, ushort value)
    {
        var bytes = File.ReadAllBytes(file);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), value);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Overwrites the first name in the index without changing its length, so every offset after it
    /// still holds. A short name is padded with x and a long one cut: "../a.txt" over "a.txt"
    /// becomes "../a.", which still climbs out of the root.
    /// </summary>
    private static void PatchName(string file, string name)
    {
        var bytes = File.ReadAllBytes(file);
        var index = PackageIndex.Parse(bytes, file);
        // Relies on names being stored in ordinal path order straight after the entry table, so
        // the first path in that order is the text at namesStart. Parsing comes before the damage,
        // so the index must still be valid at this point.
        var first = index.Entries.OrderBy(e => e.Path, StringComparer.Ordinal).First();
        int namesStart = PackageIndex.HeaderSize + index.Count * PackageIndex.EntrySize;
        Encoding
            .UTF8.GetBytes(name.PadRight(first.Path.Length, 'x')[..first.Path.Length])
            .CopyTo(bytes, namesStart);
        File.WriteAllBytes(file, bytes);
    }
}
