/*
 * Tests the component service's calls for lights, lines, camera pictures, bounds, doors, shadow
 * casters and mouth shapes. Each test builds scene objects, connects them by name to get a view
 * id, registers the parts where the call needs it, and then reads the engine objects to see what
 * the service did. Things that run over time move only when a test steps the clock: light ramps
 * through Step, mouth actions through OnLateUpdate. Lamp and Face build the objects that several
 * tests share, and Play records a face's weights frame by frame.
 */
using System.Numerics;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.ComponentManagement;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxGame.AIAnimation;

namespace ComponentTests;

/// <summary>Lights, lines, camera pictures, model bounds, door sides and mouth actions, driven by view id.</summary>
public sealed class LightsBoundsFaceTests : MaterialFixture
{
    static readonly int MainTex = Shader.PropertyToID("_MainTex");

    /// <summary>
    /// The first light sits on the root and the others on children, so registering has to search
    /// the whole tree. The root also gets a particle system with lights of its own, which are
    /// switched separately.
    /// </summary>
    int Lamp(string name, int lights)
    {
        var root = new SceneObject(name);
        for (int i = 0; i < lights; i++)
        {
            var so = i == 0 ? root : new SceneObject(name + i);
            so.Transform.SetParent(i == 0 ? null : root.Transform, false);
            var l = so.AddComponent<Light>();
            l.Type = LightType.Spot;
        }
        root.AddComponent<ParticleSystem>().Lights.Enabled = true;
        return GameViewObjectManager.Instance.ConnectGameObject(name);
    }

    [Fact]
    public void An_intensity_ramp_moves_every_light_together_and_a_later_set_stops_it_where_asked()
    {
        int view = Lamp("Lamp", 3);
        m_Service.RegisterLights(view);
        var lights = m_Service.GetLights(view)!;
        Assert.Equal(3, lights.Length);

        // The ramp goes from 0 to 4 in one second. The range checked halfway is wide, so it
        // accepts an eased ramp as well as a straight one but not a ramp that has yet to start or
        // has already ended.
        m_Service.SetLightIntensityProcess(view, 0, 4, 1f);
        Step(0.5f);
        Assert.All(lights, l => Assert.InRange(l.Intensity, 0.5f, 3.9f));
        Assert.Equal(lights[0].Intensity, lights[2].Intensity);
        // Setting a value ends the running ramp. Otherwise the second below would carry the lights
        // on to 4.
        m_Service.SetLightIntensity(view, 2);
        Step(1f);
        Assert.All(lights, l => Assert.Equal(2f, l.Intensity));
        Assert.Equal(0, m_Service.LightRampCount(view));

        m_Service.SetLightAngles(view, 20, 50);
        m_Service.SetLightRange(view, 12f);
        m_Service.SetLightColor(view, "#00ff00");
        // Text that is not a colour is ignored, so the green set just before must still be there.
        m_Service.SetLightColor(view, "green-ish");
        Assert.All(
            lights,
            l =>
                Assert.Equal(
                    (20f, 50f, 12f, new Color(0f, 1f, 0f)),
                    (l.InnerSpotAngle, l.SpotAngle, l.Range, l.Color)
                )
        );
    }

    [Fact]
    public void Switching_lights_off_reaches_the_particle_lights_even_without_registered_lights()
    {
        int view = Lamp("Torch", 1);
        // Before registration the service does not know the Light component and leaves it on, yet
        // it still reaches the particle system. Only the second call, after RegisterLights,
        // switches the Light off.
        m_Service.SetLightActive(view, false);
        Assert.False(SceneObject.Find("Torch")!.GetComponent<ParticleSystem>()!.Lights.Enabled);
        Assert.True(SceneObject.Find("Torch")!.GetComponent<Light>()!.Enabled);
        m_Service.RegisterLights(view);
        m_Service.SetLightActive(view, false);
        Assert.False(SceneObject.Find("Torch")!.GetComponent<Light>()!.Enabled);
    }

    [Fact]
    public void A_view_without_lines_is_stretched_as_a_beam_between_two_points_and_lines_take_every_point()
    {
        new SceneObject("Beam");
        int beam = GameViewObjectManager.Instance.ConnectGameObject("Beam");
        // The view has no line renderer, so the object itself becomes the beam: it is placed at
        // the first point, turned towards the second and scaled in Z by their distance, here 5.
        m_Service.LineRenderersSetPostion(beam, [new Vector3(0, 0, 0), new Vector3(0, 0, 5)], true);
        var t = SceneObject.Find("Beam")!.Transform;
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.True(
            Vector3.Distance(new Vector3(0, 0, 1), t.Forward) < 1e-4f,
            $"was {Vector3.Distance(new Vector3(0, 0, 1), t.Forward)}, expected < 1e-4f"
        );
        Assert.Equal(new Vector3(1, 1, 5), t.LocalScale);
        // A beam needs two points, so a single one is refused with an exception.
        Assert.Throws<ArgumentException>(() =>
            m_Service.LineRenderersSetPostion(beam, [Vector3.One], true)
        );

        var rope = new SceneObject("Rope");
        var line = rope.AddComponent<LineRenderer>();
        int view = GameViewObjectManager.Instance.ConnectGameObject("Rope");
        m_Service.RegisterLineRenderers(view);
        // This overload takes a flat list, three numbers to a point, so nine numbers make three
        // points. The last argument decides between world and local space.
        m_Service.LineRenderersSetPostion(view, [0, 0, 0, 1, 2, 3, 4, 5, 6], false);
        Assert.Equal(3, line.PositionCount);
        Assert.False(line.UseWorldSpace);
    }

    [Fact]
    public void A_camera_picture_on_a_screen_records_the_asset_texture_once_and_the_restore_brings_it_back()
    {
        var (view, renderers) = View("Monitor");
        var original = new Texture2D(2, 2);
        renderers[0].Materials[0].SetTexture(MainTex, original);
        var cam = new SceneObject("SecurityCam");
        cam.AddComponent<Camera>();
        int camView = GameViewObjectManager.Instance.ConnectGameObject("SecurityCam");
        CameraManager.Instance.RegisterCamera(camView);
        var first = CameraManager.Instance.CreateTargetTexture(camView, 64, 32)!;

        // The first call remembers the material's own texture before it puts the camera's picture
        // in.
        m_Service.RendererSetTextureToCameraRT(view, camView, "Monitor");
        Assert.Same(first.Texture, renderers[0].Materials[0].GetTexture(MainTex));
        // The camera gets a new texture and the renderer is pointed at it again. The picture it
        // shows at that moment must not be recorded as the original, or the restore would bring
        // back a camera picture.
        CameraManager.Instance.CreateTargetTexture(camView, 32, 32);
        m_Service.RendererSetTextureToCameraRT(view, camView, "Monitor");
        // A name that fits no part changes nothing.
        m_Service.RendererSetTextureToCameraRT(view, camView, "NoSuchPart");

        m_Service.RestoreMaterial(view);
        Assert.Same(original, renderers[0].Materials[0].GetTexture(MainTex));
        CameraManager.Instance.UnregisterCamera(camView);
    }

    [Fact]
    public void Bounds_measure_the_meshes_as_authored_in_one_reused_array()
    {
        var (view, renderers) = View("Crate");
        // The object is moved far off to show that the bounds come from the mesh in its own space
        // and not from the world.
        renderers[0].Transform.Position = new Vector3(40, 0, 40);
        var b = m_Service.GetBounds(view)!;
        Assert.Equal(Mesh.Cube.Bounds.Center, b[0]);
        Assert.Equal(Mesh.Cube.Bounds.Size, b[1]);

        new SceneObject("Empty");
        int empty = GameViewObjectManager.Instance.ConnectGameObject("Empty");
        // The returned array is shared between calls: asking for the empty view overwrites the
        // crate's numbers in `b`. A caller who needs a result for longer has to copy it before the
        // next call.
        var again = m_Service.GetBounds(empty)!;
        Assert.Same(b, again);
        Assert.Equal(Vector3.Zero, b[1]);
        Assert.Null(m_Service.GetBounds(98765));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.5f, true)]
    [InlineData(2f, false)]
    public void The_door_side_is_behind_its_front_face_and_unknown_doors_count_as_outside(
        float z,
        bool outside
    )
    {
        var door = new SceneObject("Door");
        var ent = new SceneObject("Walker");
        ent.Transform.Position = new Vector3(3, 0, z);
        int doorView = GameViewObjectManager.Instance.ConnectGameObject("Door");
        int entView = GameViewObjectManager.Instance.ConnectGameObject("Walker");
        Assert.Equal(outside, m_Service.IsOutSideDoor(entView, doorView));
        Assert.True(m_Service.IsOutSideDoor(entView, 55555));
        _ = door;
    }

    [Fact]
    public void A_caster_added_twice_and_removed_once_stays_a_caster()
    {
        var sun = new SceneObject("ShadowLight");
        var shadowed = sun.AddComponent<PerObjectShadowedLight>();
        new SceneObject("Statue");
        int light = GameViewObjectManager.Instance.ConnectGameObject("ShadowLight");
        int statue = GameViewObjectManager.Instance.ConnectGameObject("Statue");
        m_Service.AddPerObjectShadowedLightCaster(light, statue);
        m_Service.AddPerObjectShadowedLightCaster(light, statue);
        // One removal takes back only one of the two adds, so two users of the same caster can
        // come and go independently.
        m_Service.RemovePerObjectShadowedLightCaster(light, statue);
        m_Service.AddPerObjectShadowedLightReceiver(light, statue);
        Assert.Single(shadowed.Casters);
        Assert.Single(shadowed.Receivers);

        var (view, renderers) = View("Hero");
        // The list starts with another material in it to show that the callback replaces the
        // contents and does not append to them.
        var list = new List<Material> { Material.Default };
        PerObjectShadowmapPass.GetMaterialsByRenderer!(renderers[0], list);
        Assert.Same(renderers[0].Materials[0], Assert.Single(list));
        // A renderer the service does not know leaves the list as it was, which is why the hero's
        // material is still in it.
        var stranger = new SceneObject("Stranger").AddComponent<MeshRenderer>();
        PerObjectShadowmapPass.GetMaterialsByRenderer!(stranger, list);
        Assert.Same(renderers[0].Materials[0], Assert.Single(list));
        _ = view;
    }

    // A face whose mesh has the mouth shapes A (index 0), B and C (or those named), tagged as the head of a view.
    (int View, SkinnedMeshRenderer Face) Face(string speaker = "Speaker", string[]? shapes = null)
    {
        var root = new SceneObject(speaker);
        var head = new SceneObject("Head") { Tag = "Head" };
        head.Transform.SetParent(root.Transform, false);
        head.AddComponent<VxEngine.Animation.Animator>();
        var face = head.AddComponent<SkinnedMeshRenderer>();
        // The mesh is copied first, because adding shapes to the shared `Mesh.Cube` would change
        // it for every other user.
        var mesh = EngineObject.Instantiate(Mesh.Cube);
        int n = mesh.Positions.Length;
        foreach (var s in shapes ?? ["A", "B", "C"])
            mesh.AddBlendShape(new BlendShape("blendShape1." + s, new Vector3[n], new Vector3[n]));
        // The mesh with its shapes is assigned before the face is registered, so the shape names
        // can be found on it. The position and normal offsets are all zero; the tests read
        // weights, not vertices.
        face.SharedMesh = mesh;
        int view = GameViewObjectManager.Instance.ConnectGameObject(speaker);
        m_Service.RegisterFaceRenderer(view);
        return (view, face);
    }

    [Fact]
    public void A_mouth_action_blends_between_frames_holds_the_last_and_clearing_rests_every_mouth_shape()
    {
        var (view, face) = Face();
        Assert.Same(face, m_Service.GetFaceRenderer(view));
        string[] names = ["A", "B", "C"];
        // Each row is one frame with a value per name, and the list after the rows gives the
        // frames' times. Values of 0 to 1 become weights of 0 to 100.
        m_Service.PlayMouthAction(
            view,
            [
                [0f, 0.2f, 1f],
                [1f, 0.4f, 0f],
                [0.5f, 0.5f, 0.5f],
            ],
            [0f, 0.1f, 0.2f],
            names
        );

        // The first update after a start only begins the action and does not count its own
        // seconds, so A is still at its first frame.
        m_Service.OnLateUpdate(0.05f, 0.05f);
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
        m_Service.OnLateUpdate(0.05f, 0.05f);
        // Now 0.05 s have passed, halfway between the first two frames: A is between 0 and 1, B
        // between 0.2 and 0.4, C between 1 and 0, which gives 50, 30 and 50.
        Assert.Equal(
            [50f, 30f, 50f],
            new[]
            {
                face.GetBlendShapeWeight(0),
                face.GetBlendShapeWeight(1),
                face.GetBlendShapeWeight(2),
            },
            new Near()
        );
        // Half a second more runs well past the last frame at 0.2 s, and its value is held until
        // the action is cleared.
        for (int i = 0; i < 10; i++)
            m_Service.OnLateUpdate(0.05f, 0.05f);
        Assert.Equal(50f, face.GetBlendShapeWeight(1), 3);

        m_Service.ClearMouthAction(view);
        Assert.Equal(
            [0f, 0f, 0f],
            new[]
            {
                face.GetBlendShapeWeight(0),
                face.GetBlendShapeWeight(1),
                face.GetBlendShapeWeight(2),
            }
        );
    }

    [Fact]
    public void A_single_frame_is_kept_but_never_applied_and_unregistering_keeps_the_last_weights()
    {
        var (view, face) = Face();
        string[] names = ["A", "B", "C", "Missing"];
        m_Service.PlayMouthAction(
            view,
            [
                [1f, 1f, 1f, 1f],
            ],
            [0f],
            names
        );
        // Blending needs two frames, so the values of 1 in a lone frame never reach the face.
        m_Service.OnLateUpdate(0.1f, 0.1f);
        Assert.Equal(0f, face.GetBlendShapeWeight(1));

        m_Service.PlayMouthAction(
            view,
            [
                [0f, 0f, 0f, 0f],
                [1f, 1f, 1f, 1f],
            ],
            [0f, 0.1f],
            names
        );
        // The first update starts the action and the second passes its end at 0.1 s, which brings
        // the shapes to 100.
        m_Service.OnLateUpdate(0.2f, 0.2f);
        m_Service.OnLateUpdate(0.2f, 0.2f);
        // A name the mesh lacks is reported, but the other shapes still get their weights.
        Assert.Contains(
            m_Errors,
            e => e.Contains("wrong BlendShape propertyName: blendShape1.Missing")
        );
        m_Service.UnregisterFaceRenderer(view);
        Assert.Equal(100f, face.GetBlendShapeWeight(2));
        // A view without a face is left alone.
        m_Service.PlayMouthAction(view, "a:0.1");
    }

    [Fact]
    public void A_line_spoken_again_and_again_plays_its_converted_frames_and_makes_no_garbage()
    {
        // The booth's line, a longer one and a short one, so that the kept frames grow and shrink between lines.
        string[] lines =
        [
            "[0.0,'a',0.3,'b',0.6,'o',0.9,'b',1.2,'a',1.5,'Idle',1.8,'Idle']",
            "[0.0,'n',0.1,'i',0.3,'h',0.4,'ao',0.8,'ang',1.2,'d',1.25,'uo',1.6,'Idle',1.9,'Idle']",
            "[0.0,'a',0.3,'Idle',0.6,'Idle']",
        ];
        var mouth = PhonemeToBlendShape.MouthShapeNames();
        // Both faces have every mouth shape the converter can name, so their recorded weights can
        // be compared one to one.
        var (view, face) = Face("Talker", mouth);
        var (listened, reference) = Face("Listener", mouth);

        // Each line as a face plays it from its text, against the same line played from the converter's new lists.
        foreach (var line in lines)
        {
            m_Service.PlayMouthAction(view, line);
            // Thirty updates of 1/15 s cover 2 s, past the last time in every line, the longest
            // being 1.9 s.
            var weights = Play(view, face, mouth.Length, frames: 30);
            // A foreach variable cannot be passed by ref, so the line is put in a local first.
            string text = line;
            Assert.Equal(
                0,
                PhonemeToBlendShape.GetBSDatasByPhoneme(ref text, out var f, out var t)
            );
            // The listener starts only after the talker has been recorded. Both faces share the
            // same late update, so starting them together would let the reference run ahead before
            // it is read.
            m_Service.PlayMouthAction(listened, f, t, mouth);
            Assert.Equal(Play(listened, reference, mouth.Length, frames: 30), weights);
            // Two faces that never moved would also match, so some weight has to be clearly above
            // zero.
            Assert.Contains(weights, w => w > 1f);
        }
        m_Service.PlayMouthAction(listened, lines[0]);

        // A line spoken, played through and cleared, again and again, as the booth's speaker does.
        void Round()
        {
            m_Service.PlayMouthAction(view, lines[0]);
            for (int i = 0; i < 30; i++)
                m_Service.OnLateUpdate(1f / 15, 1f / 15);
            m_Service.ClearMouthAction(view);
        }
        // Two rounds are played before measuring, so that buffers have grown to size and one-time
        // work is done. What the later rounds allocate is then the cost of a line itself.
        Round();
        Round();
        // The counter is kept per thread, so allocations by other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(m_Errors);
    }

    // The face's mouth weights after each of the late updates, from the start of its line.
    List<float> Play(int view, SkinnedMeshRenderer face, int shapes, int frames)
    {
        // The weights are in one flat list, all shapes of the first frame, then all of the second,
        // so shape k of frame i is at i * shapes + k.
        var weights = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            m_Service.OnLateUpdate(1f / 15, 1f / 15);
            for (int k = 0; k < shapes; k++)
                weights.Add(face.GetBlendShapeWeight(k));
        }
        return weights;
    }

    sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-3f;

        /// <summary>
        /// Values that count as equal must have equal hashes. Nearness cannot be hashed, so every
        /// value gets the same one.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
