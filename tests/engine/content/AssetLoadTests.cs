/*
 * Mounts a small package in a temporary folder and checks how VxFileSystem turns its files into
 * objects. A threaded load and a synchronous load must share one object, a missing file must give
 * null, and the latest decoder or loader registered for an extension must win.
 */
using VxEngine.Content;

namespace VxEngine.Tests;

public class AssetLoadTests
{
    [Fact]
    public void A_threaded_load_makes_its_objects_when_polled_and_shares_them_with_a_synchronous_load()
    {
        using var dir = new TempFolder();
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", ("settings/game.json", "{\"a\":1}")));

        var op = VxFileSystem.LoadAssetAsync("vxfs/settings/game.json", typeof(TextAsset));
        while (!op.IsDone) { }
        var text = Assert.IsType<TextAsset>(op.asset);
        Assert.Equal("{\"a\":1}", text.Text);
        Assert.Equal("game", text.Name);
        Assert.Same(text, VxFileSystem.LoadAsset<TextAsset>("settings/game.json"));

        // Two loads hold the asset, so this first release returns true but leaves it alive; the
        // release by file path below is the second one and destroys it.
        Assert.True(VxFileSystem.UnloadAsset(text));
        Assert.True(EngineObject.IsAlive(text));
        Assert.True(VxFileSystem.UnloadAssetFromFile("settings/game.json"));
        Assert.False(EngineObject.IsAlive(text));
        Assert.False(VxFileSystem.UnloadAsset(null));
    }

    [Fact]
    public void A_missing_file_loads_as_nothing()
    {
        using var dir = new TempFolder();
        var op = VxFileSystem.LoadAssetAsync("nothing.json", typeof(TextAsset));
        Assert.True(op.IsDone);
        Assert.Null(op.asset);
        Assert.Null(op.allAssets);
        Assert.Null(VxFileSystem.LoadAsset<TextAsset>("nothing.json"));
    }

    [Fact]
    public void The_last_registration_for_an_extension_decides_how_its_files_load()
    {
        using var dir = new TempFolder();
        // Two files are needed because a.probe stays loaded: b.probe is first read after the
        // second registration, so an object already made cannot answer for it.
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", ("a.probe", "x"), ("b.probe", "y")));

        VxFileSystem.RegisterLoader(
            ".probe",
            (_, bytes) => bytes.Length,
            (_, _) => [new TextAsset("by loader", [])]
        );
        VxFileSystem.RegisterDecoder(".probe", (_, _) => [new TextAsset("by decoder", [])]);
        Assert.Equal("by decoder", VxFileSystem.LoadAsset<TextAsset>("a.probe")!.Name);

        VxFileSystem.RegisterLoader(
            ".probe",
            (_, bytes) => bytes.Length,
            (_, _) => [new TextAsset("by loader", [])]
        );
        Assert.Equal("by loader", VxFileSystem.LoadAsset<TextAsset>("b.probe")!.Name);
    }
}
