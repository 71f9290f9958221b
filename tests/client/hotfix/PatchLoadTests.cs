using System.Reflection;
using System.Security.Cryptography;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mendrake.Tools;
using MendrakeVxClientHotfixFixtures;

namespace Mendrake.Tests;

/// <summary>
/// Patches loaded into a machine redirect the fixture methods through the entry checks the build step gave them; a patch that
/// cannot load leaves the running one in place. One class: the wrapper array and the switches are shared.
/// </summary>
[CollectionDefinition(nameof(PatchLoadTests), DisableParallelization = true)]
public sealed class PatchLoadCollection;

[Collection(nameof(PatchLoadTests))]
public sealed class PatchLoadTests : IDisposable
{
    readonly List<string> m_Log = [];
    readonly string m_Dir = Directory.CreateTempSubdirectory("vx-hotfix-").FullName;

    public PatchLoadTests()
    {
        GameLog.LogFunction = m => m_Log.Add(m.ToString()!);
        EnvVar.PatchEnable = true;
        PatchManager.Signatures = null;
        PatchManager.UnloadAll();
    }

    public void Dispose()
    {
        GameLog.LogFunction = null;
        EnvVar.PatchEnable = true;
        PatchManager.Signatures = null;
        PatchManager.UnloadAll();
        Directory.Delete(m_Dir, true);
    }

    static MethodInfo M(string name) => Interpreted.Method(typeof(Redirected), name);

    internal static PatchMidFile Greeting(bool twice = false)
    {
        var maker = Interpreted.Maker();
        maker.Replace(M(nameof(Redirected.Greeting)), M(nameof(Redirected.NewGreeting)));
        if (twice)
            maker.Replace(M(nameof(Redirected.Twice)), M(nameof(Redirected.Thrice)));
        return PatchMaker.NameKeyed(maker.Build());
    }

    static byte[] Bytes(PatchMidFile mid) => SimpleSerializer.SerializeToBytes(mid);

    [Fact]
    public void A_loaded_patch_replaces_the_method_until_patching_is_switched_off()
    {
        Assert.Equal("compiled greeting", Redirected.Greeting());

        PatchManager.LoadPatchMidFile(Bytes(Greeting()));

        Assert.Equal("patched greeting", Redirected.Greeting());
        Assert.Equal(10, Redirected.Twice(5));
        EnvVar.PatchEnable = false;
        Assert.Equal("compiled greeting", Redirected.Greeting());
        EnvVar.PatchEnable = true;
        Assert.Equal("patched greeting", Redirected.Greeting());
        // Every check reads this flag first: it is up only while the switch is on and wrappers are in place.
        Assert.True(EnvVar.Redirecting);
        EnvVar.PatchEnable = false;
        Assert.False(EnvVar.Redirecting);
        EnvVar.PatchEnable = true;
        PatchManager.UnloadAll();
        Assert.False(EnvVar.Redirecting);
        Assert.Equal("compiled greeting", Redirected.Greeting());
        Assert.Contains(
            "MendrakeProcess patchFunction [Greeting] in assembly [VxClientHotfixFixtures]",
            m_Log
        );
    }

    [Fact]
    public void A_second_patch_merges_with_the_first()
    {
        var first = Greeting();
        var second = Greeting(twice: true);
        second.InterpretMethods.RemoveAll(m => m.MethodName == nameof(Redirected.Greeting));

        PatchManager.LoadPatchMidFile(Bytes(first));
        PatchManager.LoadPatchMidFile(Bytes(second));

        Assert.Equal(("patched greeting", 15), (Redirected.Greeting(), Redirected.Twice(5)));
        Assert.Equal(2, PatchManager.currentPatchMidFile!.InterpretMethods.Count);
    }

    public static TheoryData<string, string> BadPatches =>
        new()
        {
            {
                "magic",
                "MendrakeError: instruction magic not match, expect 317431043901, but got 317431043900"
            },
            { "no id", "MendrakeError: cann't find id field: HotfixFixtures-Redirected-Unlisted0" },
            { "new class exists", "class is expected to be a new class , but it already exists" },
            { "missing body", "bodies and holds" },
            { "truncated", "patch bytes: not an object-graph stream" },
            {
                "struct holds itself",
                "MendrakeError: AnonymousTypes[0] holds itself as a struct field"
            },
        };

    [Fact]
    public void A_fault_that_no_check_names_says_what_the_load_was_doing_and_keeps_its_cause()
    {
        var file = PatchTranslator.transMidToPatch(Greeting());
        file.InterfaceBridgeTypeListName = null!;

        var e = Assert.Throws<PatchLoadException>(() => PatchManager.Load(file));

        Assert.StartsWith(
            "MendrakeError: the patch failed to load while resolving its interface bridges: System.NullReferenceException",
            e.Message
        );
        Assert.IsType<NullReferenceException>(e.InnerException);
        Assert.Equal("compiled greeting", Redirected.Greeting());
    }

    [Theory]
    [MemberData(nameof(BadPatches))]
    public void A_bad_patch_leaves_the_previous_one_running(string fault, string says)
    {
        PatchManager.LoadPatchMidFile(Bytes(Greeting()));
        var before = PatchManager.currentPatchMidFile;
        var bad = Greeting(twice: true);
        switch (fault)
        {
            case "magic":
                bad.Magic = PatchFile.MagicTag - 1;
                break;
            case "no id":
                bad.InterpretMethods[1].MethodName = nameof(Redirected.Unlisted);
                bad.InterpretMethods[1].Parameters.Clear();
                break;
            case "new class exists":
                bad.NewClasses.Add(typeof(Redirected).AssemblyQualifiedName!);
                break;
            case "struct holds itself":
                bad.AnonymousTypes.Add(
                    new()
                    {
                        CtorMethodBodyName = PatchMidFile.AnonymousTypeInfo.NoCtor + "0",
                        FieldExternalTypeNames =
                        [
                            PatchMidFile.AnonymousTypeInfo.StructField
                                + bad.WrappersManagerTypeListName[0]
                                + "|"
                                + PatchMidFile.AnonymousTypeInfo.NoCtor
                                + "0",
                        ],
                    }
                );
                break;
            case "missing body":
                bad.InterpretMethods[1].MethodFullName = "another";
                bad.MethodBodyNames.Add("another");
                break;
        }
        var bytes = Bytes(bad);
        if (fault == "truncated")
            bytes = bytes[..^40];

        var e = Assert.ThrowsAny<Exception>(() => PatchManager.LoadPatchMidFile(bytes));

        Assert.Contains(says, e.Message);
        Assert.Same(before, PatchManager.currentPatchMidFile);
        Assert.Equal(("patched greeting", 10), (Redirected.Greeting(), Redirected.Twice(5)));
    }

    [Fact]
    public void A_patch_that_replaces_nothing_withdraws_the_earlier_wrappers_of_its_assemblies()
    {
        PatchManager.LoadPatchMidFile(Bytes(Greeting()));
        var empty = Greeting();
        empty.InterpretMethods.Clear();

        PatchManager.Load(PatchTranslator.transMidToPatch(empty));

        Assert.Equal("compiled greeting", Redirected.Greeting());
        Assert.Empty(DynamicMethodWrapperVxClientHotfixFixtures.wrapperArray);
    }

    [Fact]
    public void An_index_keyed_patch_naming_a_position_past_its_tables_is_refused_by_name()
    {
        PatchManager.LoadPatchMidFile(Bytes(Greeting()));
        var file = PatchTranslator.transMidToPatch(Greeting(twice: true));
        file.InterpretMethods[1].Signature.DeclaringTypeId = file.ExternalTypes.Count + 5;

        var e = Assert.Throws<InvalidDataException>(() => PatchManager.Load(file));

        Assert.Equal(
            $"MendrakeError: InterpretMethods[1] names type {file.ExternalTypes.Count + 5}, and the patch has {file.ExternalTypes.Count}",
            e.Message
        );
        Assert.Equal(("patched greeting", 10), (Redirected.Greeting(), Redirected.Twice(5)));
    }

    [Fact]
    public void Only_a_patch_signed_with_the_configured_key_loads()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PatchManager.Signatures = new PatchSignature(
            Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())
        );
        var bytes = Bytes(Greeting());
        string path = Path.Combine(m_Dir, "fix.patch");
        File.WriteAllBytes(path, bytes);

        var unsigned = Assert.Throws<PatchSignatureException>(() =>
            PatchManager.LoadPatchMidFile(path)
        );
        File.WriteAllBytes(
            path + ".sig",
            PatchSignature.Sign(bytes, other.ExportPkcs8PrivateKey())
        );
        var wrong = Assert.Throws<PatchSignatureException>(() =>
            PatchManager.LoadPatchMidFile(path)
        );
        Assert.Equal("compiled greeting", Redirected.Greeting());

        File.WriteAllBytes(path + ".sig", PatchSignature.Sign(bytes, key.ExportPkcs8PrivateKey()));
        PatchManager.LoadPatchMidFile(path);

        Assert.Equal(path + ": the patch is not signed", unsigned.Message);
        Assert.Equal(path + ": the signature does not match the patch", wrong.Message);
        Assert.Equal("patched greeting", Redirected.Greeting());
    }

    [Theory]
    [InlineData(
        "MFkwEwYHKoZIzj0CAQYIKoZIzj0DBQcDQgAEiSu+j+GXyiir14gYsUJ2wtDDtmrbluIuiF0Bd2QFsQ09GfjB/R2yoz/MdNSFJkRACSN12pICOdDtCWRJ11wCzw=="
    )]
    [InlineData("not base64 at all")]
    // A P-256 key followed by the bytes "junk": the import stopped at the key's end and took it.
    [InlineData(
        "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE5XDbwXyDjYiAQHxGSZ5dKUfsSYD31SK/IgneWNxj8Ga7Jqwix29/DVkFh3tJ3cHTHXmRVOxahQ1Ih73QrecnS2p1bms="
    )]
    public void A_configured_key_that_is_no_usable_curve_key_is_refused_as_a_setting(string key)
    {
        // The first is a P-256 key under the identifier of a curve this platform does not know.
        var refused = Assert.Throws<ArgumentException>(() => new PatchSignature(key));
        Assert.StartsWith(
            "the hot-fix public key is not a base64 P-256 public key",
            refused.Message
        );
    }

    [Fact]
    public void Without_a_configured_key_no_patch_loads_even_a_signed_one()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PatchManager.Signatures = PatchSignature.RefuseAll;
        var bytes = Bytes(Greeting());

        var e = Assert.Throws<PatchSignatureException>(() =>
            PatchManager.LoadPatchMidFile(
                bytes,
                PatchSignature.Sign(bytes, key.ExportPkcs8PrivateKey())
            )
        );

        Assert.Contains("no hot-fix public key is configured", e.Message);
        Assert.Equal("compiled greeting", Redirected.Greeting());
    }

    [Fact]
    public void A_hotfix_version_is_stored_merged_on_the_last_patch_and_read_back()
    {
        var last = Greeting();
        var next = Greeting(twice: true);
        string dir = Path.Combine(m_Dir, "hotfix");

        PatchManager.SerializeHotfixMidToFile(Bytes(next), dir, "1.2");
        var merged = PatchManager.LoadHotfixMidFile(last, dir, "1.2");
        var again = PatchManager.LoadHotfixMidFile(null, dir, "1.2");

        Assert.True(File.Exists(Path.Combine(dir, "mendrake_1.2.diff")));
        Assert.True(File.Exists(Path.Combine(dir, "mendrake_1.2.all")));
        Assert.Equal(merged.MethodBodyNames, again.MethodBodyNames);
        Assert.Equal(15, Redirected.Twice(5));
        Assert.Null(PatchManager.currentPatchMidFile);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void A_version_that_would_leave_the_hotfix_folder_is_refused(string version)
    {
        string dir = Path.Combine(m_Dir, "hotfix");

        Assert.Throws<ArgumentException>(() =>
            PatchManager.SerializeHotfixMidToFile(Bytes(Greeting()), dir, version)
        );
        Assert.Throws<ArgumentException>(() => PatchManager.LoadHotfixMidFile(null, dir, version));
        Assert.Empty(Directory.GetFiles(m_Dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_merge_that_fails_to_load_is_not_stored()
    {
        var bad = Greeting(twice: true);
        bad.NewClasses.Add(typeof(Redirected).AssemblyQualifiedName!);
        string dir = Path.Combine(m_Dir, "hotfix");
        PatchManager.SerializeHotfixMidToFile(Bytes(bad), dir, "2");

        Assert.ThrowsAny<Exception>(() => PatchManager.LoadHotfixMidFile(Greeting(), dir, "2"));

        Assert.False(File.Exists(Path.Combine(dir, "mendrake_2.all")));
    }
}
