using Game.Runtime;
using Mendrake.Core;
using ViDizurevoz.App.Tests;
using Vx.Bench.Soak;
using VxGame.MendrakeEx;

namespace Vx.Bench.Tests;

/// <summary>
/// The soak's hot-fix in its short form: this test's own client changed in one method, built aside, its patch made,
/// signed and served by a local server, then downloaded and loaded into this process, the client it was made for.
/// </summary>
public sealed class HotfixTests : IDisposable
{
    readonly string m_Folder = Directory.CreateTempSubdirectory("vx-soak-hotfix-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void The_served_patch_is_refused_when_its_signature_is_wrong_and_changes_the_method_when_it_fits()
    {
        string served = Path.Combine(m_Folder, "served");
        Directory.CreateDirectory(served);
        string settings = Path.Combine(m_Folder, "VxSettingInfo.json");
        File.WriteAllText(settings, "{}");
        var hotfix = SoakHotfix.Make(
            Root(),
            AppContext.BaseDirectory,
            "Debug",
            Path.Combine(m_Folder, "work"),
            settings,
            served,
            TextWriter.Null
        );
        Assert.Contains(
            hotfix.Replaced,
            m => m.Contains("TestMendrake2", StringComparison.Ordinal)
        );
        using var server = new ContentServer(served, Path.Combine(m_Folder, "nginx"));
        MendrakeLoader.Host.PersistentDataPath = Path.Combine(m_Folder, "persistent");
        EnvVar.HasBeenHijacked = MendrakeLoader.PrepareEntryChecks();
        Assert.True(
            EnvVar.HasBeenHijacked,
            "the test's client is not patchable (build it with VxInject=true)"
        );
        PatchManager.Signatures = new PatchSignature(hotfix.PublicKey);
        Assert.Equal(SoakHotfix.ShippedText, GameRuntimeUtil.TestMendrake2());

        // A signature of other bytes: the loader refuses the patch and the shipped body goes on answering.
        string signature = Path.Combine(served, SoakHotfix.ServedPath + ".sig");
        var good = File.ReadAllBytes(signature);
        var bad = (byte[])good.Clone();
        bad[^1] ^= 0x5a;
        File.WriteAllBytes(signature, bad);
        Assert.Throws<PatchSignatureException>(() => SoakHotfix.Apply(server.Url));
        Assert.Equal(SoakHotfix.ShippedText, GameRuntimeUtil.TestMendrake2());

        File.WriteAllBytes(signature, good);
        SoakHotfix.Apply(server.Url);

        Assert.Equal(SoakHotfix.PatchedText, GameRuntimeUtil.TestMendrake2());
        Assert.Contains(
            server.Requests(),
            r => r.Path == "/" + SoakHotfix.ServedPath && r.Status == 200
        );
    }

    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        return dir!.FullName;
    }
}
