/*
 * Checks the parts of the camera code that work on scene objects and on pictures. The beam tests
 * connect plain objects, hand their ids to the component bridge, run frames and read the entity's
 * component or the view's position. The framing and offset tests build a rig with one virtual
 * camera and look at what the manager sets on it. The photo tests cover size and crop arithmetic,
 * the snapshot writer's output and allocations, and the life of a photo request.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Tweening;

namespace CameraManagerTests;

/// <summary>Lasers and search lights, scene-screen framing and child offsets, and the photo's sizes and request.</summary>
public sealed class BeamAndPhotoTests : CameraWorld
{
    private static VOComponentManager Bridge => VOComponentManager.Instance;

    /// <summary>
    /// Returns the id from Connect, which is how the bridge, the views and the entity world refer
    /// to the object.
    /// </summary>
    private int Thing(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return Connect(o);
    }

    /// <summary>
    /// The box is 0.2 thick, so the face toward the origin lies 0.1 before the given z: a wall at
    /// 5.1 is hit at 5. The transforms are synced so that physics has the new place before the next
    /// frame's beam is tested.
    /// </summary>
    private static void Wall(Vector3 at)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.2f);
        Physics.SyncTransforms();
    }

    [Theory]
    [InlineData(true, false, 5f)]
    [InlineData(false, false, 20f)]
    [InlineData(false, true, 20f)]
    public void A_laser_stops_at_a_wall_and_its_end_point_hides_when_it_hits_nothing(
        bool wall,
        bool hideWhenFree,
        float length
    )
    {
        // The wall stands before the laser is added, so a single frame is enough to settle the
        // hit, the length and the end point. The beam starts at z 0 and aims at z 20, giving
        // length 5 with the wall and 20 without.
        if (wall)
            Wall(new Vector3(0, 1, 5.1f));
        int source = Thing("gun", new Vector3(0, 1, 0));
        int laser = Thing("laser", Vector3.Zero);
        int end = Thing("spot", Vector3.Zero);
        Bridge.AddLaserAim(
            laser,
            source,
            "",
            0,
            true,
            false,
            0,
            "",
            new Vector3(0, 1, 20),
            0f,
            20f,
            0f,
            end,
            -1,
            hideWhenFree,
            0.01f
        );

        Frame();

        var c = EntityWorldManager.Instance.GetEntity(laser)!.laserAim;
        Assert.Equal(wall, c.endPosIsHit);
        Assert.Equal(length, c.vector3ForScale.Z, 0.05f);
        var spot = Views.GetViewObject(end)!.GetPosition();
        // Hiding here means moving the end point to FarPoint, not switching the object off, so the
        // test compares positions.
        if (hideWhenFree)
            Assert.Equal(LaserAimSystem.FarPoint, spot);
        else
            Assert.Equal(length, spot.Z, 0.05f);
    }

    [Fact]
    public void A_traced_laser_follows_its_target_for_its_trace_time_then_keeps_its_end()
    {
        int source = Thing("gun", Vector3.Zero);
        int target = Thing("runner", new Vector3(0, 0, 10));
        int laser = Thing("laser", Vector3.Zero);
        Bridge.AddLaserAim(
            laser,
            source,
            "",
            0,
            true,
            true,
            target,
            "",
            null,
            0.5f,
            10f,
            0f,
            0,
            -1,
            false,
            0.01f
        );
        var runner = Views.GetViewObject(target)!;
        var c = EntityWorldManager.Instance.GetEntity(laser)!.laserAim;
        // The runner moves 0.3 along x each frame, and the 30 frames outlast the trace time of
        // 0.5. The end is therefore already fixed when the loop is over.
        for (int i = 0; i < 30; i++)
        {
            runner.SetPosition(new Vector3(i * 0.3f, 0, 10));
            Frame();
        }
        var frozen = c.lastIdealEndPos!.Value;
        // A jump to the other side would show at once in an end that still followed.
        runner.SetPosition(new Vector3(-9, 0, 10));
        Frame();
        Assert.Equal(frozen, c.lastIdealEndPos!.Value);
        // The runner began at x 0, so this rules out an end that never followed it at all.
        Assert.True(frozen.X > 0.5f, $"was {frozen.X}, expected > 0.5f");
    }

    [Fact]
    public void A_search_light_hides_while_its_line_to_the_target_is_blocked()
    {
        int source = Thing("lamp", new Vector3(0, 1, 0));
        int target = Thing("thief", new Vector3(0, 1, 10));
        int light = Thing("beam", Vector3.Zero);
        Bridge.AddSearchLightRange(light, source, target, -1);
        var beam = (ViDizurevoz.ViewObject.BaseViewObject)Views.GetViewObject(light)!;
        // The frame before the wall exists shows that the beam is on with a clear line, so the
        // wall alone accounts for the change after it.
        Frame();
        Assert.True(beam.GameObject!.ActiveSelf);
        Wall(new Vector3(0, 1, 5));
        Frame();
        Assert.False(beam.GameObject!.ActiveSelf);
    }

    [Fact]
    public void A_screen_two_units_high_is_framed_from_the_distance_its_height_fills_the_view()
    {
        var (eye, _) = MakeRig("Main Camera", ("Shot", "vcam", null));
        int cameraId = Connect(eye);
        Cameras.RegisterMainCamera(cameraId);
        var shot = (VirtualCamera)Cameras.GetChildCamera(cameraId, "Shot")!;
        shot.Lens.FieldOfView = 60f;
        var transposer = new Transposer();
        shot.Body = transposer;
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(0, 0, 10);
        // Makes a marker under the board. The three markers are corners of the screen: min to
        // width spans 2 along x, and min to height spans 2 along y.
        SceneObject Node(string name, Vector3 local)
        {
            var n = new SceneObject(name);
            n.Transform.SetParent(board.Transform, false);
            n.Transform.LocalPosition = local;
            return n;
        }
        Node("min", new Vector3(-1, 0, 0));
        Node("width", new Vector3(1, 0, 0));
        Node("height", new Vector3(-1, 2, 0));
        int boardId = Connect(board);

        Assert.True(
            Cameras.SetMainCameraFocusToSceneScreen(boardId, "Shot", "min", "width", "height", 1)
        );
        // Half the height over the tangent of half the view angle: 1 / tan 30° is about 1.732.
        // Only the length of the offset is checked, not its direction.
        Assert.Equal(
            2f * 0.5f / MathF.Tan(MathF.PI / 6f),
            transposer.FollowOffset.Length(),
            0.001f
        );
        var follow = shot.Follow!;
        Assert.Equal(GameCameraManager.FOCUS_FOLLOW_NAME, follow.SceneObject.Name);
        // The middle of the screen: the board's (0, 0, 10) plus half the width and half the height
        // from the min corner, (-1 + 1, 0 + 1, 0).
        Assert.Equal(new Vector3(0, 1, 10), follow.Position);

        Assert.True(
            Cameras.SetMainCameraFocusToSceneScreen(boardId, "Shot", "min", "width", "height", 0)
        );
        // A second focus must reuse the follow object instead of leaving another one in the scene.
        Assert.Same(follow, shot.Follow);
    }

    [Fact]
    public void Two_timed_offset_moves_of_one_child_leave_one_running_toward_the_second()
    {
        var (eye, _) = MakeRig("Main Camera", ("Aim", "vcam", null));
        int cameraId = Connect(eye);
        Cameras.RegisterMainCamera(cameraId);
        var extension = Cameras
            .GetChildCamera(cameraId, "Aim")!
            .SceneObject.AddComponent<CameraOffsetExtension>();
        // Both moves address the same child, so the second has to replace the first. If both ran
        // on, the first would keep pulling the offset toward (1, 0, 0).
        Cameras.SetChildCameraOffset(cameraId, "Aim", new Vector3(1, 0, 0), 0.5f);
        Cameras.SetChildCameraOffset(cameraId, "Aim", new Vector3(0, 2, 0), 0.5f);
        Assert.Equal(1, Cameras.OffsetTweenCount);
        // Only the tweens are stepped, with no engine frame, and 30 steps are enough to finish a
        // move of 0.5.
        for (int i = 0; i < 30; i++)
            Tweens.Update(Dt);
        Assert.Equal(new Vector3(0, 2, 0), extension.m_Offset);
    }

    [Theory]
    [InlineData(2400, 1080, 2400, 1080, 240, 0, 1920, 1080)]
    [InlineData(1920, 1440, 1920, 1440, 0, 180, 1920, 1080)]
    [InlineData(1920, 1080, 1920, 1080, 0, 0, 1920, 1080)]
    public void A_photo_covers_1920_by_1080_and_its_snapshot_is_the_centre(
        int screenW,
        int screenH,
        int photoW,
        int photoH,
        int x,
        int y,
        int w,
        int h
    )
    {
        // The crop is centred on whichever side is too long: (2400 - 1920) / 2 = 240 from the
        // left, or (1440 - 1080) / 2 = 180 from the bottom row.
        Assert.Equal((photoW, photoH), GameCameraManager.PhotoSize(screenW, screenH));
        Assert.Equal((x, y, w, h), GameCameraManager.CropRect(photoW, photoH, 1, 0, 0));
    }

    [Fact]
    public void A_headshot_crops_the_centre_and_a_crop_larger_than_the_picture_is_held_inside_it()
    {
        // The corner is half of what is left over: (2400 - 512) / 2 = 944 and (1080 - 512) / 2 =
        // 284.
        Assert.Equal((944, 284, 512, 512), GameCameraManager.CropRect(2400, 1080, 2, 512, 512));
        Assert.Equal((0, 0, 2400, 1080), GameCameraManager.CropRect(2400, 1080, 2, 5000, 5000));
        // A height of 720 keeps the screen's aspect: 2400 * 720 / 1080 = 1600.
        Assert.Equal((1600, 720), GameCameraManager.ScreenLimitedSize(720, 2400, 1080));
    }

    // A picture the size of the photo texture read back at 640 x 360 and at other aspects, and the crop saved.
    [Theory]
    [InlineData(640, 360, 0, 0, 640, 360)]
    [InlineData(640, 400, 0, 20, 640, 360)]
    [InlineData(800, 360, 80, 0, 640, 360)]
    public void A_snapshot_saved_again_and_again_writes_the_same_file_without_garbage(
        int w,
        int h,
        int x,
        int y,
        int cw,
        int ch
    )
    {
        var picture = new byte[w * h * 4];
        // Colour depends on column, row and channel, so a shifted, mirrored or wrongly strided
        // crop gives other bytes. Sums above 255 wrap in the cast, and alpha stays 255.
        for (int i = 0; i < picture.Length; i++)
            picture[i] = (byte)(i % 4 == 3 ? 255 : (i / 4 % w) * 3 + (i / 4 / w) * 5 + i % 4 * 60);
        // What the library's encoder writes for the crop turned top row first.
        var topFirst = new byte[cw * ch * 4];
        // The picture holds its bottom row first and the encoder wants the top one first, so
        // output row r comes from row y + ch - 1 - r. With y 20 and ch 360, row 0 is taken from
        // 379 and row 359 from 20.
        for (int r = 0; r < ch; r++)
            picture
                .AsSpan(((y + ch - 1 - r) * w + x) * 4, cw * 4)
                .CopyTo(topFirst.AsSpan(r * cw * 4));
        using var expected = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(
            topFirst,
            cw,
            ch,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha,
            expected,
            90
        );
        var writer = new SnapshotWriter();
        var path = Path.Combine(Folder, "snapshot.jpg");
        long most = 0;
        for (int photo = 0; photo < 3; photo++)
        {
            picture.CopyTo(writer.Pixels(w, h), 0);
            // The count covers this thread only. Pixels is called again inside the measured span,
            // so it too has to hand back its buffer without making a new one.
            long before = GC.GetAllocatedBytesForCurrentThread();
            writer.Write(path, writer.Pixels(w, h), w, x, y, cw, ch);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first photo may make the buffers, so it is left out of the limit, though its
            // file is compared like the others.
            if (photo > 0)
                most = Math.Max(most, bytes);
            Assert.Equal(expected.ToArray(), File.ReadAllBytes(path));
        }
        Assert.False(File.Exists(path + ".tmp"));
        // The file's stream and its name are all a photo after the first makes: no picture-sized buffer.
        Assert.True(most < 16 * 1024, $"a snapshot saved again made {most} B");
    }

    // The screen's size at the main camera's registration, and one the screen takes after it (the client sizes
    // its picture once the world is in).
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2400, 1080)]
    public void The_first_photo_reads_back_into_a_buffer_made_with_the_main_camera(
        int screenWidth,
        int screenHeight
    )
    {
        var (eye, _) = MakeRig("Main Camera", ("Shot", "vcam", null));
        Cameras.RegisterMainCamera(Connect(eye));
        try
        {
            Device.SetResolution(screenWidth, screenHeight);
            var (w, h) = GameCameraManager.PhotoSize(Device.ScreenWidth, Device.ScreenHeight);

            // Counting starts after the resolution is set, so a buffer made at registration or on
            // the size change is not counted. One made by the Pixels call is.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var pixels = Cameras.Snapshot.Pixels(w, h);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // The buffer must fit exactly, not just be large enough: at 2400 by 1080 that is
            // 10368000 bytes.
            Assert.Equal(w * h * 4, pixels.Length);
            Assert.True(bytes == 0, $"the first photo's read-back made {bytes} B");
        }
        finally
        {
            // The device's size is shared by the tests that run after this one, so it is put back
            // even when an assertion throws.
            Device.SetResolution(0, 0);
        }
    }

    [Fact]
    public void A_thumbnail_samples_its_source_between_pixels()
    {
        var source = new Texture2D(2, 1);
        source.SetPixels([0, 0, 0, 255, 200, 100, 50, 255]);
        var thumb = GameCameraManager.GetTexThumb(source, 4, 1);
        var p = thumb.GetPixels();
        Assert.Equal(4 * 4, p.Length);
        // The red of output column i is 200 * i / 4, giving 0, 50 and 150 for columns 0, 1 and 3.
        // The last column stops short of the source's 200. Pixels are four bytes each, hence the
        // indices 4 and 12.
        Assert.Equal(0, p[0]);
        Assert.Equal(50, p[4]);
        Assert.Equal(150, p[12]);
    }

    [Fact]
    public void A_photo_without_a_main_camera_ends_its_request_and_the_next_one_is_taken()
    {
        Cameras.MainCameraTakePhotoDelay(
            Vector3.Zero,
            Vector3.UnitZ,
            0,
            (Action<string>?)null,
            false,
            1,
            0,
            0
        );
        // The request is marked as running at once, but the missing camera only shows when the
        // frames below carry it out. The failure must clear the mark, or the manager would stay
        // busy for good.
        Assert.True(Cameras.IsTakingPhoto);
        Frames(3);
        Assert.False(Cameras.IsTakingPhoto);
        Assert.Contains(Errors, e => e.Contains("No <Camera> component found"));

        Cameras.MainCameraTakePhotoDelay(
            Vector3.Zero,
            Vector3.UnitZ,
            0,
            (Action<string>?)null,
            false,
            1,
            0,
            0
        );
        Assert.True(Cameras.IsTakingPhoto);
    }

    [Fact]
    public void Background_callbacks_run_once_in_order()
    {
        var log = new List<int>();
        Cameras.RegistBackGroundFinish(() => log.Add(1));
        Cameras.RegistBackGroundFinish(() => log.Add(2));
        Cameras.ReleaseRegistBGList();
        // The second release must find an empty list. Callbacks that were kept would give 1, 2, 1,
        // 2.
        Cameras.ReleaseRegistBGList();
        Assert.Equal([1, 2], log);
    }
}
