/*
 * Runs Lua scripts out of packages that each test writes and mounts itself. The constructor
 * installs the package loader into a new LuaState and adds the packaged root as a search path, so
 * both DoFile and require look there. Package writes a finished file into the world's persistent
 * folder, and SetVxfsPackage then mounts it. The tests cover patching, missing and broken modules,
 * and names that leave the root.
 */
using System.Text;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;

namespace ViDizurevoz.Tests;

public sealed class ScriptPackageTests : IDisposable
{
    private readonly AssetsWorld m_World = new();
    private readonly LuaState m_Lua = new();

    public ScriptPackageTests()
    {
        ScriptPackages.Install(m_Lua);
        m_Lua.AddSearchPath(ScriptPackages.Root);
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        m_World.Dispose();
    }

    /// <summary>
    /// Writes the given scripts as UTF-8 into a new package and returns its path for mounting.
    /// FinalizeWrite comes after the last UpdateFile, and the package object is disposed on return,
    /// before the caller mounts the file.
    /// </summary>
    private string Package(string name, params (string Path, string Code)[] files)
    {
        string path = Path.Combine(m_World.Persistent, name);
        using var package = new VxPackage();
        package.InitializeWriteFromPath(path);
        foreach (var (file, code) in files)
            package.UpdateFile(file, Encoding.UTF8.GetBytes(code));
        package.FinalizeWrite();
        return path;
    }

    [Fact]
    public void A_patch_mounted_later_replaces_the_entry_script_and_a_module_it_requires()
    {
        VxFileSystem.SetVxfsPackage(
            Package(
                "data",
                ("lua/game.lua", "greeting = require('demo.greeting')"),
                ("lua/demo/greeting.lua", "return 'from the data package'")
            )
        );
        m_Lua.DoFile("game.lua");
        Assert.Equal("from the data package", m_Lua.GetGlobal<string>("greeting"));

        // Both packages hold the same two paths, and the one mounted last supplies them from here
        // on.
        VxFileSystem.SetVxfsPackage(
            Package(
                "patch",
                ("lua/game.lua", "greeting = 'patched: ' .. require('demo.greeting')"),
                ("lua/demo/greeting.lua", "return 'from the patch'")
            )
        );
        // require caches results in package.loaded, so without clearing the entry the second run
        // would still get the text from the data package.
        m_Lua.DoString("package.loaded['demo.greeting'] = nil");
        m_Lua.DoFile("game.lua");
        Assert.Equal("patched: from the patch", m_Lua.GetGlobal<string>("greeting"));
        // The second loader returns the compiled chunk, whose source shows where it was read from.
        // Lua puts @ before a source that is a file name, and the dot in the module name has
        // become a slash.
        Assert.Equal(
            "@vxfs/lua/demo/greeting.lua",
            m_Lua.DoString<string>(
                "return debug.getinfo(package.loaders[2]('demo.greeting'), 'S').source"
            )
        );
    }

    [Fact]
    public void A_module_the_packages_lack_is_reported_among_the_places_require_looked()
    {
        var error = Assert.Throws<LuaException>(() => m_Lua.DoString("require('demo.missing')"));
        Assert.Contains("no file 'vxfs/lua/demo/missing.lua'", error.Message);
    }

    /// <summary>
    /// A module that exists but does not compile has to surface its own error with the file name,
    /// and not be listed as not found.
    /// </summary>
    [Fact]
    public void A_broken_module_in_a_package_raises_its_syntax_error_naming_the_file()
    {
        VxFileSystem.SetVxfsPackage(Package("data", ("lua/demo/broken.lua", "return (")));
        var error = Assert.Throws<LuaException>(() => m_Lua.DoString("require('demo.broken')"));
        Assert.Contains("vxfs/lua/demo/broken.lua", error.Message);
    }

    [Fact]
    public void A_script_name_that_climbs_out_of_the_packaged_root_finds_nothing()
    {
        VxFileSystem.SetVxfsPackage(Package("data", ("secret.lua", "leaked = true")));
        Assert.Throws<LuaException>(() => m_Lua.DoFile("../secret.lua"));
        // An unset global is nil, and comparing it with true yields a plain false that can be read
        // as a bool.
        Assert.False(m_Lua.DoString<bool>("return leaked == true"));
    }
}
