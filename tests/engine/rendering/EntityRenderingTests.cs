using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Tests;

/// <summary>Render entities of a world draw through their batch group, culled by their flags, bands and frustum.</summary>
public sealed class EntityRenderingTests : RenderTest
{
    World? m_World;

    protected override void Cleanup() => m_World?.Dispose();

    WorldEntity Cube(
        Material material,
        Vector3 position,
        float scale = 1f,
        EntityShadowMode shadows = EntityShadowMode.On
    )
    {
        m_World ??= new World("render test");
        m_World.GetOrCreateSystem<EntityRenderSystem>();
        var m = m_World.EntityManager;
        var e = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<NonUniformScale>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<RenderBounds>(),
            ComponentType.ReadWrite<WorldRenderBounds>()
        );
        m.SetComponentData(e, new Translation { Value = position });
        m.SetComponentData(e, new NonUniformScale { Value = new Vector3(scale) });
        m.SetComponentData(e, new RenderBounds { Value = new Bounds(Vector3.Zero, Vector3.One) });
        m.AddSharedComponentData(
            e,
            new RenderMesh
            {
                Mesh = Mesh.Cube,
                Material = material,
                CastShadows = shadows,
                ReceiveShadows = true,
            }
        );
        return e;
    }

    public static TheoryData<string> Hidden =>
        new() { "flag off", "out of its band", "template", "switched off", "behind the camera" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_render_entity_draws_unless_its_flag_band_template_state_or_frustum_says_no(
        string why
    )
    {
        RenderSettings.AmbientColor = Color.White;
        Renderer.Multisampling = false;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var red = new Material(Shader.Lit) { Color = new Color(1f, 0f, 0f) };
        var shown = Cube(red, new Vector3(-1.2f, 0f, 0f));
        var tested = Cube(
            red,
            why == "behind the camera" ? new Vector3(1.2f, 0f, -10f) : new Vector3(1.2f, 0f, 0f)
        );
        var m = m_World!.EntityManager;
        m.AddComponentData(shown, new RenderVisible { Value = true });
        switch (why)
        {
            case "flag off":
                m.AddComponentData(tested, new RenderVisible { Value = false });
                break;
            case "out of its band":
                m.AddComponentData(
                    tested,
                    new LodRequirement
                    {
                        WorldReferencePosition = new Vector3(1.2f, 0, 0),
                        MinDist = 0,
                        MaxDist = 3,
                    }
                );
                m.AddComponentData(
                    shown,
                    new LodRequirement
                    {
                        WorldReferencePosition = new Vector3(-1.2f, 0, 0),
                        MinDist = 3,
                        MaxDist = 50,
                    }
                );
                break;
            case "template":
                m.AddComponent<TemplateTag>(tested);
                break;
            case "switched off":
                m.SetEnabled(tested, false);
                break;
        }
        m_World.Update();
        var frame = Draw();

        var left = frame.GetPixel(Width / 2 - 30, Height / 2);
        var right = frame.GetPixel(Width / 2 + 30, Height / 2);
        Assert.True(left.R > 0.5f && left.G < 0.2f, $"the shown cube is {left}");
        Assert.True(right.R < 0.1f, $"the {why} cube is {right}");
        var system = m_World.GetExistingSystem<EntityRenderSystem>()!;
        Assert.Equal(1, system.LastVisibleCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Render_entities_cast_shadows_unless_their_mode_is_off()
    {
        float ShadeUnder(EntityShadowMode mode)
        {
            m_World?.Dispose();
            m_World = null;
            RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
            Renderer.Multisampling = false;
            var sun = AddSun(new Vector3(90f, 0f, 0f), shadows: LightShadows.Hard);
            var camera = AddCamera(new Vector3(0f, 6f, -6f), Vector3.Zero);
            var ground = AddMesh("Ground", Mesh.CreatePlane(20f, 2), Color.White, Vector3.Zero);
            Cube(
                new Material(Shader.Lit) { Color = Color.White },
                new Vector3(2f, 2f, 0f),
                1.5f,
                mode
            );
            m_World!.Update();
            var frame = Draw();
            var probe = camera.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
            var c = frame.GetPixel((int)probe.X, (int)probe.Y);
            EngineObject.DestroyNow(camera.SceneObject);
            EngineObject.DestroyNow(sun.SceneObject);
            EngineObject.DestroyNow(ground.SceneObject);
            return Brightness(c);
        }

        float off = ShadeUnder(EntityShadowMode.Off);
        float on = ShadeUnder(EntityShadowMode.On);
        Assert.True(on < off - 0.2f, $"under the cube: {on} with its shadow, {off} without");
    }
}
