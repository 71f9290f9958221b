using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Tests;

/// <summary>
/// Blended world renderers and instances of one layer, order and queue draw back to front from wherever they are seen.
/// </summary>
public sealed class TransparentDepthOrderTests : RenderTest
{
    World? m_World;

    protected override void Cleanup() => m_World?.Dispose();

    // A sheet as a render entity of the entity world: one instance of the batch of its material.
    void EntitySheet(Material material, float z)
    {
        m_World ??= new World("sorted instances");
        m_World.GetOrCreateSystem<EntityRenderSystem>();
        var m = m_World.EntityManager;
        var e = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<NonUniformScale>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<RenderBounds>(),
            ComponentType.ReadWrite<WorldRenderBounds>()
        );
        m.SetComponentData(e, new Translation { Value = new Vector3(0f, 0f, z) });
        m.SetComponentData(e, new NonUniformScale { Value = new Vector3(2f, 2f, 0.05f) });
        m.SetComponentData(e, new RenderBounds { Value = new Bounds(Vector3.Zero, Vector3.One) });
        m.AddSharedComponentData(e, new RenderMesh { Mesh = Mesh.Cube, Material = material });
    }

    static MeshRenderer Sheet(
        string name,
        Color color,
        float z,
        int queue = Material.TransparentQueue
    )
    {
        var so = new SceneObject(name);
        so.Transform.Position = new Vector3(0f, 0f, z);
        so.Transform.LocalScale = new Vector3(2f, 2f, 0.05f);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        // Opaque colours in a blended queue: whichever draws last covers the other where they overlap.
        r.Material = new Material(Shader.Lit) { Color = color, RenderQueue = queue };
        return r;
    }

    static string OnTop(Color c) => c.G > c.R ? "green" : "red";

    [Theory]
    // Seen from -z the red sheet is nearer, from +z the green one; the red one is made first either way.
    [InlineData(-5f, "red")]
    [InlineData(8f, "green")]
    public void The_nearer_of_two_overlapping_sheets_draws_over_the_farther(
        float eyeZ,
        string onTop
    )
    {
        AddCamera(new Vector3(0.3f, 0.2f, eyeZ), new Vector3(0f, 0f, 1.5f));
        AddSun(new Vector3(0f, eyeZ < 0f ? 0f : 180f, 0f));
        Sheet("Red", Color.Red, 1f);
        Sheet("Green", Color.Green, 2f);

        var c = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(OnTop(c) == onTop, $"was {c}, expected {onTop} on top");
    }

    [Fact]
    public void A_later_queue_draws_over_a_nearer_sheet_of_an_earlier_one()
    {
        AddCamera(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 1.5f));
        AddSun(Vector3.Zero);
        Sheet("Red", Color.Red, 1f);
        Sheet("Green", Color.Green, 2f, Material.TransparentQueue + 1);
        var top = Sheet("Blue", Color.Blue, 3f);

        var c = Draw().GetPixel(Width / 2, Height / 2);
        Assert.True(c.G > c.R && c.G > c.B, $"was {c}, expected the later queue's green on top");

        top.SortingOrder = 1;
        c = Draw().GetPixel(Width / 2, Height / 2);
        Assert.True(c.B > c.R && c.B > c.G, $"was {c}, expected the higher order's blue on top");
    }

    [Theory]
    // Red is made first, so its batch comes first in the group; whichever is nearer must cover the other.
    [InlineData("two batches", -5f, "red")]
    [InlineData("two batches", 8f, "green")]
    [InlineData("an instance and a renderer", -5f, "red")]
    [InlineData("an instance and a renderer", 8f, "green")]
    // Red at 1 and 3 on either side of green at 2: a red instance is nearest from both sides.
    [InlineData("one batch either side of another", -5f, "red")]
    [InlineData("one batch either side of another", 8f, "red")]
    public void Blended_instances_draw_back_to_front_among_the_other_transparents(
        string arrangement,
        float eyeZ,
        string onTop
    )
    {
        Renderer.Multisampling = false;
        AddCamera(new Vector3(0.3f, 0.2f, eyeZ), new Vector3(0f, 0f, 1.5f));
        AddSun(new Vector3(0f, eyeZ < 0f ? 0f : 180f, 0f));
        var red = new Material(Shader.Lit)
        {
            Color = Color.Red,
            RenderQueue = Material.TransparentQueue,
        };
        var green = new Material(Shader.Lit)
        {
            Color = Color.Green,
            RenderQueue = Material.TransparentQueue,
        };
        EntitySheet(red, 1f);
        if (arrangement == "an instance and a renderer")
            Sheet("Green", Color.Green, 2f);
        else
            EntitySheet(green, 2f);
        if (arrangement == "one batch either side of another")
            EntitySheet(red, 3f);
        m_World!.Update();

        var c = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(OnTop(c) == onTop, $"{arrangement}: was {c}, expected {onTop} on top");
        Assert.Empty(Errors);
    }
}
