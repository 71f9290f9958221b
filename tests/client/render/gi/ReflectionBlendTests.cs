/*
 * Checks how the characters' reflection map changes when the player crosses from one region to
 * another. LoadRegion ties a region to a cube of one flat colour, WalkTo moves the player and
 * updates the managers, and Step then lets the blend draw over the following frames. The statue's
 * pixel shows the result, while StepsDrawn shows how much drawing it took. The managers are
 * process-wide singletons, so the constructor disposes of old ones before it asks for new ones,
 * and Cleanup disposes of them again.
 */
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.EnvReflection;
using VxGame.Regions;
using VxGame.TresselStreaming;
using VxGame.WeatherSystem;
using VxGame.WeatherSystem.Tests;

namespace VxGame.GI.Tests;

/// <summary>
/// A polished statue at a border between two reflection regions: the west one's cube mirrors red, the east one's
/// blue. The statue mirrors its surroundings wholly, so its pixels show the characters' blended map.
/// </summary>
public sealed class ReflectionBlendTests : WeatherTest
{
    Vector3 m_Player = new(-20f, 0f, 0f);
    readonly EnvReflectionManager m_Slots;
    readonly RuntimeRegionManager m_Regions;

    public ReflectionBlendTests()
    {
        // Managers other tests left behind would keep their own receivers and layers.
        if (RuntimeRegionManager.HasInstance)
            RuntimeRegionManager.Instance.Dispose();
        if (EnvReflectionManager.HasInstance)
            EnvReflectionManager.Instance.Dispose();
        if (CharacterEnvReflectionBlend.HasInstance)
            CharacterEnvReflectionBlend.Instance.Dispose();
        WeatherRenderFeature.Install();
        // Set before the managers are created below, so that the new region manager works with
        // this single receiver; Cleanup puts the search by reflection back.
        RegionEventHandler.Discover = () => [new RegionEventTransfer()];
        LogicInterface.StreamingRefPosition = () => m_Player;
        m_Slots = EnvReflectionManager.Instance;
        m_Regions = RuntimeRegionManager.Instance;
        var statue = new SceneObject("Statue");
        statue.Transform.Position = new Vector3(0f, 2f, 0f);
        var r = statue.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateSphere(2.5f, 24, 16);
        r.Material = new Material(Shader.Find("character"), "Polished");
        r.Material.SetFloat(Shader.PropertyToID("_EnvReflectionStrength"), 1f);
    }

    protected override void Cleanup()
    {
        // Asking for Instance would create a blend just to dispose of it, so HasInstance is
        // checked first.
        if (CharacterEnvReflectionBlend.HasInstance)
            CharacterEnvReflectionBlend.Instance.Dispose();
        m_Slots.Dispose();
        m_Regions.Dispose();
        RegionEventHandler.Discover = VxGame
            .LodDistance
            .ReflectionUtility
            .GetInterfaceInstances<IRegionEnvntReceiver>;
        LogicInterface.StreamingRefPosition = null!;
    }

    static SoftAsset Map(string name, Color colour)
    {
        // Fills a square RGBA image with one colour, encodes it as ASTC and reads it back through
        // the map reader, so the test passes through the real file format. SetLoaded hands over
        // the result at once, with no streaming to wait for.
        int edge = EnvReflectionConstant.CubeSize;
        var texels = new byte[edge * edge * 4];
        for (int i = 0; i < texels.Length; i += 4)
        {
            texels[i] = (byte)(colour.R * 255f);
            texels[i + 1] = (byte)(colour.G * 255f);
            texels[i + 2] = (byte)(colour.B * 255f);
            texels[i + 3] = 255;
        }
        var soft = new SoftAsset { ResourceId = name.Length };
        soft.SetLoaded(
            OctahedralMaps.Read(name + ".vxoct", OctahedralMapFile.WriteAstc(edge, texels))
        );
        return soft;
    }

    // A 50 m square region west (x0 = -50) or east (x0 = 0) of the border at x = 0, with its cube.
    void LoadRegion(int region, int cube, float x0, Color colour)
    {
        // The bounds are 400 m tall, so height does not matter; the outline below gives the same
        // 50 m square on the ground.
        var bounds = new Bounds(new Vector3(x0 + 25f, 0f, 0f), new Vector3(50f, 400f, 50f));
        m_Regions.AddRegion(
            new StreamingAssetRegionData
            {
                regionId = region,
                typeMask = (uint)RegionType.EnvReflection,
                pointList = StreamingAssetRegionData.Outline([
                    new(x0, -25f),
                    new(x0, 25f),
                    new(x0 + 50f, 25f),
                    new(x0 + 50f, -25f),
                ]),
            },
            bounds
        );
        m_Slots.AddEnvTexture(cube, Map("cube" + cube, colour), bounds, region);
        // Pairs the region with its cube in the blend. Without this pair the blend ignores a
        // switch to the region.
        CharacterEnvReflectionBlend.Instance.AddRegionToCubemap(region, cube);
    }

    void WalkTo(float x)
    {
        // The order matters: the region manager must see the new position before the slots update.
        // This alone can change the target cube, but drawing the fade needs frames from Step.
        m_Player = new Vector3(x, 0f, 0f);
        m_Regions.UpdateRegion();
        m_Slots.Update();
    }

    /// <summary>
    /// Camera and statue centre are both at height 2, so the middle of the picture is the sphere's
    /// middle, and four rows off it is still on the sphere.
    /// </summary>
    Color Statue() => Draw().GetPixel(Width / 2, Height / 2 + 4);

    [Fact]
    public void A_shiny_statue_cross_fades_its_reflection_over_two_seconds_at_a_region_border()
    {
        LoadRegion(101, 1, -50f, new Color(1f, 0f, 0f));
        LoadRegion(102, 2, 0f, new Color(0f, 0f, 1f));
        WalkTo(-20f);
        // 70 frames at 30 a second are 2.33 s, enough to finish a two-second fade before the
        // colour is read.
        Step(70);
        var west = Statue();
        Assert.True(
            west.R > 0.8f && west.B < 0.1f,
            $"west of the border the statue mirrors red, not {west}"
        );

        var blend = CharacterEnvReflectionBlend.Instance;
        int before = blend.StepsDrawn;
        WalkTo(20f);
        Step(30); // one second: half way
        var half = Statue();
        // Both colours must show at half way. The range takes in a plain half, 0.5, as well as
        // about 0.73, which is a linear half in sRGB.
        Assert.InRange(half.R, 0.45f, 0.9f);
        Assert.InRange(half.B, 0.45f, 0.9f);

        Step(40);
        var east = Statue();
        Assert.True(
            east.B > 0.8f && east.R < 0.1f,
            $"after two seconds the statue mirrors blue, not {east}"
        );
        // Two seconds are 60 frames, so 10 to 12 steps mean that the map is redrawn about every
        // fifth or sixth frame, not in each one.
        Assert.InRange(blend.StepsDrawn - before, 10, 12);

        // Once the fade is over, further frames must draw nothing more.
        int done = blend.StepsDrawn;
        Step(10);
        Assert.Equal(done, blend.StepsDrawn);
    }

    [Fact]
    public void The_default_cube_is_drawn_in_one_full_step_and_a_switch_to_the_same_cube_does_not_restart()
    {
        // The constructor disposed of any earlier blend, so the step count starts from zero here.
        var blend = CharacterEnvReflectionBlend.Instance;
        blend.InitCharacterDefaultCube();
        Step();
        Assert.Equal(1, blend.StepsDrawn);
        Assert.True(blend.LastWeight >= 1f, $"was {blend.LastWeight}, expected >= 1f");

        // Region 0 maps to the default cube already targeted; its pair cannot be removed.
        blend.RemoveRegionToCubemap(0);
        // Neither the removal nor this repeated target may start a new fade, so five more frames
        // leave the count at 1.
        blend.SetTargetRegionCube(0);
        Step(5);
        Assert.Equal(1, blend.StepsDrawn);
        Assert.Equal(EnvReflectionConstant.DefaultCubeId, blend.TargetCubemapId);

        // A region with no cube yet is ignored until its map arrives; as the current region it is taken then.
        blend.SetTargetRegionCube(7);
        Assert.Equal(EnvReflectionConstant.DefaultCubeId, blend.TargetCubemapId);
        LoadRegion(7, 5, -50f, new Color(0f, 1f, 0f));
        WalkTo(-20f);
        // Checked without a frame in between: loading the cube and walking into its region are
        // enough to change the target.
        Assert.Equal(5, blend.TargetCubemapId);
    }

    [Fact]
    public void The_blended_map_has_every_mip_level_drawn()
    {
        LoadRegion(101, 1, -50f, new Color(0f, 1f, 0f));
        WalkTo(-20f);
        Step(70);
        var target = CharacterEnvReflectionBlend.Instance.Current!;
        // An edge of 512 halves down to 1 in ten levels, 0 to 9.
        Assert.Equal(10, target.MipCount);
        foreach (int mip in new[] { 0, 4, 9 })
        {
            var texels = target.ReadMipPixels(mip)!;
            // Four bytes a texel: mip 4 is 32 × 32, so 4096 bytes, and mip 9 is a single texel of
            // 4 bytes. Testing the first, a middle and the last level shows whether the smaller
            // ones were filled too.
            Assert.Equal(Math.Max(1, 512 >> mip) * Math.Max(1, 512 >> mip) * 4, texels.Length);
            Assert.True(
                texels[1] > 240 && texels[0] < 10,
                $"mip {mip} reads ({texels[0]}, {texels[1]}, {texels[2]})"
            );
        }
    }
}
