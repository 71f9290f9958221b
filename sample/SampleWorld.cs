using System.Numerics;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Rendering;

namespace Game.Sample;

/// <summary>
/// The small world that <c>./vx run</c> shows: a textured ground, cargo crates on the quay, a ring of stones on
/// the green, the training ground's pillars and their painted balls under an evening sun with shadows, and a
/// camera to walk around it. Everything is made from seeded code.
/// </summary>
public static class SampleWorld
{
    public const string SceneName = "Sample";
    const uint Seed = 20261228;

    /// <summary>Where the quay's cargo crates stand, and the middle of the ring of stones.</summary>
    public static readonly Vector3 Cargo = new(-40f, 0f, -95.5f);
    public static readonly Vector3 StoneRing = new(-20f, 0f, -12f);

    // The quay's flags run from the quay's edge at the water (z = -100) this far inland; one texture tile covers
    // FlagTile metres.
    const float QuayLand = -100f,
        QuayDepth = 12f,
        FlagTile = 4f;

    public static void Build(Scene scene)
    {
        SampleEffects.Register();
        RenderSettings.AmbientColor = new Color(0.34f, 0.38f, 0.46f);

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.93f, 0.82f);
        light.Intensity = 1.6f;
        light.Shadows = LightShadows.Soft;
        SampleWeather.Build(light);

        var ground = new SceneObject("Ground");
        ground
            .AddComponent<MeshRenderer>()
            .Set(
                Mesh.CreatePlane(200f, 20),
                Lit(Color.White, SampleTextures.Ground(512, Seed), 25f)
            );

        // The quay: a band of stone flags between the grass and the quay's edge at the water, along the whole
        // waterfront, just over the ground and under the harbour street's cobbles where that comes down to it.
        var flags = Lit(Color.White, SampleTextures.Flagstones(256, Seed + 3), 1f);
        flags.SetVector(
            Material.TilingProperty,
            new Vector4(200f / FlagTile, QuayDepth / FlagTile, 0f, 0f)
        );
        var quay = Spawn(
            "Quay",
            Mesh.Cube,
            flags,
            new Vector3(0f, 0.005f, QuayLand + QuayDepth * 0.5f)
        );
        quay.Transform.LocalScale = new Vector3(200f, 0.01f, QuayDepth);
        quay.GetComponent<MeshRenderer>()!.CastShadows = false;

        var planks = SampleTextures.Planks(256, Seed + 1);
        var crate = Lit(Color.White, planks, 1f);
        var random = new Noise(Seed + 2);
        // Cargo landed on the quay west of the pier, waiting to be carted up the harbour street.
        for (int i = 0; i < 7; i++)
        {
            float angle = i * 0.9f + random.Lattice(i, 1) * 0.5f;
            float distance = 1.5f + random.Lattice(i, 2) * 2.5f;
            float size = 0.8f + random.Lattice(i, 3) * 0.9f;
            var box = Spawn(
                $"Crate {i}",
                Mesh.Cube,
                crate,
                Cargo
                    + new Vector3(
                        MathF.Sin(angle) * distance * 1.6f,
                        size * 0.5f,
                        MathF.Cos(angle) * distance * 0.6f
                    )
            );
            box.Transform.LocalScale = new Vector3(size);
            box.Transform.EulerAngles = new Vector3(0f, random.Lattice(i, 4) * 90f, 0f);
        }
        var top = Spawn("Crate on top", Mesh.Cube, crate, new Vector3(0f, 0f, 0f));
        top.Transform.SetParent(SceneObject.Find("Crate 0")!.Transform, keepWorldPose: false);
        top.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        top.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);

        // An old ring of stones on the green south-west of the square.
        var stone = Lit(new Color(0.62f, 0.6f, 0.57f), null, 1f);
        for (int i = 0; i < 12; i++)
        {
            float angle = i * MathF.PI * 2f / 12f;
            var rock = Spawn(
                $"Stone {i}",
                SampleMeshes.Rock(Seed + 10 + (uint)i, 0.6f + random.Lattice(i, 5) * 0.4f),
                stone,
                StoneRing + new Vector3(MathF.Sin(angle) * 5f, 0.25f, MathF.Cos(angle) * 5f)
            );
            rock.Transform.EulerAngles = new Vector3(0f, i * 47f, 0f);
        }

        var column = Lit(new Color(0.85f, 0.82f, 0.76f), null, 1f);
        for (int i = 0; i < 4; i++)
        {
            var pillar = Spawn(
                $"Pillar {i}",
                Mesh.Cube,
                column,
                new Vector3(-8f + i * 5.3f, 2.5f, 16f)
            );
            pillar.Transform.LocalScale = new Vector3(0.8f, 5f, 0.8f);
        }

        Color[] paints =
        [
            new(0.85f, 0.2f, 0.15f),
            new(0.2f, 0.45f, 0.85f),
            new(0.95f, 0.75f, 0.2f),
        ];
        // Painted balls crown the first three pillars at the plaza's far side.
        for (int i = 0; i < paints.Length; i++)
        {
            var ball = Spawn(
                $"Ball {i}",
                Mesh.Sphere,
                Lit(paints[i], null, 1f),
                new Vector3(-8f + i * 5.3f, 5.6f, 16f)
            );
            ball.Transform.LocalScale = new Vector3(1.2f);
        }

        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 3f, -9f);
        eye.Transform.LookAt(new Vector3(0f, 1f, 5f), new Vector3(0f, 1f, 0f));
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.70f, 0.88f);
        // Far enough for the sea and the hills to reach the horizon.
        camera.Far = 1200f;
        // What is put away on the hidden layer (hidden nameplates, parked pool copies, switched-off interactive
        // objects) stays out of the picture; the cut-scenes' cameras take this mask from the main one.
        camera.CullingMask = ~ViDizurevoz.Core.LayerDefine.Hidden;
        // Off until a quality level switches it on.
        eye.AddComponent<VxGame.PostProcessing.MotionBlurController>();
        FollowCameraRig.Build(eye, scene);
        SampleCourse.Build();
        SampleScenery.Build();
        SampleMecha.Build();
        SampleStreaming.Build();
        BakePlaza();

        SampleOverlay.Build();
    }

    // The plaza's navigation surface, baked from the colliders standing on it now; the game's navigation
    // takes it up when the scene has loaded.
    static void BakePlaza()
    {
        var surface = new SceneObject("Plaza navigation").AddComponent<NavMeshSurface>();
        surface.LayerMask = Game.Common.GameConst.NavMeshLayerMask;
        surface.Center = new Vector3(0f, 3f, 6f);
        surface.Size = new Vector3(48f, 8f, 44f);
        surface.OverrideTileSize = true;
        surface.TileSize = 64f;
        surface.BuildNavMesh();
    }

    static Material Lit(Color color, Texture2D? texture, float tiling)
    {
        var material = new Material(Shader.Lit) { Color = color, MainTexture = texture };
        material.SetVector(Material.TilingProperty, new Vector4(tiling, tiling, 0f, 0f));
        return material;
    }

    static SceneObject Spawn(string name, Mesh mesh, Material material, Vector3 position)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.AddComponent<MeshRenderer>().Set(mesh, material);
        return so;
    }

    static void Set(this MeshRenderer renderer, Mesh mesh, Material material)
    {
        renderer.Mesh = mesh;
        renderer.Material = material;
    }
}
