using Game.ComponentManagement;
using Game.CustomAvatar;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxTools.ContentBuilder.Tests;

/// <summary>
/// The booth's cooked head as the game finds it: its face is the head-tagged skinned renderer that talking plays
/// phoneme texts on, and its face material takes the wrinkles of its expression.
/// </summary>
// Its objects live in the engine, so it runs apart from the tests that wipe the engine as they start.
[Collection("file system")]
public sealed class BoothFaceTests : IDisposable
{
    readonly GameComponentManager m_Components = GameComponentManager.Instance;
    readonly FaceWrinkleManager m_Wrinkles = FaceWrinkleManager.Instance;
    readonly List<EngineObject> m_Made = [];
    readonly SceneObject m_Head;
    readonly int m_View;

    public BoothFaceTests()
    {
        AnimationAssets.Register();
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        var bytes = SeededAvatar
            .Cook(AvatarCookTests.BoothFile, "avatar/booth.avatar")
            .Single(f => f.Path == "avatar/booth_head.vxmodel")
            .Bytes;
        var path = "avatar/booth_head.vxmodel";
        var built = ModelObjects.Build(path, ModelAssets.Parse(path, bytes));
        m_Made.AddRange(built);
        m_Head = EngineObject.Instantiate((Template)built[0]);
        m_Made.Add(m_Head);
        m_Head.Name = "BoothFaceTestsHead";
        m_View = views.ConnectGameObject(m_Head.Name);
    }

    public void Dispose()
    {
        m_Components.UnregisterFaceRenderer(m_View);
        m_Wrinkles.UnRegister(m_View);
        foreach (var o in m_Made)
            if (EngineObject.IsAlive(o))
                EngineObject.DestroyNow(o);
    }

    [Fact]
    public void The_cooked_face_is_found_by_its_head_tag_and_a_phoneme_text_moves_its_mouth()
    {
        m_Components.RegisterFaceRenderer(m_View);
        var face = m_Components.GetFaceRenderer(m_View);
        Assert.NotNull(face);
        var mesh = face!.SharedMesh!;
        int jaw = mesh.GetBlendShapeIndex("blendShape1.jawOpen");
        int close = mesh.GetBlendShapeIndex("blendShape1.mouthClose");

        m_Components.PlayMouthAction(m_View, "[0.0,'a',0.3,'b',0.6,'Idle',0.9,'Idle']");
        var jawSeen = new List<float>();
        var closeSeen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            m_Components.OnLateUpdate(1 / 30f, 1 / 30f);
            jawSeen.Add(face.GetBlendShapeWeight(jaw));
            closeSeen.Add(face.GetBlendShapeWeight(close));
        }

        // The open "a" drops the jaw; the "b" after it closes the lips; the mouth ends at rest.
        Assert.True(jawSeen.Max() > 20f, $"the jaw opened at most {jawSeen.Max()}");
        Assert.True(closeSeen.Max() > 5f, $"the lips closed at most {closeSeen.Max()}");
        Assert.True(jawSeen[^1] < 1f, $"the jaw stayed at {jawSeen[^1]}");
    }

    [Fact]
    public void A_smile_on_the_cooked_face_wrinkles_its_face_material()
    {
        m_Wrinkles.Register(m_View);
        m_Wrinkles.SetActive(m_View, true);
        var helper = m_Wrinkles.GetHelper(m_View)!;
        Assert.NotNull(helper.faceMaterial);
        var face = helper.headSkinRenderer!;
        face.SetBlendShapeWeight(
            face.SharedMesh!.GetBlendShapeIndex("blendShape1.mouthSmile_L"),
            25f
        );

        m_Wrinkles.OnUpdate(1 / 30f, 1 / 30f);

        var wrinkles = helper.faceMaterial!.GetFloatArray("wrinkleInfos")!;
        Assert.Equal(WrinkleSlots, wrinkles.Length);
        Assert.Equal(0.5f, wrinkles[13], 4);
        Assert.Equal(0f, wrinkles[14]);
    }

    const int WrinkleSlots = VxGame.CharacterCustomization.Runtime.WrinkleHelper.WrinkleSlotCount;
}
