/*
 * Exercises the content cook from source text to finished packages. The first tests compile table
 * text and parse build information in memory, reading the resulting bytes at fixed offsets or the
 * text of the refusal. The later ones lay out a source tree in a temporary folder of their own,
 * run a Cooker or Packer over it, then inspect the output, often after changing or damaging
 * something and cooking again with a new instance. The shared Table text serves both groups, and
 * the Write helper creates the source files.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxTools.ContentBuilder.Tests;

/// <summary>
/// VxFileSystem is static, so a package mounted by one test is visible to others. xUnit does not
/// run tests of one collection in parallel, which keeps classes that join "file system" from
/// disturbing each other's mounts. A new test that mounts packages belongs in this collection.
/// </summary>
[Collection("file system")]
public unsafe class CookTests
{
    private const string Table = """
        table: res-configs
        reader: 1
        column: id int64 = resource-id(path, assetName)
        column: path string
        column: assetName string
        column: assetNameHash int32 = name-hash(assetName)
        column: logicId int32
        column: loadChannel int32
        column: unloadChannel int32
        column: resType int32
        column: platform int32
        index: id unique
        index: logicId unique
        index: path array
        ---
        logicId	path	assetName	id
        1427	settings/game_settings.json
        1333	gui/hud/be_hit_hint.json	Hint
        7	lua/boot.lua		70000
        """;

    /// <summary>
    /// The offsets read in Check add up to the row size: id takes 8 bytes from 4, the two string
    /// columns 4 each from 12, and six int32 columns run from 20, so 20 + 6 * 4 = 44. Adding,
    /// removing or reordering a column moves these offsets.
    /// </summary>
    [Fact]
    public void Derived_columns_are_worked_out_and_an_explicit_id_is_kept_in_44_byte_rows()
    {
        var table = TableCompiler.Compile(Table, "res-configs.table");
        var layout = TableLayout.Check(table.Bytes, "res-configs.tbl");
        Assert.Equal(44, layout.RowSize);
        Assert.Equal(3, table.Rows);

        fixed (byte* t = table.Bytes)
        {
            Check(t, layout);
        }
    }

    private static void Check(byte* t, TableLayout layout)
    {
        // Rows are read in source order, not sorted by a key: logicId runs 1427, 1333, 7. The
        // stride repeats the 44 that the caller has just asserted.
        byte* rows = t + layout.RowsOffset;
        byte* Row(int i) => rows + i * 44;
        Assert.Equal(
            StableHash.ResourceKeyHash("settings/game_settings.json", ""),
            *(long*)(Row(0) + 4)
        );
        Assert.Equal(
            StableHash.ResourceKeyHash("gui/hud/be_hit_hint.json", "Hint"),
            *(long*)(Row(1) + 4)
        );
        Assert.Equal(StableHash.NameHash("Hint"), *(int*)(Row(1) + 20));
        Assert.Equal(0, *(int*)(Row(0) + 20));
        // This row has an empty assetName cell and 70000 in the id cell, so the written id wins
        // over the resource-id derivation that filled the first two rows.
        Assert.Equal(70000L, *(long*)(Row(2) + 4));
        Assert.Equal(1333, *(int*)(Row(1) + 24));
        // A string column holds an offset counted from the start of its own row, not from the
        // table. At the target, the byte length sits at +4 and the UTF-8 bytes start at +8.
        byte* path = Row(1) + *(int*)(Row(1) + 12);
        Assert.Equal(
            "gui/hud/be_hit_hint.json",
            Encoding.UTF8.GetString(path + 8, *(int*)(path + 4))
        );
    }

    [Theory]
    [InlineData(
        "logicId\tpath\n12x\ta",
        "res-configs.table:17: column \"logicId\": \"12x\" is not a Int32"
    )]
    [InlineData(
        "logicId\tpath\n1\ta\n1\tb",
        "res-configs.table:18: logicId 1 repeats the row on line 17"
    )]
    [InlineData(
        "logicId\tcolour\n1\ta",
        "res-configs.table:16: header names unknown column \"colour\""
    )]
    public void Mistakes_in_table_text_name_the_file_and_line(string rows, string message)
    {
        string text = Table[..(Table.IndexOf("---", StringComparison.Ordinal) + 4)] + rows;
        var error = Assert.Throws<ContentSourceException>(() =>
            TableCompiler.Compile(text, "res-configs.table")
        );
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("table: ", "res-configs.table:1: table name \"\" must be one name")]
    [InlineData(
        "table: res:configs",
        "res-configs.table:1: table name \"res:configs\" must be one name"
    )]
    [InlineData(
        "table: ../configs",
        "res-configs.table:1: table name \"../configs\" must be one name"
    )]
    public void A_table_name_that_cannot_name_its_file_is_refused_on_its_line(
        string directive,
        string message
    )
    {
        string text = directive + Table[Table.IndexOf('\n')..];

        var error = Assert.Throws<ContentSourceException>(() =>
            TableCompiler.Compile(text, "res-configs.table")
        );

        Assert.StartsWith(message, error.Message);
    }

    [Theory]
    [InlineData("""{ "BundleMode": "yes" }""", "\"BundleMode\": expected true or false")]
    [InlineData(
        """{ "EngineVersion": "1" }""",
        "\"EngineVersion\": expected a 32-bit whole number"
    )]
    [InlineData("""{ "ClientTag": 1.5 }""", "\"ClientTag\": expected a 32-bit whole number")]
    [InlineData("""{ "DisplayName": 5 }""", "\"DisplayName\": expected text")]
    [InlineData("""[ 1 ]""", "build information is a JSON object")]
    public void Build_information_of_the_wrong_type_fails_the_cook_naming_the_file(
        string json,
        string problem
    )
    {
        var error = Assert.Throws<ContentSourceException>(() =>
            BuildInfoWriter.FromJson(json, "settings/app_build_info.json")
        );

        Assert.StartsWith("settings/app_build_info.json: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Two_tables_of_one_name_fail_the_cook_naming_both_files()
    {
        string root = Path.Combine(Path.GetTempPath(), "vx-cook-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "sample/tables/a.table", Table);
            // The second name differs from the first only in case, so the test also requires table
            // names to be compared without regard to case.
            Write(
                root,
                "sample/tables/b.table",
                Table.Replace("table: res-configs", "table: Res-Configs")
            );
            var cooker = new Cooker(
                Path.Combine(root, "sample"),
                Path.Combine(root, "out"),
                TextWriter.Null
            );

            var error = Assert.Throws<ContentSourceException>(() => cooker.Cook());

            Assert.Contains("b.table: table \"Res-Configs\" is also defined by", error.Message);
            Assert.Contains("a.table", error.Message);
        }
        finally
        {
            // The folder exists only once the first Write has run; deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Cooking_writes_packages_the_file_system_serves_and_skips_what_did_not_change()
    {
        string root = Path.Combine(Path.GetTempPath(), "vx-cook-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "sample/tables/res-configs.table", Table);
            Write(root, "sample/scripts/game.lua", "return 1");
            Write(root, "sample/Game.cs", "class X {}");
            Write(root, "sample/languages/en_us/text/language.txt", "English");
            Write(
                root,
                "sample/settings/app_build_info.json",
                """{ "BundleMode": true, "DefaultLanguage": "en_us" }"""
            );
            var cooker = new Cooker(
                Path.Combine(root, "sample"),
                Path.Combine(root, "out"),
                TextWriter.Null
            );
            cooker.Cook();
            // One package holds the general content and the other the en_us language. The paths
            // mounted below carry no extension, because a package is an index file and a data file
            // sharing one base name.
            Assert.Equal(2, cooker.PackagesWritten);

            // Drops whatever an earlier test left mounted, so that the lookups below can be
            // answered only by the two packages just cooked.
            VxFileSystem.Cleanup();
            Assert.True(VxFileSystem.SetVxfsPackage(Path.Combine(root, "out/datas/data")));
            Assert.True(VxFileSystem.SetVxfsPackage(Path.Combine(root, "out/languages/en_us")));
            // Sources under scripts are served under lua, so the packaged path differs from the
            // path on disk.
            Assert.Equal(
                "return 1",
                Encoding.UTF8.GetString(VxFileSystem.ReadAll("lua/game.lua")!)
            );
            Assert.True(VxFileSystem.Exists("config/index.tidx"));
            Assert.True(VxFileSystem.Exists("config/res-configs.tbl"));
            Assert.True(VxFileSystem.Exists("text/language.txt"));
            // C# sources and the build information stay out of the packages; the latter is written
            // as a loose file beside them.
            Assert.False(VxFileSystem.Exists("Game.cs"));
            Assert.False(VxFileSystem.Exists("settings/app_build_info.json"));

            byte[] info = File.ReadAllBytes(Path.Combine(root, "out/app_build_info"));
            Assert.Equal(1, info[3]);
            Assert.Contains("en_us", Encoding.UTF8.GetString(info));

            // A cook with nothing to do writes nothing, not even the build information, beside a running client.
            var written = Directory
                .GetFiles(Path.Combine(root, "out"), "*", SearchOption.AllDirectories)
                .ToDictionary(f => f, File.GetLastWriteTimeUtc);
            // A new instance starts with its own count and nothing remembered in fields, so the
            // decision to skip has to rest on what the first cook left on disk.
            var again = new Cooker(
                Path.Combine(root, "sample"),
                Path.Combine(root, "out"),
                TextWriter.Null
            );
            again.Cook();
            Assert.Equal(0, again.PackagesWritten);
            foreach (var (file, time) in written)
                Assert.True(File.GetLastWriteTimeUtc(file) == time, $"{file} was written again");
        }
        finally
        {
            // The mounts are dropped before their files are deleted, and no later test inherits
            // them.
            VxFileSystem.Cleanup();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_client_reading_while_the_cook_replaces_its_files_reads_the_old_ones_whole()
    {
        string root = Path.Combine(Path.GetTempPath(), "vx-cook-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "sample/scripts/game.lua", "return 1");
            Write(root, "sample/packaged/version_info", "{ \"version\": 1 }");
            Write(
                root,
                "sample/settings/app_build_info.json",
                """{ "BundleMode": true, "DefaultLanguage": "en_us" }"""
            );
            string output = Path.Combine(root, "out");
            new Cooker(Path.Combine(root, "sample"), output, TextWriter.Null).Cook();
            // Covers two loose files and both halves of a package, since a client may have any of
            // them open when a cook runs.
            string[] files =
            [
                "app_build_info",
                "version_info",
                "datas/data" + PackageIndex.IndexExtension,
                "datas/data" + PackageIndex.DataExtension,
            ];
            // Held open as a starting client holds them, while the sources change and the cook runs again.
            var before = files.Select(f => File.ReadAllBytes(Path.Combine(output, f))).ToArray();
            // Sharing Delete as well as ReadWrite lets another writer rename over or remove the
            // file on Windows while it is open. With narrower sharing the second cook could fail
            // there instead of being tested.
            var handles = files
                .Select(f =>
                    File.OpenHandle(
                        Path.Combine(output, f),
                        FileMode.Open,
                        FileAccess.Read,
                        FileShare.ReadWrite | FileShare.Delete
                    )
                )
                .ToArray();
            try
            {
                Write(root, "sample/scripts/game.lua", "return 'a longer entry script'");
                Write(root, "sample/packaged/version_info", "{ \"version\": 22 }");
                Write(
                    root,
                    "sample/settings/app_build_info.json",
                    """{ "BundleMode": true, "DefaultLanguage": "zh_cn" }"""
                );
                new Cooker(Path.Combine(root, "sample"), output, TextWriter.Null).Cook();

                for (int i = 0; i < files.Length; i++)
                {
                    // Reads through the old handle, not the path. An overwrite in place would show
                    // here as a new length or new bytes; putting a new file under the same name
                    // leaves the open one as it was.
                    var held = new byte[RandomAccess.GetLength(handles[i])];
                    RandomAccess.Read(handles[i], held, 0);
                    Assert.True(
                        before[i].AsSpan().SequenceEqual(held),
                        $"{files[i]} changed under a reader holding it open"
                    );
                    // Without this check the one above would also pass if the second cook had
                    // skipped everything.
                    Assert.False(
                        before[i]
                            .AsSpan()
                            .SequenceEqual(File.ReadAllBytes(Path.Combine(output, files[i]))),
                        $"{files[i]} was not cooked again"
                    );
                }
                Assert.Empty(Directory.GetFiles(output, "*.writing", SearchOption.AllDirectories));
            }
            finally
            {
                // Closed before the outer block deletes the folder, because on Windows an open
                // file can keep its directory from being removed.
                foreach (var h in handles)
                    h.Dispose();
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Packing_a_folder_again_leaves_only_what_the_folder_now_holds()
    {
        string root = Path.Combine(Path.GetTempPath(), "vx-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "fix/scripts/hello.lua", "return 'hello'");
            Write(root, "fix/scripts/old.lua", "return 'old'");
            string package = Path.Combine(root, "out", "patch");
            Assert.Equal(2, Packer.Pack(Path.Combine(root, "fix"), package));
            File.Delete(Path.Combine(root, "fix/scripts/old.lua"));

            Assert.Equal(1, Packer.Pack(Path.Combine(root, "fix"), package));

            // Reads the index from disk, so a stale entry for old.lua would show even though Pack
            // returned the right count.
            var index = PackageIndex.Read(package + PackageIndex.IndexExtension);
            Assert.Equal(["lua/hello.lua"], index.Entries.Select(e => e.Path));
            Assert.False(File.Exists(package + ".packing" + PackageIndex.IndexExtension));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Each case damages one half of the only package after a good cook. The next cook has to
    /// notice, although no source has changed.
    /// </summary>
    [Theory]
    [InlineData("truncated", ".data")]
    [InlineData("truncated", ".idx")]
    [InlineData("changed", ".data")]
    [InlineData("deleted", ".idx")]
    public void A_package_damaged_after_its_cook_is_cooked_again(string damage, string extension)
    {
        string root = Path.Combine(Path.GetTempPath(), "vx-cook-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "sample/scripts/game.lua", "return 'the entry script'");
            Write(root, "sample/scripts/sample/town.lua", "return {}");
            string output = Path.Combine(root, "out");
            new Cooker(Path.Combine(root, "sample"), output, TextWriter.Null).Cook();
            string file = Path.Combine(output, "datas", "data" + extension);
            byte[] good = File.ReadAllBytes(file);
            switch (damage)
            {
                case "truncated":
                    File.WriteAllBytes(file, good[..(good.Length / 2)]);
                    break;
                case "changed":
                    // Same size and time: only the digest tells.
                    var time = File.GetLastWriteTimeUtc(file);
                    var changed = (byte[])good.Clone();
                    // Flipping one bit guarantees a different byte whatever was there before.
                    changed[^3] ^= 0x20;
                    File.WriteAllBytes(file, changed);
                    // Must follow the write, which itself stamps a new time.
                    File.SetLastWriteTimeUtc(file, time);
                    break;
                default:
                    File.Delete(file);
                    break;
            }

            var again = new Cooker(Path.Combine(root, "sample"), output, TextWriter.Null);
            again.Cook();

            Assert.Equal(1, again.PackagesWritten);
            // Byte equality also requires the cook to be repeatable: the same sources must give
            // the same package, with nothing in it that varies by run.
            Assert.Equal(good, File.ReadAllBytes(file));
            // One line per script: the packaged path, a tab, then the source path starting with
            // the name of the source folder. The list must still be complete after a repair.
            Assert.Equal(
                [
                    "lua/game.lua\tsample/scripts/game.lua",
                    "lua/sample/town.lua\tsample/scripts/sample/town.lua",
                ],
                File.ReadAllLines(Path.Combine(output, Cooker.ScriptSourcesFile))
            );
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how tests change a
    /// source between two cooks.
    /// </summary>
    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
