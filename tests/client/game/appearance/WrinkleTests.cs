/*
 * Checks that blend shape weights on a face mesh turn into an array of wrinkle weights on the
 * face's material. The constructor builds a one-vertex head, connects it as a view, then registers
 * and activates it with the wrinkle manager. Each test sets weights, advances the manager by one
 * update and reads the array back. The manager is a singleton shared between tests, so it is reset
 * both before and after each one.
 */
using System.Numerics;
using Game.CustomAvatar;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.CharacterCustomization.Runtime;

namespace AppearanceTests;

/// <summary>A head with every wrinkle shape and the jaw, wrinkled through the manager frame by frame.</summary>
public sealed class WrinkleTests : IDisposable
{
    readonly FaceWrinkleManager m_Wrinkles = FaceWrinkleManager.Instance;
    readonly SkinnedMeshRenderer m_Face;
    readonly Material m_Material;
    readonly int m_Head;

    public WrinkleTests()
    {
        Engine.Reset();
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_Wrinkles.OnReset();
        var head = new SceneObject("Head");
        var mesh = new Mesh("head") { Positions = [Vector3.Zero] };
        // A single zero delta per shape matches the mesh's one vertex, since only the weights
        // matter here. The names come from the helper's own table because a head lacking some of
        // them gets no wrinkles at all.
        foreach (var (shape, _) in WrinkleHelper.blendShapeToShaderIds)
            mesh.AddBlendShape(new BlendShape(shape, new Vector3[1], []));
        mesh.AddBlendShape(new BlendShape("blendShape1.jawOpen", new Vector3[1], []));
        m_Face = head.AddComponent<SkinnedMeshRenderer>();
        m_Face.SharedMesh = mesh;
        m_Material = new Material(Shader.Find("character"), "HeadFace");
        // The face material sits second, behind the eyes, and Frame reads only that one, so
        // weights written just to the first material fail the tests.
        m_Face.Materials = [new Material(Shader.Find("character"), "Eyes"), m_Material];
        m_Head = views.ConnectGameObject("Head");
        m_Wrinkles.Register(m_Head);
        m_Wrinkles.SetActive(m_Head, true);
    }

    public void Dispose()
    {
        m_Wrinkles.OnReset();
        Engine.Reset();
    }

    void Weigh(string shape, float weight) =>
        m_Face.SetBlendShapeWeight(m_Face.GetBlendShapeIndex("blendShape1." + shape), weight);

    /// <summary>
    /// Runs one update and returns the face material's array. That array is null until the manager
    /// first writes it; for a head since made inactive it still holds the last values written.
    /// </summary>
    float[] Frame()
    {
        m_Wrinkles.OnUpdate(0.016f, 0.016f);
        return m_Material.GetFloatArray(WrinkleHelper.WrinkleInfos)!;
    }

    /// <summary>
    /// A left smile of 25 gives 0.5 and a right smile of 70 stops at 1. Dimple 40, frown 30 and
    /// mouthLeft 10 add up to 80 and give 0.8 in slot 9; a fully open jaw halves that to 0.4, yet
    /// leaves a smile of 50 at 1.
    /// </summary>
    [Theory]
    [InlineData("mouthSmile_L:25", 13, 0.5f)]
    [InlineData("mouthSmile_R:70", 14, 1f)]
    [InlineData("mouthDimple_L:40 mouthFrown_L:30 mouthLeft:10", 9, 0.8f)]
    [InlineData("mouthDimple_L:40 mouthFrown_L:30 mouthLeft:10 jawOpen:100", 9, 0.4f)]
    [InlineData("cheekPuff:50 jawOpen:100", 6, 0.125f)]
    [InlineData("mouthSmile_L:50 jawOpen:100", 13, 1f)]
    public void Expression_shapes_become_wrinkle_weights_damped_by_the_open_jaw(
        string weights,
        int slot,
        float wrinkle
    )
    {
        foreach (var pair in weights.Split(' '))
        {
            var parts = pair.Split(':');
            Weigh(
                parts[0],
                float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)
            );
        }

        var infos = Frame();

        Assert.Equal(WrinkleHelper.WrinkleSlotCount, infos.Length);
        Assert.Equal(wrinkle, infos[slot], 4);
        Assert.Equal(0f, infos[0]);
        Assert.Equal(0f, infos[20]);
    }

    [Fact]
    public void A_smile_wrinkles_every_frame_and_an_inactive_head_keeps_its_last_wrinkles()
    {
        Weigh("mouthSmile_L", 50);
        Assert.Equal(1f, Frame()[13]);
        Weigh("mouthSmile_L", 10);
        Assert.Equal(0.2f, Frame()[13], 4);

        // An active head would go to 1 at the next weight, so reading 0.2 again shows that the
        // update was skipped and the array was not cleared.
        m_Wrinkles.SetActive(m_Head, false);
        Weigh("mouthSmile_L", 100);
        Assert.Equal(0.2f, Frame()[13], 4);
    }

    [Fact]
    public void A_head_missing_a_wrinkle_shape_is_never_written_and_an_unloaded_view_registers_nothing()
    {
        var other = new SceneObject("Plain");
        var mesh = new Mesh("plain") { Positions = [Vector3.Zero] };
        mesh.AddBlendShape(new BlendShape("blendShape1.mouthSmile_L", new Vector3[1], []));
        var face = other.AddComponent<SkinnedMeshRenderer>();
        face.SharedMesh = mesh;
        face.Materials = [new Material(Shader.Find("character"), "PlainFace")];
        int view = GameViewObjectManager.Instance.ConnectGameObject("Plain");
        m_Wrinkles.Register(view);
        m_Wrinkles.SetActive(view, true);
        // Index 0 is this mesh's only shape. At full weight it would show on a complete head, so a
        // null array means the head was skipped, not that its weights were zero.
        face.SetBlendShapeWeight(0, 100);

        m_Wrinkles.OnUpdate(0.016f, 0.016f);

        Assert.Null(face.Materials[0].GetFloatArray(WrinkleHelper.WrinkleInfos));
        // No view was connected under this id, so registering it must neither throw nor leave a
        // helper behind.
        m_Wrinkles.Register(12345);
        Assert.Null(m_Wrinkles.GetHelper(12345));
    }
}
