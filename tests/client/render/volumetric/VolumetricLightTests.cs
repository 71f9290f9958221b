/*
 * Draws small scenes with volumetric light volumes and beams, then compares pixel brightness,
 * material values and a read-back light buffer with what the geometry predicts. A test sets the
 * device kind first, installs the feature, which picks its technique from that kind, and may then
 * override the technique before it draws. Brightness tests draw more than once and compare a later
 * frame, so that set-up during the first draw does not count. Device kind and the statics of the
 * features and beams outlive a test, so they are reset on both sides of it. The probe feature at
 * the end adds a pass that copies the light buffer out for the per-pixel test.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Rendering;

namespace VxGame.WeatherSystem.Tests;

/// <summary>Volumetric lights: the technique per device, the volumes it equips, their shafts and the light beams.</summary>
public sealed class VolumetricLightTests : WeatherTest
{
    /// <summary>
    /// C# runs field initialisers before the base constructor, so this holds the device kind as it
    /// was before any set-up of this test; Cleanup puts it back.
    /// </summary>
    readonly DeviceKind m_Device = Device.Kind;

    public VolumetricLightTests()
    {
        // The chosen technique and the beams' fog and light switches are static, so values left by
        // an earlier test would decide which beams show here.
        VolumetricLightFeature.ResetStatics();
        VolumetricFogFeature.ResetStatics();
        VolumetricLightBeam.ResetStatics();
    }

    protected override void Cleanup()
    {
        // The kind goes back before the resets, so nothing that reads it afterwards sees the one a
        // test forced.
        Device.Kind = m_Device;
        VolumetricLightFeature.ResetStatics();
        VolumetricFogFeature.ResetStatics();
        VolumetricLightBeam.ResetStatics();
    }

    /// <summary>
    /// Builds a cube scaled to the wanted size, so position and size give the lit box directly. No
    /// material is set here: the volume gets its own where shafts run, and the tests use that to
    /// tell whether it was equipped. Its colour of 400 is strong enough to show in a pixel; tests
    /// that need exact numbers set a smaller one.
    /// </summary>
    static VolumetricLightRenderer Volume(Vector3 at, Vector3 size)
    {
        var so = new SceneObject("Shafts");
        so.Transform.Position = at;
        so.Transform.LocalScale = size;
        so.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
        var v = so.AddComponent<VolumetricLightRenderer>();
        v.VolumetricLightColor = new Color(400f, 400f, 400f, 1f);
        return v;
    }

    /// <summary>
    /// The mesh renderer has its material before the beam component is added, since the beam shows
    /// itself by that renderer's Enabled and fades through that material's colour.
    /// </summary>
    static VolumetricLightBeam Beam(LightBeamVisibility visibility)
    {
        var so = new SceneObject("Beam");
        so.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
        so.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Lit);
        var beam = so.AddComponent<VolumetricLightBeam>();
        beam.visibility = visibility;
        return beam;
    }

    [Theory]
    [InlineData(DeviceKind.Phone, false)]
    [InlineData(DeviceKind.Desktop, true)]
    public void Phones_run_without_shafts_and_computers_ray_march_them(DeviceKind kind, bool shafts)
    {
        Device.Kind = kind;
        Sun.Color = Color.White;
        Sun.Intensity = 2f;
        var feature = VolumetricLightFeature.Install();
        var before = Draw();
        var volume = Volume(new Vector3(0f, 2f, 0f), new Vector3(6f, 6f, 6f));
        var beam = Beam(LightBeamVisibility.WhileVolumetricLightOff);
        var after = Draw();
        // The frame drawn first is thrown away, so the one compared comes after the volume and the
        // beam have been through a whole draw.
        after = Draw();

        var r = volume.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(shafts, feature.isEnabledAndActive);
        Assert.Equal(
            shafts ? VolumetricLightTech.RayMarching : VolumetricLightTech.Off,
            VolumetricLightFeature.CurrentTech
        );
        // Without shafts the volume must have no live material and a disabled renderer; otherwise
        // the bare cube would be drawn as a solid box.
        Assert.Equal(shafts, EngineObject.IsAlive(volume.Material));
        Assert.Equal(shafts, r.Enabled);
        Assert.Equal(shafts, VolumetricLightBeam.LightOn);
        // This beam stands in for the shafts, so it must show exactly when they do not.
        Assert.Equal(!shafts, beam.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        // Both frames have the same sun and camera, so the difference at the centre pixel is what
        // the added objects bring.
        float gain =
            Luma(after.GetPixel(Width / 2, Height / 2))
            - Luma(before.GetPixel(Width / 2, Height / 2));
        if (shafts)
        {
            Assert.True(gain > 0.05f, $"shafts add {gain}");
            // The volume's down axis points along the sun.
            var down = Vector3.Transform(new Vector3(0f, -1f, 0f), volume.Transform.Rotation);
            // The sun shines along its local +Z. TransformNormal leaves out the translation, and
            // the normalising below takes out any scale. The test never rotates the volume, so a
            // dot above 0.999, within about 2.6 degrees, means the volume turned itself to the
            // sun.
            var sunForward = Vector3.TransformNormal(
                Vector3.UnitZ,
                Sun.Transform.LocalToWorldMatrix
            );
            var dot = Vector3.Dot(down, Vector3.Normalize(sunForward));
            Assert.True(dot > 0.999f, $"was {dot}, expected > 0.999f");
        }
        else
            Assert.True(MathF.Abs(gain) < 0.02f, $"nothing added on a phone, got {gain}");
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void A_copied_volume_syncs_its_own_material_when_its_camera_draws_it()
    {
        Device.Kind = DeviceKind.Desktop;
        VolumetricLightFeature.Install();
        // Placed as a game places a template's copy: the original stays out of the view.
        var original = Volume(new Vector3(0f, 2f, -200f), new Vector3(6f, 6f, 6f));
        var copy = EngineObject
            .Instantiate(original.SceneObject)
            .GetComponent<VolumetricLightRenderer>()!;
        // Only the copy is moved into view, so the draws below exercise the copy and not the
        // volume it came from.
        copy.Transform.Position = new Vector3(0f, 2f, 0f);
        // This draw comes before the colour change, so the second one has to carry a new value
        // into a material that already exists, not just fill a fresh one.
        Draw();
        copy.VolumetricLightColor = new Color(1f, 2f, 3f, 1f);
        Draw();

        Assert.True(EngineObject.IsAlive(copy.Material));
        Assert.NotSame(original.Material, copy.Material);
        // The copy's material holds the colour as ScatteringColor converts it. The original must
        // still read its own 400s: had the two shared a material, the copy's 1, 2, 3 would have
        // overwritten them.
        Assert.Equal(
            VolumetricLightRenderer.ScatteringColor(new Color(1f, 2f, 3f, 1f)),
            copy.Material!.GetVector(Shader.PropertyToID("_VolumetricLightColor"))
        );
        Assert.Equal(
            new Vector4(400f, 400f, 400f, 1f),
            original.Material!.GetVector(Shader.PropertyToID("_VolumetricLightColor"))
        );
    }

    [Fact]
    public void Light_volumes_add_shafts_through_their_buffer_and_a_roof_over_the_volume_takes_them_away()
    {
        Device.Kind = DeviceKind.Desktop;
        Sun.Color = Color.White;
        Sun.Intensity = 2f;
        var feature = VolumetricLightFeature.Install();
        // Install picks ray marching on a desktop, so the technique has to be overridden after it;
        // set earlier, there would be no feature to set it on.
        feature.m_ActiveTech = VolumetricLightTech.LightVolume;
        var before = Draw();
        var volume = Volume(new Vector3(0f, 2f, 0f), new Vector3(6f, 6f, 6f));
        volume.VolumetricLightColor = new Color(60f, 60f, 60f, 1f);
        Draw();
        // The counter is a running total, so it is read after the first draw and must grow by
        // exactly one over the next: one volume, drawn once in a frame.
        long drawn = VolumetricLightPass.VolumesDrawn;
        var open = Draw();

        Assert.Equal(VolumetricLightTech.LightVolume, VolumetricLightFeature.CurrentTech);
        Assert.Equal(drawn + 1, VolumetricLightPass.VolumesDrawn);
        // The light buffer is borrowed for the frame only, so the pass must hold none once the
        // draw is over.
        Assert.Null(feature.RenderPass!.Buffer);
        float gain =
            Luma(open.GetPixel(Width / 2, Height / 2))
            - Luma(before.GetPixel(Width / 2, Height / 2));
        Assert.True(gain > 0.05f, $"light volumes add {gain}");

        // A roof between the sun and the volume leaves it in shadow: no lit space, nothing added.
        var roof = new SceneObject("Roof");
        var r = roof.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit);
        // The sun's forward points down its rays, so the negated vector leads from the volume back
        // towards the sun.
        var up = -Vector3.Normalize(
            Vector3.TransformNormal(Vector3.UnitZ, Sun.Transform.LocalToWorldMatrix)
        );
        // The volume reaches 3 from its centre along this axis and the roof is 0.5 thick, so at 4
        // its underside sits at 3.75, clear of the volume. Sharing the volume's rotation puts it
        // square to the light, and 40 across covers the volume's 6 with room to spare.
        roof.Transform.Position = volume.Transform.Position + up * 4f;
        roof.Transform.Rotation = volume.Transform.Rotation;
        roof.Transform.LocalScale = new Vector3(40f, 0.5f, 40f);
        Draw();
        var shaded = Draw();
        // The roof itself changes the picture, so the early frame is no use as a baseline here.
        // Switching off just the volume and keeping the roof isolates what the volume still adds.
        volume.Enabled = false;
        Draw();
        var without = Draw();
        float covered =
            Luma(shaded.GetPixel(Width / 2, Height / 2))
            - Luma(without.GetPixel(Width / 2, Height / 2));
        // The limit scales with the open gain: if the volume added 0.2 in the open, less than 0.06
        // may remain under the roof.
        Assert.True(
            MathF.Abs(covered) < gain * 0.3f,
            $"{covered} added under the roof against {gain} in the open"
        );
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    // A box of light 4 m on a side, 1 m above the ground, the sun straight down, and a pillar standing through it:
    // each pixel of the light buffer must hold how far its view ray runs inside the box and short of the pillar,
    // from outside, from within (where the ray starts at the near plane) and along a wall.
    [Theory]
    [InlineData(0f, 3f, -10f, 0f, 3f, 0f)]
    [InlineData(-7f, 7f, -7f, 0f, 3f, 0f)]
    [InlineData(0f, 3f, 0f, 0f, 3f, 10f)]
    [InlineData(-0.5f, 4f, -1f, 1.5f, 2.5f, 10f)]
    [InlineData(-2.3f, 3.5f, -9f, -1.6f, 3f, 2f)]
    public void A_light_volume_adds_the_lit_length_of_each_view_ray(
        float eyeX,
        float eyeY,
        float eyeZ,
        float atX,
        float atY,
        float atZ
    )
    {
        Device.Kind = DeviceKind.Desktop;
        Sun.Color = Color.White;
        Sun.Intensity = 1f;
        // Hard shadows keep the pillar's edge sharp, so a lit length has one right value and no
        // soft band around it.
        Sun.Shadows = LightShadows.Hard;
        // Volumes turn to follow the sun. With the sun straight down the box's axis stays
        // vertical, which the axis-aligned Slab arithmetic below depends on.
        Sun.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var feature = VolumetricLightFeature.Install();
        feature.m_ActiveTech = VolumetricLightTech.LightVolume;
        var probe = new LightVolumeProbe();
        // The renderer is shared beyond this test, so the probe is added just before the try and
        // taken off in its finally, even when an assert fails.
        DefaultRenderer.Get().AddFeature(probe);
        try
        {
            Camera.Transform.Position = new Vector3(eyeX, eyeY, eyeZ);
            Camera.Transform.LookAt(new Vector3(atX, atY, atZ), VxMath.WorldUp);
            var box = (Min: new Vector3(-2f, 1f, -2f), Max: new Vector3(2f, 5f, 2f));
            // The pillar runs from the ground to 7, past the box's top at 5. Under a vertical sun
            // its shadow stays within its own column, so nothing else inside the box is dark and a
            // ray's lit length simply ends where it hits the pillar.
            var pillar = (Min: new Vector3(0.6f, 0f, 0.6f), Max: new Vector3(1.4f, 7f, 1.4f));
            var column = new SceneObject("Pillar");
            column.Transform.Position = (pillar.Min + pillar.Max) / 2f;
            column.Transform.LocalScale = pillar.Max - pillar.Min;
            var r = column.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Material = new Material(Shader.Lit);
            var volume = Volume((box.Min + box.Max) / 2f, box.Max - box.Min);
            volume.VolumetricLightColor = new Color(4f, 4f, 4f, 1f);
            Draw();
            Draw();

            // Texels stays null until the probe's pass has run, so this check also catches a probe
            // that was never drawn.
            var texels = Assert.IsType<float[]>(probe.Texels);
            int wrong = 0;
            float worst = 0f;
            string where = "";
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // The half-pixel offset aims through the pixel's centre, where the renderer
                // samples it. Rows count up from the bottom, as they do in the texels.
                var ray = Camera.ScreenPointToRay(new Vector3(x + 0.5f, y + 0.5f, 0f));
                var (enter, leave) = Slab(ray, box.Min, box.Max);
                var (hit, past) = Slab(ray, pillar.Min, pillar.Max);
                if (hit <= past)
                    leave = MathF.Min(leave, hit);
                // Entry is clamped to 0 because a ray that starts inside the box has its entry
                // behind it. Seen along +Z from (0, 3, -10), the centre ray enters at z = -2 and
                // leaves at z = 2, a length of 4; from (0, 3, 0) about 2 is left. A miss gives
                // enter > leave, and the outer clamp turns that into 0.
                float want = MathF.Max(leave - MathF.Max(enter, 0f), 0f);
                // Alpha, the fourth float of each texel, holds the bare length, so it can be
                // checked without knowing the light's strength.
                float got = texels[(y * Width + x) * 4 + 3];
                float off = MathF.Abs(got - want);
                if (off > 0.15f)
                    wrong++;
                if (off > worst)
                    (worst, where) = (off, $"({x}, {y}) reads {got} for {want}");
            }
            // Pixels on an outline may fall either way.
            Assert.True(
                wrong <= Width * Height / 50,
                $"{wrong} pixels off the lit length; the worst at {where}"
            );
            // Red, green and blue hold the length times the light scattered towards the eye, as ray marching sums it:
            // the volume's colour of 4 is an intensity of 4 on white.
            int centre = ((Height / 2) * Width + Width / 2) * 4;
            var dir = Camera
                .ScreenPointToRay(new Vector3(Width / 2 + 0.5f, Height / 2 + 0.5f, 0f))
                .Direction;
            // The sun's forward runs from the sun to the scene; it is negated below so that the
            // cosine is 1 when the eye looks straight into the sun.
            var light = Vector3.TransformNormal(Vector3.UnitZ, Sun.Transform.LocalToWorldMatrix);
            float g = volume.Anisotropy;
            float cos = Vector3.Dot(dir, -Vector3.Normalize(light));
            // This is the Henyey-Greenstein phase function, the share of light scattered into the
            // eye's direction. With g = 0 it is 1 / (4 * pi), about 0.08, whatever the angle; a
            // positive g gathers it around the sun.
            float phase =
                (1f - g * g) / (4f * MathF.PI * MathF.Pow(1f + g * g - 2f * g * cos, 1.5f));
            // The 4 is the colour given to the volume above, so the two must change together.
            float scatter =
                4f
                * (volume.MieScatteringCoef + volume.RayleighScatteringCoef)
                * phase
                * Sun.Intensity;
            // The measured length is used, not the predicted one, so an error in length cannot
            // show up here as an error in scattering. The tolerance is 0.02 plus one hundredth of
            // the reading.
            Assert.Equal(
                texels[centre + 3] * scatter,
                texels[centre],
                0.02f + 0.01f * texels[centre]
            );
        }
        finally
        {
            DefaultRenderer.Get().RemoveFeature(probe);
        }
    }

    // Where a ray enters and leaves an axis-aligned box (enter > leave when it misses).
    static (float Enter, float Leave) Slab(Ray ray, Vector3 min, Vector3 max)
    {
        // Starting from an unbounded span, each axis can only narrow it: the latest entry and the
        // earliest exit win.
        float enter = float.NegativeInfinity;
        float leave = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i];
            float d = ray.Direction[i];
            // A ray parallel to this pair of faces would divide by almost zero. Outside them it
            // can never meet the box, so it returns a span that reads as a miss; between them the
            // axis sets no limit.
            if (MathF.Abs(d) < 1e-7f)
            {
                if (o < min[i] || o > max[i])
                    return (1f, 0f);
                continue;
            }
            float t0 = (min[i] - o) / d;
            float t1 = (max[i] - o) / d;
            // Min and Max sort the two crossings, since a ray running in the negative direction
            // meets the max face first. From z = -10 along +Z to a box from -2 to 2, t0 is 8 and
            // t1 is 12.
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
        }
        return (enter, leave);
    }

    [Theory]
    [InlineData(VolumetricLightTech.RayMarching)]
    [InlineData(VolumetricLightTech.LightVolume)]
    public void A_volume_of_light_casts_no_shadow(VolumetricLightTech tech)
    {
        Device.Kind = DeviceKind.Desktop;
        Sun.Shadows = LightShadows.Hard;
        Sun.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        VolumetricLightFeature.Install().m_ActiveTech = tech;
        // With the sun pitched 50 degrees, the box's centre, 1.5 up at z = 3, would throw its
        // shadow at about z = 3 + 1.5 / tan(50) = 4.26. The box reaches 1 each way, so the ground
        // point at 4.6 lies well inside that shadow.
        var volume = Volume(new Vector3(0f, 1.5f, 3f), new Vector3(2f, 2f, 2f));
        volume.VolumetricLightColor = new Color(1f, 1f, 1f, 1f);
        // Where the box would throw its shadow, seen by a ray that passes under the box.
        var ground = Camera.WorldToScreenPoint(new Vector3(0f, 0f, 4.6f));
        Draw();
        float with = Luma(Draw().GetPixel((int)ground.X, (int)ground.Y));
        // The same pixel is read again with just the volume off, so any difference left is a
        // shadow or stray light from the volume.
        volume.Enabled = false;
        Draw();
        float without = Luma(Draw().GetPixel((int)ground.X, (int)ground.Y));
        Assert.True(
            MathF.Abs(with - without) < 0.02f,
            $"the ground reads {with} with the volume and {without} without"
        );
    }

    [Theory]
    [InlineData(false, false, true, true, true, true)]
    [InlineData(true, false, true, false, true, false)]
    [InlineData(false, true, true, true, false, false)]
    [InlineData(true, true, true, false, false, false)]
    public void Beams_show_by_their_condition_on_the_fog_and_light_switches(
        bool fog,
        bool light,
        bool always,
        bool whileFogOff,
        bool whileLightOff,
        bool whileBothOff
    )
    {
        var beams = new[]
        {
            Beam(LightBeamVisibility.Always),
            Beam(LightBeamVisibility.WhileVolumetricFogOff),
            Beam(LightBeamVisibility.WhileVolumetricLightOff),
            Beam(LightBeamVisibility.WhileBothOff),
        };
        // No feature is installed, so this call alone sets the switches. It comes after the beams
        // are made, so it has to reach beams already in the scene.
        VolumetricLightBeam.NotifyVolumetricEffects(fog, light);

        // The order matches the beams array. With fog on and light off, for instance, the fog-off
        // and both-off beams hide while the other two show.
        bool[] want = [always, whileFogOff, whileLightOff, whileBothOff];
        for (int i = 0; i < 4; i++)
            Assert.Equal(want[i], beams[i].SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_fog_feature_switched_off_and_on_tells_the_beams()
    {
        var fog = VolumetricFogFeature.Install();
        var beam = Beam(LightBeamVisibility.WhileVolumetricFogOff);
        // The installed feature reports itself to the beams during a step, not at Install.
        Step();
        Assert.True(VolumetricLightBeam.FogOn);
        Assert.False(beam.SceneObject.GetComponent<MeshRenderer>()!.Enabled);

        // Switching off must reach the beams at once: no step or draw comes between this and the
        // checks.
        fog.SetActive(false);
        Assert.False(VolumetricLightBeam.FogOn);
        Assert.True(beam.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_beam_hidden_by_its_light_stays_hidden_and_its_dimmer_fades_its_colour()
    {
        var beam = Beam(LightBeamVisibility.Always);
        var r = beam.SceneObject.GetComponent<MeshRenderer>()!;
        // Setting the dimmer writes to the material straight away, with no draw in between: the
        // alpha is the beam's own alpha times 0.5, compared to three decimals.
        beam.dimmer = 0.5f;
        Assert.Equal(beam.color.A * 0.5f, r.Material!.GetColor("BaseColor").A, 3);
        beam.Shown = false;
        // An Always beam would show under any switches, so a notification could wrongly turn it
        // back on; Shown = false has to win.
        VolumetricLightBeam.NotifyVolumetricEffects(true, true);
        Assert.False(r.Enabled);
    }

    /// <summary>
    /// Decodes a template with one child, a bulb 4 above the ground turned 90 degrees about X so
    /// that its local +Z points down, and returns a live copy. The argument must be one JSON
    /// component object. In a $$ string only double braces interpolate, so the JSON's single braces
    /// stay as they are.
    /// </summary>
    static SceneObject Lamp(string beam)
    {
        VxGame.LightManager.LightTemplates.Register();
        var objects = TemplateAssets.Decode(
            "models/beam.template",
            Encoding.UTF8.GetBytes(
                $$"""
                { "name": "lamp", "children": [ { "name": "bulb", "position": [0, 4, 0], "rotation": [90, 0, 0],
                  "components": [ {{beam}} ] } ] }
                """
            )
        );
        return EngineObject.Instantiate(Assert.IsType<Template>(objects[0]));
    }

    [Fact]
    public void A_lamp_hangs_a_cone_of_light_that_scripts_show_by_switching_the_shafts_off()
    {
        Device.Kind = DeviceKind.Desktop;
        // A dim sun keeps the background dark enough for the beam's own light to stand out.
        Sun.Intensity = 0.2f;
        VolumetricLightFeature.Install();
        // The shafts are on at first, so the beam starts hidden; setting 2 below turns them off
        // and brings it out. No volume is in the scene, so the beam is the one thing that differs
        // between the frames.
        VolumetricControl.SetVolumetricLightTech(0);
        Lamp(
            """{ "type": "VolumetricLightBeam", "visibility": "WhileVolumetricLightOff", "length": 4, "radius": 1.5, "color": [1, 1, 1, 1] }"""
        );
        Draw();
        var hidden = Draw();

        VolumetricControl.SetVolumetricLightTech(2);
        Draw();
        var shown = Draw();

        Assert.Equal((int)VolumetricLightTech.Off, VolumetricControl.GetVolumetricLightTech());
        // The beam hangs from the bulb down to the ground: lit in the middle of the view, not beside the cone.
        float gain =
            Luma(shown.GetPixel(Width / 2, Height / 2))
            - Luma(hidden.GetPixel(Width / 2, Height / 2));
        // This point is a control: a change in overall brightness would show here as well as in
        // the middle.
        float beside =
            Luma(shown.GetPixel(Width / 10, Height / 2))
            - Luma(hidden.GetPixel(Width / 10, Height / 2));
        // How bright depends on the light the render tests before this one left (0.08 to 0.1 and more seen);
        // what counts is that the cone adds light in the middle and none beside it.
        Assert.True(gain > 0.05f, $"the beam adds {gain}");
        Assert.True(MathF.Abs(beside) < 0.02f, $"beside the beam {beside} is added");

        // A number that names no technique is logged with its value and leaves the current one,
        // Off, in place.
        VolumetricControl.SetVolumetricLightTech(7);
        Assert.Contains(
            Errors,
            e => e.Contains("SetVolumetricLightTech: 7", StringComparison.Ordinal)
        );
        Assert.Equal((int)VolumetricLightTech.Off, VolumetricControl.GetVolumetricLightTech());
    }

    [Theory]
    [InlineData("""{ "type": "VolumetricLightBeam", "visibility": "Sometimes" }""", "Sometimes")]
    [InlineData("""{ "type": "VolumetricLightBeam", "length": -2 }""", "length -2")]
    [InlineData("""{ "type": "VolumetricLightBeam", "radius": 1e9 }""", "radius 1E+09")]
    public void A_beam_with_a_bad_field_is_refused_naming_the_file(string beam, string problem)
    {
        // Decoding does not throw on the bad field: the lamp and its bulb are still built, and
        // just the beam component is left out. The expected 1E+09 is how .NET writes a float of
        // that size.
        var lamp = Lamp(beam);

        Assert.Contains(
            Errors,
            e =>
                e.Contains("models/beam.template", StringComparison.Ordinal)
                && e.Contains(problem, StringComparison.Ordinal)
        );
        Assert.Null(lamp.Transform.GetChild(0).SceneObject.GetComponent<VolumetricLightBeam>());
    }
}

/// <summary>Reads back the light volumes' buffer of the last camera drawn, as the composite added it.</summary>
sealed class LightVolumeProbe : RendererFeature
{
    /// <summary>
    /// One pass serves every frame and overwrites its texels each time, so after several draws they
    /// are those of the last.
    /// </summary>
    readonly Pass m_Pass = new();

    public LightVolumeProbe() => Name = "LightVolumeProbe";

    /// <summary>The buffer's texels, four floats each, bottom row first.</summary>
    public float[]? Texels => m_Pass.Texels;

    /// <summary>
    /// Nothing to build: the pass is made with the feature.
    /// </summary>
    public override void Create() { }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) =>
        renderer.EnqueuePass(m_Pass);

    // Right after the composite: the buffer it gave back is the pool's last of its size and format, and is handed
    // out again untouched.
    sealed class Pass()
        : RenderPass("Light volume probe", RenderPassEvent.BeforeRenderingTransparents + 1)
    {
        public float[]? Texels;

        public override void Execute(RenderingData data)
        {
            // Size and format have to match the composite's buffer exactly, or the pool would hand
            // out some other texture with unrelated contents.
            var buffer = RenderTexture.GetTemporary(
                data.Width,
                data.Height,
                RenderTextureFormat.ARGBHalf
            );
            // Read before the release, since the pool may give the texture to another pass
            // afterwards.
            Texels = buffer.ReadFloatPixels();
            RenderTexture.ReleaseTemporary(buffer);
        }
    }
}
