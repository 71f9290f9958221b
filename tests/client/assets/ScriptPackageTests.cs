using System.Text;
using ViDizurevoz.Resource;
using VxEngine;

namespace ViDizurevoz.Tests;

public sealed class ScriptPackageTests : IDisposable
{
    private readonly AssetsWorld m_World = new();
    private readonly LuaState m_Lua = new();

    public void Dispose()
    {
        m_Lua.Dispose();
        m_World.Dispose();
    }

    private string Package(string name, string module, string code)
    {
        string path = Path.Combine(m_World.Persistent, name);
        using var package = new VxPackage();
        package.InitializeWriteFromPath(path);
        package.UpdateFile(module, Encoding.UTF8.GetBytes(code));
        package.FinalizeWrite();
        return path;
    }

    [Fact]
    public void A_patch_mounted_later_replaces_a_script_module_that_require_finds_in_the_packages()
    {
        VxFileSystem.SetVxfsPackage(
            Package("data", "lua/demo/greeting.lua", "return 'from the data package'")
        );
        ScriptPackages.Install(m_Lua);
        Assert.Equal(
            "from the data package",
            m_Lua.DoString<string>("return require('demo.greeting')")
        );

        VxFileSystem.SetVxfsPackage(
            Package("patch", "lua/demo/greeting.lua", "return 'from the patch'")
        );
        Assert.Equal(
            "from the patch",
            m_Lua.DoString<string>(
                "package.loaded['demo.greeting'] = nil return require('demo.greeting')"
            )
        );
    }

    [Fact]
    public void A_module_the_packages_lack_is_reported_among_the_places_require_looked()
    {
        ScriptPackages.Install(m_Lua);
        var error = Assert.Throws<LuaException>(() => m_Lua.DoString("require('demo.missing')"));
        Assert.Contains(
            "no file 'vxfs/lua/demo/missing.lua' in the mounted packages",
            error.Message
        );
    }

    [Fact]
    public void A_broken_module_in_a_package_raises_its_syntax_error()
    {
        VxFileSystem.SetVxfsPackage(Package("data", "lua/demo/broken.lua", "return ("));
        ScriptPackages.Install(m_Lua);
        var error = Assert.Throws<LuaException>(() => m_Lua.DoString("require('demo.broken')"));
        Assert.Contains("vxfs/lua/demo/broken.lua", error.Message);
    }
}
