using System.Text;
using ViDizurevoz.Localization;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.Tests;

public sealed class FileUtilityTests : IDisposable
{
    private readonly AssetsWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private static string Text(string path) => Encoding.UTF8.GetString(VxFileSystem.ReadAll(path)!);

    private static void Package(string path, string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var package = new VxPackage();
        package.InitializeWriteFromPath(path);
        package.UpdateFile(file, Encoding.UTF8.GetBytes(text));
        package.FinalizeWrite();
    }

    [Fact]
    public void A_package_in_the_persistent_folder_is_mounted_in_place_of_the_packaged_one()
    {
        Package(Path.Combine(m_World.Packaged, "datas/data"), "a.txt", "packaged");
        Package(Path.Combine(m_World.Persistent, "datas/data"), "a.txt", "persistent");
        Package(Path.Combine(m_World.Persistent, "vxfs/languages/en_us.2"), "b.txt", "language 2");

        VxFile.SetVxfsPackage("datas/data", 0);
        VxFile.SetStreamingVxfsPackage("languages/en_us", 2);
        VxFile.SetPersistentVxfsPackage("patch", 1);

        Assert.Equal("persistent", Text("a.txt"));
        Assert.Equal("language 2", Text("b.txt"));
        Assert.Equal(2, VxFileSystem.MountNames.Count);
    }

    [Fact]
    public void The_game_mounts_data_then_language_then_patches_so_a_patch_overrides_one_file()
    {
        m_World.CookSample();
        Package(Path.Combine(m_World.Persistent, "patch"), "settings/game_settings.json", "{}");
        LocalizationManager.Instance.SetLanguage("zh_cn");

        VxGameAssetLoadProxy.LoadDatas();

        Assert.Equal("{}", Text("settings/game_settings.json"));
        Assert.Equal("简体中文\n", Text("text/language.txt"));
        Assert.True(VxFileSystem.Exists("config/index.tidx"));
        Assert.EndsWith("patch", VxFileSystem.MountNames[^1]);
    }

    // A loose run: the loose folders serve what they hold, the cooked package beneath them what only the cook makes;
    // without a cooked package that is said once, in one warning naming the folder.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_development_run_reads_cooked_only_files_from_the_cooked_package_beneath_its_loose_folders(
        bool cooked
    )
    {
        string cookedFolder = Path.Combine(m_World.Folder, "cooked");
        if (cooked)
        {
            Directory.CreateDirectory(Path.Combine(cookedFolder, "datas"));
            using var package = new VxPackage();
            package.InitializeWriteFromPath(Path.Combine(cookedFolder, "datas/data"));
            package.UpdateFile("models/hero.vxmodel", Encoding.UTF8.GetBytes("cooked model"));
            package.UpdateFile("scenes/plaza.scene", Encoding.UTF8.GetBytes("stale scene"));
            package.FinalizeWrite();
        }
        string loose = Path.Combine(m_World.Folder, "sample");
        Directory.CreateDirectory(Path.Combine(loose, "scenes"));
        File.WriteAllText(Path.Combine(loose, "scenes/plaza.scene"), "loose scene");
        var warnings = new List<string>();
        void Heard(LogType type, string message, string stack)
        {
            if (type == LogType.Warning)
                lock (warnings)
                    warnings.Add(message);
        }
        EngineLog.MessageReceivedThreaded += Heard;
        VxGameAssetLoadProxy.DevelopmentDataFolders.Add(loose);
        VxGameAssetLoadProxy.DevelopmentPackageFolder = cookedFolder;
        try
        {
            VxGameAssetLoadProxy.InitData("datas/data", true);
        }
        finally
        {
            VxGameAssetLoadProxy.DevelopmentDataFolders.Clear();
            VxGameAssetLoadProxy.DevelopmentPackageFolder = null;
            EngineLog.MessageReceivedThreaded -= Heard;
        }

        Assert.Equal("loose scene", Text("scenes/plaza.scene"));
        Assert.Equal(cooked, VxFileSystem.Exists("models/hero.vxmodel"));
        if (cooked)
            Assert.Equal("cooked model", Text("models/hero.vxmodel"));
        var said = warnings.FindAll(w => w.Contains("no cooked datas/data package"));
        Assert.Equal(cooked ? 0 : 1, said.Count);
        if (!cooked)
            Assert.StartsWith(cookedFolder, said[0]);
    }

    [Fact]
    public void Digests_are_lower_case_hex_and_a_missing_file_is_logged()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VxFile.GetBytesMD5("abc"u8.ToArray()));
        string file = Path.Combine(m_World.Folder, "abc.txt");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VxFile.GetFileMD5(file));
        Assert.Equal(
            VxFile.GetBytesMD5("abc\0\0"u8.ToArray()),
            VxFile.GetFileMD5HashByLength(file, 5)
        );
        Assert.Null(VxFile.GetFileMD5(file + ".missing"));
        Assert.Contains(m_World.Errors, e => e.Contains(file + ".missing GetStreamMD5 Error "));
    }

    [Fact]
    public void Text_files_are_replaced_or_added_to_line_by_line_and_copies_do_not_overwrite_unasked()
    {
        string path = Path.Combine(m_World.Folder, "new/folder/log.txt");
        Utility.VxPersistance.SaveStringToFile(false, path, "a");
        Utility.VxPersistance.SaveStringToFile(false, path, "b");
        Assert.Equal("b\n", File.ReadAllText(path));
        Utility.VxPersistance.SaveStringToFile(true, path, "c");
        Assert.Equal("b\nc\n", File.ReadAllText(path));

        string target = Path.Combine(m_World.Folder, "copy/log.txt");
        VxFile.CpFile(path, target);
        File.WriteAllText(path, "changed");
        VxFile.CpFile(path, target);
        Assert.Equal("b\nc\n", File.ReadAllText(target));
        Assert.Contains(
            m_World.Errors,
            e => e.EndsWith(target + " FOUND CAN'T REPLACE", StringComparison.Ordinal)
        );
        VxFile.CpFile(path, target, forceReplace: true);
        Assert.Equal("changed", File.ReadAllText(target));
    }

    [Fact]
    public void Path_helpers_use_forward_slashes_and_name_objects_from_the_root()
    {
        Assert.Equal("a/b", VxAssemby.VxPathGetDirectoryName(@"a\b\c.txt"));
        var root = new SceneObject("A");
        var child = new SceneObject("B");
        child.Transform.SetParent(root.Transform);
        Assert.Equal("/A", VxAssemby.GetSceneObjectPath(root.Transform));
        Assert.Equal("/A/B", VxAssemby.GetSceneObjectPath(child.Transform));
        Assert.Equal(
            new System.Numerics.Vector2(1, 3),
            new System.Numerics.Vector3(1, 2, 3).IgnoreYAxis()
        );
    }
}
