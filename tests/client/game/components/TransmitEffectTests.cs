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
}
