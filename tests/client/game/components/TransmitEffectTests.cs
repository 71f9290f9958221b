using System.Numerics;
using Game;
using Game.ViewObject;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Rendering;

namespace ComponentTests;

/// <summary>The transmit effect's fade of a view object: parts, particle materials and the stencil switch.</summary>
public sealed class TransmitEffectTests : MaterialFixture
{
    [Fact]
    public void A_fade_out_scales_and_fades_its_parts_to_the_curves_start_then_switches_the_stencil_support_off()
    {
        var root = new SceneObject("Portal");
        var part = new SceneObject("Ring");
        part.Transform.SetParent(root.Transform, false);
        var ring = part.AddComponent<MeshRenderer>();
        ring.Mesh = Mesh.Cube;
        ring.Material = new Material(Shader.Find("fx"));
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var spark = sparks.AddComponent<MeshRenderer>();
        spark.Mesh = Mesh.Cube;
        var sparkMaterial = new Material(Shader.Find("fx"));
        sparkMaterial.SetFloat("_Alpha", 0.5f);
        spark.Material = sparkMaterial;
        root.SetActive(false);
        var fx = root.AddComponent<FXTransmitController>();
        fx.m_Duration = 0.2f;
        fx.m_controls.Add(
            new FXTransmitController.Info
            {
                m_gameObject = part.Transform,
                m_Scale = true,
                m_Alpha = true,
                m_ScaleCurveX = AnimationCurve.Linear(0f, 2f, 1f, 4f),
                m_ScaleCurveY = AnimationCurve.Linear(0f, 5f, 1f, 5f),
                m_AlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
            }
        );
        fx.m_ParticleRoot = sparks.Transform;
        fx.m_ParticleAlphaCurve = AnimationCurve.Linear(0f, 0.4f, 1f, 1f);
        root.SetActive(true);
        int view = GameViewObjectManager.Instance.ConnectGameObject("Portal");

        m_Service.PlayTransmitEffect(view, false, null);
        Assert.True(FXTransmitController.SupportStencilCutout);
        for (int i = 0; i < 8; i++)
            Engine.Frame(0.05f);
        Assert.Equal(new Vector3(2f, 2f, 2f), part.Transform.LocalScale);
        Assert.Equal(0f, ring.Materials[0].GetFloat("_Alpha"), 4);
        Assert.Equal(0.2f, spark.Materials[0].GetFloat("_Alpha"), 4);
        Assert.False(FXTransmitController.SupportStencilCutout);

        m_Service.PlayTransmitEffect(view, true, null);
        for (int i = 0; i < 8; i++)
            Engine.Frame(0.05f);
        Assert.Equal(new Vector3(4f, 4f, 4f), part.Transform.LocalScale);
        Assert.True(FXTransmitController.SupportStencilCutout);

        // Pooling disables and enables the effect: its parts are prepared again and animate on.
        root.SetActive(false);
        root.SetActive(true);
        m_Service.PlayTransmitEffect(view, false, null);
        for (int i = 0; i < 8; i++)
            Engine.Frame(0.05f);
        Assert.Equal(new Vector3(2f, 2f, 2f), part.Transform.LocalScale);
    }

    [Fact]
    public void Each_enable_makes_its_copies_anew_and_the_disable_destroys_them_all()
    {
        // A particle whose material the play does not animate, and a second slot beside an animated one: both get
        // copies on enable, and a pooled effect enabled again and again must not keep them.
        var root = new SceneObject("Portal");
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var plain = new SceneObject("Plain").AddComponent<MeshRenderer>();
        plain.SceneObject.Transform.SetParent(sparks.Transform, false);
        plain.Mesh = Mesh.Cube;
        plain.Material = new Material(Character);
        var twoSlots = new SceneObject("Two").AddComponent<MeshRenderer>();
        twoSlots.SceneObject.Transform.SetParent(sparks.Transform, false);
        twoSlots.Mesh = Mesh.Cube;
        var fxShared = new Material(Shader.Find("fx"));
        var second = new Material(Character);
        twoSlots.Materials = [fxShared, second];
        root.SetActive(false);
        var fx = root.AddComponent<FXTransmitController>();
        fx.m_ParticleRoot = sparks.Transform;

        for (int round = 0; round < 3; round++)
        {
            root.SetActive(true);
            Assert.True(plain.OwnsInstance(plain.Materials[0]));
            Assert.True(twoSlots.OwnsInstance(twoSlots.Materials[1]));
            root.SetActive(false);
            Assert.Equal(0, plain.InstanceMaterialCount);
            Assert.Equal(0, twoSlots.InstanceMaterialCount);
            Assert.Same(fxShared, twoSlots.Materials[0]);
            Assert.Same(second, twoSlots.Materials[1]);
        }
    }

    [Fact]
    public void A_pooled_effect_enabled_again_copies_its_particle_material_without_copying_its_values()
    {
        // A burst of sparks taken from its pool and given back: each enable copies the particle material (five values
        // and a keyword) for the renderer, and the copy only reads them until a play changes one.
        var root = new SceneObject("Burst");
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var spark = sparks.AddComponent<MeshRenderer>();
        spark.Mesh = Mesh.Cube;
        var shared = new Material(Shader.Find("fx"), "Particle");
        shared.SetFloat("_Alpha", 0.8f);
        shared.SetColor("_TintColor", Color.White);
        shared.SetFloat("_SrcBlend", 5);
        shared.SetFloat("_DstBlend", 1);
        shared.SetFloat("_ZWrite", 0);
        shared.EnableKeyword("ADDITIVE");
        spark.Material = shared;
        root.SetActive(false);
        var fx = root.AddComponent<FXTransmitController>();
        fx.m_ParticleRoot = sparks.Transform;
        fx.m_ParticleAlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        long Rounds(int rounds)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < rounds; i++)
            {
                root.SetActive(true);
                root.SetActive(false);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Rounds(4);
        // The least of four windows: the process's list of live materials for tools grows by doubling, and where
        // the earlier tests left it, one window may hold its growth; the copies themselves cost the same in each.
        long bytes = long.MaxValue;
        for (int window = 0; window < 4; window++)
            bytes = Math.Min(bytes, Rounds(20));

        // The copy itself and the renderer's array of copies, about 220 B; a copy that copied its source's values,
        // keywords and program slots (and grew its table of values on the way) made 2,300 B a round.
        Assert.True(bytes <= 20 * 280, $"{bytes:N0} B over 20 enables");
        root.SetActive(true);
        Assert.NotSame(shared, spark.Materials[0]);
        Assert.Equal(0.8f, fx.m_ParticleMaterials[0].Original);
        Assert.Equal(["ADDITIVE"], spark.Materials[0].EnabledKeywords);
    }
}
