using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxGame.WeatherSystem;

namespace Game.Sample;

/// <summary>
/// The sample's sky and weather: a weather system with the day's profile list (sample/weather/day.list), a sky
/// body that carries the sun's and moon's place, bolts for the storm and a sun flare, and a few lamps that light up
/// at dusk. Scripts move the hours and the weather (sample/scripts/sample/weather.lua).
/// </summary>
public static class SampleWeather
{
    public const string ListPath = "weather/day.list";

    public static void Build(Light sun)
    {
        RenderSettings.Sun = sun;
        RenderSettings.Skybox = new Material(Shader.Find("sky"), "Sky");
        // Held through the weather's assets, so that the fields' default list (the same file) is this very list.
        var list = WeatherAssets.Load(ListPath) as WeatherProfileList;
        var holder = new SceneObject("WeatherSystem");
        var weather = holder.AddComponent<WeatherSystem>();
        weather.Enabled = false;
        weather._weatherProfileList = list;
        var made = holder.AddComponent<MadeForWeather>();
        weather._weatherResources = Resources(made.Objects);
        made.Lightning = weather._weatherResources.LightningAsset;
        SampleRain.Build(weather);
        weather.Enabled = true;
        weather.SeedRandom(20261229);
        new SceneObject("Wind")
        {
            Transform = { EulerAngles = new Vector3(0f, 60f, 0f) },
        }.AddComponent<WindZone>();
        Lamps(made.Objects);
    }

    static WeatherResources Resources(List<EngineObject> made)
    {
        var moon = Made(made, new Template("Sky body"));
        var lightning = new LightningMeshGenerator();
        // Bolts of the automatic strikes (1200 m from the clouds) and of ground strikes (60 m), made once, each
        // along its own forward, as the weather places them.
        for (int i = 0; i < 3; i++)
        {
            var sky = lightning.GenerateMesh(Vector3.Zero, new Vector3(0f, 0f, 1200f), false);
            sky.Name = $"sky bolt {i} hitGround:False";
            lightning.meshes.Add(sky);
            var ground = lightning.GenerateMesh(Vector3.Zero, new Vector3(0f, 0f, 60f), true);
            ground.Name = $"ground bolt {i} hitGround:True";
            lightning.meshes.Add(ground);
        }
        return new WeatherResources
        {
            Moon = moon,
            LightningAsset = lightning,
            SunFlare = SunFlare(made),
            rainbowPrefab = WeatherResources.AssetPrefix + "models/rainbow.template",
            ScreenSpaceParticle = ScreenSpaceParticles(made),
            SSPRainTexture = WeatherResources.AssetPrefix + SampleHud.RainStreaks,
            SSPSandStormTexture = WeatherResources.AssetPrefix + SampleHud.RainStreaks,
            SSPDustTexture = WeatherResources.AssetPrefix + SampleHud.RainStreaks,
            SSPWorldToUVFactor = 0.05f,
        };
    }

    /// <summary>
    /// The storm's streaks close to the camera: a sphere seen from inside and two sheets across the wind, one ahead
    /// and one behind, all drawn with the three scrolling layers of the screen-space particle shader.
    /// </summary>
    static Template ScreenSpaceParticles(List<EngineObject> made)
    {
        var template = Made(made, new Template("Screen-space particles"));
        var shader = Shader.Find("screenparticles");
        var zone = template.Add("sphere_zone");
        Renderer(zone, Made(made, InsideOut(Mesh.CreateSphere(6f, 16, 8))));
        var front = template.Add("front_plane", zone.Transform);
        front.Transform.LocalPosition = new Vector3(0f, 0f, 2.5f);
        front.Transform.LocalScale = new Vector3(8f, 6f, 0.01f);
        Renderer(front, Made(made, Mesh.CreateCube()));
        var back = template.Add("back_plane", zone.Transform);
        back.Transform.LocalPosition = new Vector3(0f, 0f, -2.5f);
        back.Transform.LocalScale = new Vector3(8f, 6f, 0.01f);
        Renderer(back, Made(made, Mesh.CreateCube()));
        return template;

        void Renderer(SceneObject so, Mesh mesh)
        {
            var renderer = so.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.CastShadows = false;
            renderer.Material = Made(
                made,
                new Material(shader, so.Name) { RenderQueue = Material.TransparentQueue + 50 }
            );
        }
    }

    /// <summary>A mesh turned inside out, so that a camera within it sees its faces.</summary>
    static Mesh InsideOut(Mesh mesh)
    {
        var indices = mesh.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3)
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        mesh.Indices = indices;
        return mesh;
    }

    static Template SunFlare(List<EngineObject> made)
    {
        var flare = Made(made, new Template("Sun flare"));
        var root = flare.Root;
        var component = root.AddComponent<Sunflare>();
        component.material = Made(
            made,
            new Material(Shader.Find("sunflare"), "Sun flare")
            {
                RenderQueue = Material.TransparentQueue + 100,
            }
        );
        var glow = new Rect(0f, 0f, 0.5f, 0.5f);
        var ring = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var dot = new Rect(0f, 0.5f, 0.5f, 0.5f);
        component.asset = new FlareAsset
        {
            flareSprite = Made(made, Atlas(64)),
            fadeWithScale = true,
            spriteBlocks =
            [
                Sprite(glow, 2.2f, 1f, new Color(1f, 0.92f, 0.75f, 0.9f)),
                Sprite(ring, 1.4f, 0.45f, new Color(0.7f, 0.85f, 1f, 0.5f)),
                Sprite(dot, 0.5f, -0.3f, new Color(1f, 0.7f, 0.4f, 0.6f)),
                Sprite(ring, 0.9f, -0.8f, new Color(0.6f, 1f, 0.7f, 0.45f)),
            ],
        };
        return flare;
    }

    static SpriteData Sprite(Rect block, float scale, float offset, Color color) =>
        new()
        {
            block = block,
            scale = scale,
            offset = offset,
            color = color,
        };

    // Four cells: a soft glow, a thin ring and a small dot (the fourth is left clear).
    static Texture2D Atlas(int cell)
    {
        int size = cell * 2;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int cx = x / cell,
                cy = y / cell;
            float u = (x % cell + 0.5f) / cell * 2f - 1f,
                v = (y % cell + 0.5f) / cell * 2f - 1f;
            float r = MathF.Sqrt(u * u + v * v);
            float a = (cx, cy) switch
            {
                (0, 0) => MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.5f),
                (1, 0) => Math.Clamp(1f - MathF.Abs(r - 0.8f) * 12f, 0f, 1f),
                (0, 1) => Math.Clamp((0.6f - r) * 6f, 0f, 1f),
                _ => 0f,
            };
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(a * 255f);
        }
        var tex = new Texture2D(size, size, "Sun flare atlas");
        tex.SetPixels(rgba);
        return tex;
    }

    // Lamps round the plaza that follow the hour: dark by day, warm from dusk to dawn.
    static void Lamps(List<EngineObject> made)
    {
        var colour = new Gradient();
        colour.SetKeys(
            [
                new GradientColorKey(new Color(1f, 0.75f, 0.45f), 0f),
                new GradientColorKey(new Color(1f, 0.8f, 0.55f), 0.5f),
                new GradientColorKey(new Color(1f, 0.7f, 0.4f), 1f),
            ],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]
        );
        var post = Made(made, new Material(Shader.Lit) { Color = new Color(0.2f, 0.2f, 0.22f) });
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(-6f + i * 6f, 0f, 9f);
            var pole = new SceneObject($"Lamp post {i}");
            pole.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
            pole.Transform.LocalScale = new Vector3(0.15f, 3f, 0.15f);
            var r = pole.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Material = post;
            var bulb = new SceneObject($"Lamp {i}");
            bulb.Transform.Position = at + new Vector3(0f, 3.2f, 0f);
            var light = bulb.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 9f;
            light.Intensity = 0f;
            var tod = bulb.AddComponent<TODLight>();
            tod.LerpTime = 2;
            tod.LightColor = colour;
            tod.LightIntensity = 1f;
            // Off from 7 to 17, full from 19 to 5.
            tod.LightIntensityMultiplier = new AnimationCurve([
                new Keyframe(0f, 3f),
                new Keyframe(5f, 3f),
                new Keyframe(7f, 0f),
                new Keyframe(17f, 0f),
                new Keyframe(19f, 3f),
                new Keyframe(23f, 3f),
            ]);
            tod.OnTodChangedCallback.Add(
                (c, intensity, _) =>
                {
                    light.Color = c;
                    light.Intensity = intensity;
                }
            );
        }
    }

    static T Made<T>(List<EngineObject> made, T o)
        where T : EngineObject
    {
        made.Add(o);
        return o;
    }
}

/// <summary>
/// What the sample made for its weather in code (templates, their meshes and materials, the flare's atlas, the
/// bolts), destroyed with the weather's holder when the game ends, so that a reboot builds them anew without
/// leaving the last ones behind.
/// </summary>
public sealed class MadeForWeather : Behaviour
{
    internal List<EngineObject> Objects { get; } = [];

    internal LightningMeshGenerator? Lightning { get; set; }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        foreach (var o in Objects)
            if (IsAlive(o))
                Destroy(o);
        Objects.Clear();
        Lightning?.Release();
        Lightning = null;
    }
}
