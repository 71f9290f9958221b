using System.Reflection;
using System.Security.Cryptography;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mendrake.Tools;
using VxGame.MendrakeEx;

namespace Mendrake.Tests;

/// <summary>
/// A hot fix as it travels: made from the changed body, signed, written to the patch folder, read back by the
/// client's loader and run through the shipped method's entry check. Each must answer as the changed body does
/// compiled.
/// </summary>
[Collection(nameof(PatchLoadTests))]
public sealed class RoundTripTests : IDisposable
{
    readonly string m_Root = Directory.CreateTempSubdirectory("vx-roundtrip-").FullName;
    readonly List<string> m_Info = [];
    readonly List<string> m_Errors = [];
    readonly ECDsa m_Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public RoundTripTests()
    {
        MendrakeLoader.Host.PersistentDataPath = m_Root;
        MendrakeLoader.Host.Info = m_Info.Add;
        MendrakeLoader.Host.Error = m_Errors.Add;
        GameLog.ErrorFunction = m_Errors.Add;
        PatchManager.UnloadAll();
        EnvVar.PatchEnable = true;
        EnvVar.HasBeenHijacked = true;
        PatchManager.Signatures = new PatchSignature(
            Convert.ToBase64String(m_Key.ExportSubjectPublicKeyInfo())
        );
    }

    public void Dispose()
    {
        PatchManager.UnloadAll();
        PatchManager.Signatures = null;
        GameLog.LogFunction = null;
        GameLog.ErrorFunction = null;
        EnvVar.PatchLoaded = false;
        m_Key.Dispose();
        Directory.Delete(m_Root, true);
    }

    static MethodInfo M(string name) => Interpreted.Method(typeof(Shipped), name);

    /// <summary>Makes the patch of the given (shipped, changed) pairs and writes it signed into the patch folder.</summary>
    void Ship(params string[] methods) => Ship(_ => { }, methods);

    void Ship(Action<PatchMidFile> change, params string[] methods) =>
        Ship(
            maker =>
            {
                foreach (var name in methods)
                    maker.Replace(M(name), M(name + "Changed"));
            },
            change
        );

    void Ship(Action<PatchMaker> replace, Action<PatchMidFile> change)
    {
        var maker = Interpreted.Maker();
        replace(maker);
        var mid = PatchMaker.NameKeyed(maker.Build());
        change(mid);
        var bytes = SimpleSerializer.SerializeToBytes(mid);
        BuildPatch.Write(
            Path.Combine(MendrakeLoader.GetPatchRootPath(), "vx-patch"),
            bytes,
            m_Key.ExportPkcs8PrivateKey()
        );
    }

    bool LoadFolder() =>
        MendrakeLoader.TryLoadMendrakePatch(MendrakeLoader.GetPatchRootPath(), out _);

    static readonly (string Behaviour, string Method, Func<object[]> Args)[] s_Cases =
    [
        ("LINQ over an array", nameof(Shipped.Ranked), () => [new[] { 4, 12, 30, 9 }]),
        ("a formatted interpolation", nameof(Shipped.Distance), () => [3.14159]),
        ("a local iterator", nameof(Shipped.Countdown), () => [4]),
        ("a local async function", nameof(Shipped.Loaded), () => [5, 8]),
        (
            "a record copied with a change",
            nameof(Shipped.Moved),
            () => [new Waypoint("gate", 2, 3)]
        ),
        ("a lambda of a new delegate type", nameof(Shipped.Weighed), () => [6f, 2]),
        ("a lambda of a new delegate instance", nameof(Shipped.Reached), () => [1.5f, 3]),
        ("a lambda of a delegate with a reference", nameof(Shipped.Nudged), () => [5]),
    ];

    public static TheoryData<string> Cases => [.. s_Cases.Select(c => c.Behaviour)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_written_patch_runs_as_the_changed_build_does(string behaviour)
    {
        var (_, method, make) = s_Cases.Single(c => c.Behaviour == behaviour);
        var args = make();
        var expected = Interpreted.Compiled(M(method + "Changed"), null, args);
        Ship(method);

        Assert.True(LoadFolder());

        Assert.Empty(m_Errors);
        Assert.Equal(expected, Interpreted.Compiled(M(method), null, args));
    }

    [Fact]
    public void One_patch_of_every_kind_loads_whole_and_each_method_answers_as_compiled()
    {
        Ship([.. s_Cases.Select(c => c.Method)]);

        Assert.True(LoadFolder());

        Assert.Empty(m_Errors);
        foreach (var (_, method, args) in s_Cases)
            Assert.Equal(
                Interpreted.Compiled(M(method + "Changed"), null, args()),
                Interpreted.Compiled(M(method), null, args())
            );
    }

    [Fact]
    public void A_method_whose_body_names_what_the_client_lacks_keeps_its_compiled_body_and_the_rest_load()
    {
        // As a patch made against a newer library would: one of the methods that Ranked calls is not here.
        Ship(
            mid => mid.ExternalMethods.Single(m => m.MethodName == "Where").MethodName = "Sift",
            nameof(Shipped.Ranked),
            nameof(Shipped.Countdown)
        );

        Assert.True(LoadFolder());

        Assert.Equal("4", Shipped.Ranked([4, 12, 30, 9]));
        Assert.Equal("3 2 1", Shipped.Countdown(3));
        var error = Assert.Single(m_Errors);
        Assert.StartsWith(
            "MendrakeError: HotfixFixtures.Shipped.Ranked keeps its compiled body:",
            error
        );
        Assert.Contains("the method Sift of System.Linq.Enumerable", error);
    }

    [Fact]
    public void A_lambda_whose_delegate_the_shipped_client_cannot_stand_behind_is_refused_when_the_patch_is_made()
    {
        var fixtures = typeof(Shipped).Assembly.Location;
        var maker = Interpreted.Maker();
        maker.ShippedWrapperSignatures = PatchMaker.WrapperSignatures(fixtures);
        maker.Replace(M(nameof(Shipped.Nudged)), M(nameof(Shipped.NudgedChanged)));
        maker.Build();

        var lacking = Interpreted.Maker();
        lacking.ShippedWrapperSignatures = [];
        lacking.Replace(M(nameof(Shipped.Nudged)), M(nameof(Shipped.NudgedChanged)));
        var e = Assert.Throws<PatchMakerException>(() => lacking.Build());

        Assert.Contains("NudgedChanged", e.Message);
        Assert.Contains(
            "the delegate type HotfixFixtures.Nudge needs a wrapper of the signature System.Void(System.Int32&)",
            e.Message
        );
    }

    [Fact]
    public void A_delegate_of_numbers_and_structures_that_no_build_step_made_is_served_by_the_generic_forms()
    {
        var maker = Interpreted.Maker();
        int body = maker.Replace(Interpreted.Method(typeof(Shipped), nameof(Shipped.Reach)));
        var machine = maker.Build().Machine;

        var reach =
            (Func<Vec, float, double>)
                GenericDelegateFactory.Create(
                    typeof(Func<Vec, float, double>),
                    machine,
                    body,
                    null
                )!;

        Assert.Equal(Shipped.Reach(new Vec(1, 2), 4f), reach(new Vec(1, 2), 4f));
    }

    [Fact]
    public void An_interpreted_init_accessor_called_by_an_interpreted_record_copy_returns_nothing()
    {
        // The build step gives init accessors no entry check, so only a patch's own calls reach one interpreted.
        Interpreted.AssertAlike(
            typeof(Shipped),
            nameof(Shipped.Promoted),
            () => [new Recruit("scout") { Level = 4 }, 9],
            maker => maker.Replace(typeof(Recruit).GetProperty(nameof(Recruit.Level))!.SetMethod!)
        );
    }
}
