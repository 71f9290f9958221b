using System.Buffers.Binary;
using ViDizurevoz.Config;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Tests;

public sealed unsafe class ConfigTableTests : IDisposable
{
    private readonly AssetsWorld m_World = new();

    public ConfigTableTests()
    {
        m_World.CookSample();
        Assert.True(VxFileSystem.SetVxfsPackage(Path.Combine(m_World.Packaged, "datas", "data")));
    }

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void A_logic_id_resolves_to_its_path_through_the_mapped_resource_table()
    {
        Assert.True(VxConfigSystem.LoadVxConfigSystem());
        Assert.True(VxConfigSystem.IsVaild);
        Assert.True(VxConfigSystem.Instance!.DefaultHandle!.EnableMmap);

        Assert.True(ResConfigTable.GetRowByLogicId(1427, out var row));
        Assert.Equal("settings/game_settings.json", row.Path);
        Assert.Equal(0, row.AssetNameHash);
        Assert.Equal((long)ResourceSystem.GenerateResourceID(row.Path, ""), row.Id);
        Assert.True(ResConfigTable.GetRowById(row.Id, out var byId));
        Assert.Equal(1427, byId.logicId);
        Assert.True(
            ResConfigTable.GetArrayByPathId(
                HashCodeExtension.HashCodeEx4("settings/game_settings.json"),
                out var shared
            )
        );
        Assert.Equal(1427, shared[0].logicId);
        Assert.True(ResConfigTable.GetRowByIndex(ResConfigTable.Count - 1, out _));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Misses_answer_no_row_and_only_logic_id_and_index_misses_are_logged()
    {
        VxConfigSystem.LoadVxConfigSystem();

        Assert.False(ResConfigTable.GetRowById(12345, out var none));
        Assert.False(none.IsValid);
        Assert.Empty(m_World.Errors);
        Assert.False(ResConfigTable.GetRowByLogicId(99, out _));
        Assert.False(ResConfigTable.GetRowByIndex(ResConfigTable.Count, out _));
        Assert.False(ResConfigTable.GetRowByIndex(-1, out _));
        Assert.Equal(
            [
                "DEFAULT|try get config data failed 99",
                $"DEFAULT|try get config data failed {ResConfigTable.Count}",
                "DEFAULT|try get config data failed -1",
            ],
            m_World.Errors
        );
    }

    [Fact]
    public void Tables_registered_before_the_load_initialise_at_it_and_later_ones_at_once()
    {
        VxConfigSystem.Release();
        var runs = new List<string>();
        VxConfigSystem.RegisterTable("before", () => runs.Add("before"));
        VxConfigSystem.RegisterTable("before", () => runs.Add("second action"));
        Assert.Empty(runs);

        VxConfigSystem.LoadVxConfigSystem();
        Assert.Contains("before", runs);
        VxConfigSystem.RegisterTable("after", () => runs.Add("after"));
        VxConfigSystem.RegisterTable("before", () => runs.Add("second action"));
        Assert.Equal(["before", "after", "second action"], runs.Where(r => r != "x"));
        VxConfigSystem.UnRegisterTable("before");
        VxConfigSystem.UnRegisterTable("after");
    }

    [Fact]
    public void With_the_switch_off_nothing_is_hosted_and_a_missing_index_fails_with_both_messages()
    {
        Preferences.SetInt(ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM, 0);
        Assert.False(VxConfigSystem.LoadVxConfigSystem());
        Assert.Null(VxConfigSystem.Instance);

        Preferences.SetInt(ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM, 1);
        Preferences.SetInt(ConfigSystemConst.ENABLE_MMAP_PREFS_KEY, -1);
        VxFileSystem.Cleanup();
        Assert.False(VxConfigSystem.LoadVxConfigSystem());
        Assert.False(VxConfigSystem.IsVaild);
        Assert.Contains(
            "DEFAULT|tesp@LoadConfigIndex failed index.tidx config/index.tidx 0",
            m_World.Errors
        );
        Assert.Contains("DEFAULT|tesp@Load Mmap file failed", m_World.Errors);
        Assert.False(ConfigSystemConst.EnableMmap);
    }

    [Fact]
    public void A_truncated_table_is_refused_naming_its_file_and_the_client_keeps_its_other_files()
    {
        string data = Path.Combine(m_World.Packaged, "datas", "data");
        using (var package = new VxPackage())
        {
            package.InitializeWriteFromPath(data);
            package.TryGetEntry("config/res-configs.tbl", out var entry);
            byte[] table = File.ReadAllBytes(data + ".data")
                .AsSpan((int)entry.Offset, (int)entry.Size)
                .ToArray();
            package.UpdateFile("config/res-configs.tbl", table.AsSpan(0, table.Length - 10));
            package.FinalizeWrite();
        }
        VxFileSystem.SetVxfsPackage(data);

        VxConfigSystem.LoadVxConfigSystem();
        ResConfigTable.InitTableInternal();
        Assert.Contains(
            m_World.Errors,
            e => e.StartsWith("config/res-configs.tbl: ", StringComparison.Ordinal)
        );
        Assert.Contains("DEFAULT|res-configs配置表初始化时未找到表的索引", m_World.Errors);
        Assert.False(ResConfigTable.GetRowByLogicId(1427, out _));
        Assert.NotNull(VxFileSystem.ReadAll("settings/game_settings.json"));
    }

    [Fact]
    public void A_resource_table_whose_columns_the_row_type_cannot_read_is_refused_by_name()
    {
        // Sound as a table, but its third column is an int where the row type reads a string's offset.
        var builder = new TableBuilder(
            1,
            [TableColumnKind.Int64, TableColumnKind.String, TableColumnKind.Int32]
        );
        builder.AddRow(5L, "a/b", 1 << 30);
        string data = Path.Combine(m_World.Packaged, "datas", "data");
        using (var package = new VxPackage())
        {
            package.InitializeWriteFromPath(data);
            package.UpdateFile("config/res-configs.tbl", builder.ToBytes());
            package.FinalizeWrite();
        }
        VxFileSystem.SetVxfsPackage(data);

        VxConfigSystem.LoadVxConfigSystem();
        ResConfigTable.InitTableInternal();

        Assert.Contains(
            m_World.Errors,
            e =>
                e.Contains(
                    "config/res-configs.tbl: table \"res-configs\" cannot be read by its row type"
                )
        );
        Assert.False(ResConfigTable.GetRowByIndex(0, out _));
    }

    [Fact]
    public void Maps_find_keys_along_their_chains_and_nothing_for_an_empty_map_or_a_negative_key()
    {
        var bytes = new byte[8 + 3 * 12];
        int[] words = [TableFormat.MapMeta, 3, 3, 30, -1, 4, 40, 2, 7, 70, -1];
        for (int i = 0; i < words.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), words[i]);
        fixed (byte* p = bytes)
        {
            var map = new RefMap(p);
            Assert.True(map.TryGetValue(7, out int seven));
            Assert.Equal(70, seven);
            Assert.Equal(40, map[4]);
            Assert.False(map.TryGetValue(-3, out _));
            Assert.False(map.TryGetValue(10, out _));
            Assert.Equal(0, new RefMap(null).Count);
            Assert.False(new RefMap(null).TryGetValue(1, out _));
        }
    }
}
