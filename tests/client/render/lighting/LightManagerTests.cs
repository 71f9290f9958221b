/*
 * Checks the light manager from registration to the frame's light list. Activating a lamp
 * registers it, Tick sets its state from the distance to the streaming reference, and
 * SortAndTruncateVisibleLightsList applies that state to the records it is given and fills the
 * glow arrays that GetFakeLightArg returns. The calls must come in that order, or the list works
 * on stale states. The managers, the quality level and the position hook are static, so each test
 * sets them up and puts them back.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.LightManager;
using VxGame.QualityManager;

namespace VxGame.WeatherSystem.Tests;

/// <summary>The light manager: who is on, fading or a glow by distance and priority, and the pipeline's light list.</summary>
public sealed class LightManagerTests : WeatherTest
{
    Vector3 m_Reference;

    public LightManagerTests()
    {
        LightManager.LightManager.ResetStatics();
        LensFlareManager.ResetStatics();
        // Level 2 lets the default priority 0 through and shuts out the priority 3 used below.
        LightSetting.loadLevel = 2;
        // Reads the field at each call, so a test moves the reference by assigning m_Reference; it
        // starts at the origin.
        LogicInterface.StreamingRefPosition = () => m_Reference;
    }

    protected override void Cleanup()
    {
        LogicInterface.StreamingRefPosition = null!;
        LightSetting.loadLevel = 2;
        LightManager.LightManager.ResetStatics();
        LensFlareManager.ResetStatics();
    }

    static LightManager.LightManager Manager => LightManager.LightManager.Instance;

    /// <summary>
    /// The lamp is configured while inactive because activation registers it with the manager, and
    /// values changed later are not picked up by that registration. The fade distance is left at
    /// the component's default.
    /// </summary>
    internal static Light Lamp(
        Vector3 at,
        float load = 50f,
        float fake = 100f,
        bool useFake = true,
        int priority = 0,
        LightType type = LightType.Point,
        float quad = 0.6f
    )
    {
        var so = new SceneObject("Lamp");
        so.SetActive(false);
        so.Transform.Position = at;
        var light = so.AddComponent<Light>();
        light.Type = type;
        light.Range = 8f;
        light.Intensity = 3f;
        light.Color = new Color(1f, 0.8f, 0.5f);
        var data = so.AddComponent<VxLightData>();
        data.loadDistance = load;
        data.fakeLightLoadDistance = fake;
        data.useFakeLight = useFake;
        data.priority = priority;
        data.fakeLightQuadSize = quad;
        so.SetActive(true);
        return light;
    }

    /// <summary>
    /// The rows imply a default fade of 10 m: at 45 m, (50 - 45) / 10 = 0.5. Attenuation alone does
    /// not tell whether a lamp is lit, since at 120 m it is 1 with both lamp and glow off; enable
    /// and useFake must be read with it.
    /// </summary>
    [Theory]
    [InlineData(30f, 0, true, 1f, false)]
    [InlineData(40f, 0, true, 1f, true)] // exactly L - F: in the fade band, still full
    [InlineData(45f, 0, true, 0.5f, true)]
    [InlineData(50f, 0, false, 0f, true)] // exactly L: off, a glow
    [InlineData(120f, 0, false, 1f, false)] // past the glow's reach
    [InlineData(30f, 3, false, 0f, false)] // priority above the quality level: nothing at any distance
    public void Distance_and_priority_decide_on_fading_off_and_glow(
        float distance,
        int priority,
        bool enable,
        float attenuation,
        bool useFake
    )
    {
        // The reference is at the origin, so x is the distance itself.
        var lamp = Lamp(new Vector3(distance, 0f, 0f), priority: priority);
        Manager.Tick();

        var r = Manager.GetRuntimeData(lamp.InstanceId)!;
        Assert.Equal((enable, useFake), (r.enable, r.useFake));
        Assert.Equal(attenuation, r.attenuation, 3);
    }

    [Fact]
    public void Registration_takes_point_and_spot_lights_once_unless_told_to_replace()
    {
        // This one carries light data like the other lamps, so its directional type is the only
        // reason it is turned away.
        var sun = Lamp(Vector3.Zero, type: LightType.Directional);
        Assert.Null(Manager.GetRuntimeData(sun.InstanceId));

        var lamp = Lamp(new Vector3(5f, 0f, 0f));
        var data = lamp.SceneObject.GetComponent<VxLightData>()!;
        var first = Manager.GetRuntimeData(lamp.InstanceId);
        // Kept as registered: a second registration without replacing changes nothing.
        lamp.Transform.Position = new Vector3(9f, 0f, 0f);
        lamp.Intensity = 30f;
        Manager.Load(lamp.Transform, lamp, data, null, false);
        Assert.Same(first, Manager.GetRuntimeData(lamp.InstanceId));
        // M41 is the translation along x. It still shows 5, the place at activation, although the
        // lamp has moved to 9.
        Assert.Equal(5f, first!.fakeLightMatrix.M41, 4);

        Manager.Load(lamp.Transform, lamp, data, null, true);
        var second = Manager.GetRuntimeData(lamp.InstanceId)!;
        Assert.NotSame(first, second);
        Assert.Equal(9f, second.fakeLightMatrix.M41, 4);
        // The glow colour is the light's colour times its intensity over pi: red is 1, so 30 /
        // 3.1416 gives about 9.549.
        Assert.Equal(30f / MathF.PI, second.fakeLightColor.X, 3);

        // Deactivating the object takes its light out of the registry.
        lamp.SceneObject.SetActive(false);
        Assert.Null(Manager.GetRuntimeData(lamp.InstanceId));
    }

    /// <summary>
    /// Builds the records the pipeline would pass in. The final colour starts at one, so after
    /// sorting it directly shows the factor the manager applied.
    /// </summary>
    static ArraySegment<VisibleLight> Records(params Light[] lights)
    {
        var records = new VisibleLight[lights.Length];
        for (int i = 0; i < lights.Length; i++)
            records[i] = new VisibleLight
            {
                Light = lights[i],
                LightType = lights[i].Type,
                FinalColor = Vector4.One,
                LocalToWorldMatrix = lights[i].Transform.LocalToWorldMatrix,
            };
        return records;
    }

    [Fact]
    public void For_the_main_camera_off_lights_leave_the_list_fading_ones_dim_and_both_count_as_seen()
    {
        // Against the 50 m load distance, the lamp at 10 m is fully on, the one at 45 m is at
        // half, and the one at 80 m is off.
        var near = Lamp(new Vector3(10f, 0f, 0f));
        var fading = Lamp(new Vector3(45f, 0f, 0f));
        var far = Lamp(new Vector3(80f, 0f, 0f));
        Manager.Tick();
        var list = Records(Sun, near, fading, far);
        int main = 0;

        // The limit of 8 exceeds the four records, so a light can only leave the list because it
        // is off.
        Assert.True(Manager.SortAndTruncateVisibleLightsList(Camera, 8, ref list, ref main));

        Assert.Equal([Sun, near, fading], list.Select(r => r.Light));
        Assert.Equal(0.5f, list[2].FinalColor.X, 3);
        // Marked as seen although it has left the list, because a lamp that is off may still need
        // its glow drawn.
        Assert.True(Manager.GetRuntimeData(far.InstanceId)!.visible);

        // For a camera other than the main one the list passes through unchanged: the far lamp
        // stays and the fading one keeps its full colour.
        var other = new SceneObject("Mirror").AddComponent<Camera>();
        var all = Records(near, fading, far);
        int none = -1;
        Manager.SortAndTruncateVisibleLightsList(other, 8, ref all, ref none);
        Assert.Equal(3, all.Count);
        Assert.Equal(1f, all[1].FinalColor.X);
    }

    [Fact]
    public void Past_the_pipeline_limit_the_nearest_by_biased_distance_stay_and_the_main_light_keeps_its_place()
    {
        var lamps = new Light[6];
        // Lamps stand at z = 4, 7, 10, 13, 16 and 19. The load distance of 500 keeps them fully
        // on, so only the sorting decides.
        for (int i = 0; i < lamps.Length; i++)
            lamps[i] = Lamp(new Vector3(0f, 2f, 4f + 3f * i), load: 500f);
        // The farthest lamp counts as if 20 m nearer.
        lamps[5].SceneObject.GetComponent<VxLightData>()!.lightAttenuationDistance = 20f;
        Manager.Tick();
        var list = Records([lamps[3], Sun, lamps[1], lamps[5], lamps[0], lamps[2], lamps[4]]);
        int main = 1;

        Manager.SortAndTruncateVisibleLightsList(Camera, 4, ref list, ref main);

        // The main light moves from index 1 to the front and uses one of the four places. The
        // index is passed by reference and must follow it.
        Assert.Equal(0, main);
        // The 20 m bias puts the farthest lamp before the nearest one, leaving two places for
        // lamps 0 and 1.
        Assert.Equal([Sun, lamps[5], lamps[0], lamps[1]], list.Select(r => r.Light));

        var unpinned = Records(lamps[2], lamps[0], lamps[1]);
        // With -1 there is no main light to pin, so both places go by distance.
        int none = -1;
        Manager.SortAndTruncateVisibleLightsList(Camera, 2, ref unpinned, ref none);
        Assert.Equal([lamps[0], lamps[1]], unpinned.Select(r => r.Light));
    }

    /// <summary>
    /// Reads a template from the sample folder four levels above the test binaries. Single throws
    /// unless the file holds exactly one template. The copy is positioned only after Instantiate,
    /// so its lights wake before they are in place.
    /// </summary>
    static SceneObject SampleTemplate(string path, Vector3 at)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "../../../../sample", path);
        var template = VxEngine
            .Content.TemplateAssets.Decode(path, File.ReadAllBytes(file))
            .OfType<Template>()
            .Single();
        var so = EngineObject.Instantiate(template);
        so.Transform.Position = at;
        return so;
    }

    // The hut by the road, looked into from the road at night: the room's two lamps keep their places among the
    // camera's eight lights over the street lamps nearer the camera, or the room is lit by none of them.
    [Fact]
    public void The_hut_s_lamps_keep_their_light_slots_over_the_nearer_street_lamps()
    {
        TemplateRenderers.Register();
        VxEngine.Physics.TemplateColliders.Register();
        LightTemplates.Register();
        var eye = new Vector3(16.7f, 2.5f, -3.7f);
        // Camera and streaming reference share one point, so fading and sorting measure from the
        // same place.
        Camera.Transform.Position = m_Reference = eye;
        var hut = SampleTemplate("models/hut.template", new Vector3(17f, 0f, 4.5f));
        var lights = new List<Light>();
        // Eight street lamps spiral round the eye, 45 degrees apart and 3 to 6.5 m away on the
        // ground. The hut's origin is about 8.2 m away, so distance alone would favour the street.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            float r = 3f + 0.5f * i;
            var lamp = SampleTemplate(
                "models/lamp.template",
                new Vector3(eye.X + r * MathF.Cos(a), 0f, eye.Z + r * MathF.Sin(a))
            );
            lights.Add(lamp.GetComponentInChildren<Light>()!);
        }
        var room = new List<Light>();
        hut.GetComponentsInChildren(room);
        Assert.Equal(2, room.Count);
        lights.AddRange(room);
        Manager.Tick();
        var list = Records([.. lights]);
        int none = -1;

        Manager.SortAndTruncateVisibleLightsList(Camera, 8, ref list, ref none);

        // Ten lights compete for eight places, so two street lamps have to give way.
        Assert.Equal(8, list.Count);
        Assert.Contains(room[0], list.Select(r => r.Light));
        Assert.Contains(room[1], list.Select(r => r.Light));
    }

    [Fact]
    public void A_frame_that_sees_more_lamps_than_any_before_sorts_them_without_allocating()
    {
        var lamps = new Light[300];
        for (int i = 0; i < lamps.Length; i++)
            lamps[i] = Lamp(new Vector3(0f, 2f, 4f + i), load: 500f);
        Manager.Tick();
        // A first call with six records, already over the limit of 4, runs the sorting path once
        // so that one-time costs fall outside the measurement.
        var few = Records(lamps[5], lamps[4], lamps[3], lamps[2], lamps[1], lamps[0]);
        int main = -1;
        Manager.SortAndTruncateVisibleLightsList(Camera, 4, ref few, ref main);
        // Farthest first, so the expected result needs a real sort. The array is made here because
        // its own allocation must not be counted.
        var all = Records([.. lamps.Reverse()]);
        main = -1;

        // Counts only this thread's allocations, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Manager.SortAndTruncateVisibleLightsList(Camera, 4, ref all, ref main);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal([lamps[0], lamps[1], lamps[2], lamps[3]], all.Select(r => r.Light));
        // Going from 6 records to 300 must not grow a buffer within the call.
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_glow_stands_where_its_lamp_stands_when_filled_not_where_it_woke()
    {
        // As a template copy does: it wakes at the origin and is placed afterwards.
        var placed = Lamp(Vector3.Zero, load: 10f, quad: 0.9f);
        placed.Transform.Position = new Vector3(4f, 3f, 60f);
        // Both lamps are about 60 m from the reference, beyond their 10 m load distance but within
        // the 100 m reach of the glow, so each is only a glow.
        var other = Lamp(new Vector3(-6f, 3f, 60f), load: 10f, quad: 0.9f);
        Manager.Tick();
        var list = Records(placed, other);
        int none = -1;
        // The glow arrays are filled by this call, so it has to come before the count and the
        // matrices are read.
        Manager.SortAndTruncateVisibleLightsList(Camera, 64, ref list, ref none);

        Assert.Equal(2, Manager.GetFakeLightCount());
        Manager.GetFakeLightArg(out var matrices, out _, out _, out _);
        Assert.Equal(new Vector3(4f, 3f, 60f), matrices[0].Translation);
        Assert.Equal(new Vector3(-6f, 3f, 60f), matrices[1].Translation);
        // The length of the first row is the quad's width, here the 0.9 given to Lamp.
        Assert.Equal(
            0.9f,
            new Vector3(matrices[0].M11, matrices[0].M12, matrices[0].M13).Length(),
            4
        );
    }

    [Fact]
    public void At_most_32_glows_are_filled_in_registry_order()
    {
        var lamps = new List<Light>();
        // Even the last lamp, at x = 39, is only about 72 m away, so all 40 qualify as glows and
        // the limit alone cuts them to 32.
        for (int i = 0; i < 40; i++)
            lamps.Add(Lamp(new Vector3(i, 0f, 60f), load: 10f));
        Manager.Tick();
        var list = Records([.. lamps]);
        int none = -1;
        Manager.SortAndTruncateVisibleLightsList(Camera, 64, ref list, ref none);

        Assert.Equal(32, Manager.GetFakeLightCount());
        Manager.GetFakeLightArg(out var matrices, out _, out var colors, out int count);
        Assert.Equal(32, count);
        // Registry order puts the lamp at x = 31 in the last place.
        Assert.Equal(31f, matrices[31].M41, 4);
        // The lamp's red is 1 and its intensity 3, so full weight gives 3 / pi, about 0.955.
        Assert.True(colors[0].X > 0.9f, $"a glow at full weight: {colors[0]}");
    }

    [Fact]
    public void Opted_in_shadows_follow_the_light_level_and_others_are_never_touched()
    {
        var so = new SceneObject("Shadowed");
        so.SetActive(false);
        var light = so.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Shadows = LightShadows.Hard;
        so.AddComponent<VxLightData>().useShadowQualityLevel = true;
        so.SetActive(true);
        var plain = Lamp(Vector3.Zero);
        // Opting in overrides the Hard chosen above: at level 2, waking the light already turns
        // its shadows to Soft.
        Assert.Equal(LightShadows.Soft, light.Shadows);

        // Applying a setting reaches lights that are already active, with no need to register them
        // again.
        new LightSetting { lightLoadingLevel = 1 }.Apply();
        Assert.Equal(LightShadows.None, light.Shadows);
        new LightSetting { lightLoadingLevel = 2 }.Apply();
        Assert.Equal(LightShadows.Soft, light.Shadows);
        // This lamp did not opt in, so its shadows stay off even at the level that gives the other
        // one Soft.
        Assert.Equal(LightShadows.None, plain.Shadows);
    }

    [Fact]
    public void A_far_lamp_is_drawn_as_a_glow_in_one_draw_and_lights_the_ground_only_while_near()
    {
        // The ticker takes the place of the manual Tick calls of the other tests, so drawing a
        // frame is enough to update the lamps.
        new SceneObject("Lights").AddComponent<LightManagerTicker>();
        var feature = DrawFakeLightFeature.Install();
        // Ambient light and sun are turned down so that the lamps account for the brightness of
        // the ground.
        RenderSettings.AmbientColor = new Color(0.02f, 0.02f, 0.02f);
        Sun.Intensity = 0f;
        Lamp(new Vector3(-1.5f, 1f, 0f), quad: 1f);
        Lamp(new Vector3(1.5f, 1f, 0f), quad: 1f);
        var spot = Camera.WorldToScreenPoint(new Vector3(-1.5f, 1f, 0f));
        var ground = Camera.WorldToScreenPoint(new Vector3(0f, 0f, 0f));

        // Each position is drawn twice and the second frame is read, which gives the lamps a frame
        // to take up the new reference.
        m_Reference = Vector3.Zero;
        Draw();
        var near = Draw();
        // Saved now because the same pass object goes on counting through the later frames.
        int drawsNear = feature.Pass!.FakeLightDraws;
        bool loadedNear = feature.Pass.MaterialLoaded;
        // Only the reference moves, to about 75 m from the lamps, past their load distance of 50
        // and within the glow's 100. The camera stays, so both pixel positions remain valid.
        m_Reference = new Vector3(0f, 0f, -75f);
        Draw();
        var far = Draw();

        Assert.Empty(Errors);
        Assert.Equal(0, drawsNear);
        Assert.False(loadedNear, "no glow yet, so no glow material");
        // Both glows in one instanced draw a frame, recorded afresh into the pass's own list.
        Assert.Equal(2, feature.Pass.FakeLightDraws);
        Assert.Equal("Draw Fake Light Pass", feature.Pass.MainCommand.Name);
        Assert.Equal(1, feature.Pass.MainCommand.Count);
        Manager.GetFakeLightArg(out _, out _, out _, out int glows);
        Assert.Equal(2, glows);
        var glow = far.GetPixel((int)spot.X, (int)spot.Y);
        Assert.True(glow.R > 0.5f, $"the glow shows at the lamp: {glow}");
        float litGround = Brightness(near.GetPixel((int)ground.X, (int)ground.Y));
        float darkGround = Brightness(far.GetPixel((int)ground.X, (int)ground.Y));
        Assert.True(
            litGround > darkGround + 0.05f,
            $"the real lamps light the ground near ({litGround}) and not far ({darkGround})"
        );
    }

    static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;
}
