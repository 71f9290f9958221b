using ViDizurevoz.Config;
using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;

namespace ViDizurevoz.Tests;

public sealed class ConfigLuaTests : IDisposable
{
    private readonly AssetsWorld m_World = new();
    private readonly LuaState m_Lua = new();

    public ConfigLuaTests()
    {
        m_World.CookSample();
        VxFileSystem.SetVxfsPackage(Path.Combine(m_World.Packaged, "datas", "data"));
        VxConfigSystem.LoadVxConfigSystem();
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        m_World.Dispose();
    }

    [Fact]
    public void Scripts_resolve_a_logic_id_to_its_path_through_the_table_libraries()
    {
        Preferences.SetInt(ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB, 1);
        Assert.True(VxConfigSystem.OpenLuaLib(m_Lua));

        string path = m_Lua.DoString<string>(
            """
            local h = CSConfigUtils.GetConfigSystemHandle()
            local t = luaconfig.table_index(h, "res-configs")
            local row = luaconfig.by_property(h, t, 1, 1427)
            assert(lserializable.row(h, t, row)[5] == 1427)
            assert(lud_lib.isnull(luaconfig.by_property(h, t, 1, 99)) == true)
            return luaconfig.get(h, t, row, 1)
            """
        );
        Assert.Equal("settings/game_settings.json", path);
    }

    [Theory]
    [InlineData("CSConfigUtils.GetConfigSystemHandle(1)", "takes no arguments")]
    [InlineData(
        "local h = CSConfigUtils.GetConfigSystemHandle(); luaconfig.get(h, 0, h, 1)",
        "row of table 0"
    )]
    public void Wrong_calls_raise_script_errors(string chunk, string message)
    {
        Preferences.SetInt(ConfigSystemConst.ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB, 1);
        VxConfigSystem.OpenLuaLib(m_Lua);
        var error = Assert.Throws<LuaException>(() => m_Lua.DoString(chunk));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_libraries_stay_closed_while_their_switch_is_off()
    {
        Assert.False(VxConfigSystem.OpenLuaLib(m_Lua));
        Assert.True(m_Lua.DoString<bool>("return CSConfigUtils == nil"));
    }
}

public sealed class RuntimeBindingTests : IDisposable
{
    private readonly AssetsWorld m_World = new();
    private readonly LuaState m_Lua = new();

    public void Dispose()
    {
        m_Lua.Dispose();
        m_World.Dispose();
    }

    [Fact]
    public void Scripts_keep_preferences_and_change_the_language_through_the_bindings()
    {
        // The framework's list registers these managers before their generic bases; their singletons' Instance
        // is inherited all the same.
        Lua.LuaBaseLibs.Open(m_Lua);
        Lua.LuaBinder.Bind(m_Lua);
        m_Lua.DoString(
            """
            ViDizurevoz.Utility.VxPersistance.Instance:SetInt("PatchFileCount", 3)
            ViDizurevoz.Localization.LocalizationManager.Instance:ChangeLanguage("ja_jp")
            """
        );
        Assert.Equal(3, Preferences.GetInt("PatchFileCount", 0));
        Assert.Equal(
            "ja_jp",
            Preferences.GetString(Localization.LocalizationManager.PreferredLanguageKey, "")
        );
        Assert.Equal(
            "ja_jp",
            m_Lua.DoString<string>(
                "return ViDizurevoz.Localization.LocalizationManager.Instance.CurrentLanguage"
            )
        );
    }
}
