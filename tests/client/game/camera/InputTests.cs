/*
 * Checks how player input and forced values become the main camera's target yaw and pitch, and how
 * pitch tables turn degrees into the free-look's vertical axis and back. Most tests build the
 * following camera, call the manager and read the shared target or the camera's input. Tables are
 * made in memory by Table and Linear, read from bytes, or loaded by path and delivered with
 * RunLoads. Pitch is stored in hundredths of a degree and the axis in ten-thousandths, both as
 * whole numbers.
 */
using System.Text;
using Game.CameraManagement;
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace CameraManagerTests;

public sealed class InputTests : CameraWorld
{
    static CameraPitchData Table(params (int Pitch, int Axis)[] pairs)
    {
        var t = new CameraPitchData();
        foreach (var (p, a) in pairs)
        {
            t.BigPitchList.Add(p);
            t.BigYAxisList.Add(a);
        }
        // The lookups are built from the two lists, so this has to come after the last pair is
        // added.
        t.GenDict();
        return t;
    }

    // Pitch -40..40 degrees over the axis 0..1, one entry a degree.
    static CameraPitchData Linear()
    {
        var pairs = new List<(int, int)>();
        // Gives 81 pairs. For example 20 degrees is stored as 2000 with axis (20 + 40) / 80 *
        // 10000 = 7500.
        for (int d = -40; d <= 40; d++)
            pairs.Add((d * 100, (int)MathF.Round((d + 40) / 80f * 10000)));
        return Table(pairs.ToArray());
    }

    [Fact]
    public void A_drag_moves_the_target_by_the_game_s_sensitivities_within_the_limits()
    {
        var (id, _, _, _) = MainFollowCamera();
        var target = Cameras.GetMainCameraTargetRotationInfo();

        Cameras.SetDragData(id, GameCameraInput.NORMAL_NONE_MAGN_SEN, 10, 5, false, 1);
        // A drag of 10 turns the yaw by 3, which is 0.3 a unit. A positive vertical drag lowers
        // the pitch axis.
        Assert.Equal(3f, target.YawAxis, 4);
        Assert.Equal(0.48f, target.PitchAxis, 4);

        Cameras.SetPitchRange(id, 0.4f, 0.6f);
        Cameras.SetDragData(id, GameCameraInput.NORMAL_NONE_MAGN_SEN, 0, 100, false, 1);
        // The drag of 100 is twenty times the earlier 5 and runs far past the lower limit, so the
        // axis is held at 0.4.
        Assert.Equal(0.4f, target.PitchAxis, 4);
    }

    [Fact]
    public void Drags_that_are_not_numbers_are_refused_and_the_target_keeps_its_place()
    {
        var (id, _, _, _) = MainFollowCamera();
        var target = Cameras.GetMainCameraTargetRotationInfo();
        // Moves the yaw to 3 first, so that a refused value which reset the target to 0 would also
        // be noticed.
        Cameras.SetDragData(id, 1, 10, 0, false, 1);

        // Long enough for any blend or damping to come to rest, so that only a refused value could move it.
        Frames(120);
        var pose = Cameras.GetMainCamera()!.Transform.Position;

        // Each call has one value that is NaN or infinite. One that got through would spread into
        // the camera's position and stay there, so every entry point has to turn it away.
        Cameras.SetDragData(id, 1, float.NaN, 0, false, 1);
        Cameras.ForceSetMainCameraYawPitchAxis(float.PositiveInfinity, 0.5f, true);
        Cameras.ForceAddMainCameraYawPitch(float.NaN, 1);
        Cameras.SetMainCameraAxisValue(float.NaN, 0.5f);
        Cameras.SetChildCameraAxisValue(id, "Follow", 0, float.NegativeInfinity);
        Frames(3);

        Assert.Equal(3f, target.YawAxis, 4);
        Assert.Equal(3f, Cameras.GetMainCameraYawAxisValue(), 4);
        Assert.Equal(pose, Cameras.GetMainCamera()!.Transform.Position);
        Assert.Contains(Errors, e => e.Contains("not a number"));
    }

    [Fact]
    public void A_still_drag_returns_to_the_default_direction_only_when_asked_and_keeps_the_time_stamp()
    {
        var (id, _, _, _) = MainFollowCamera();
        var target = Cameras.GetMainCameraTargetRotationInfo();
        // This is the default direction a still drag may return to. It differs from the current
        // target in both yaw and pitch, so a return is plain to see.
        DCursor.Instance.Set(40, 0.3f);
        Cameras.lastPlayerDragTimeStamp = 12;

        Cameras.SetDragData(id, 1, 0, 0, false, 1);
        Assert.Equal(0, target.YawAxis);
        Cameras.SetDragData(id, 1, 0, 0, true, 1);
        Assert.Equal(40, target.YawAxis);
        Assert.Equal(0.3f, target.PitchAxis);
        // Returning to the default is not a drag by the player, so the stamp must not move.
        Assert.Equal(12, Cameras.lastPlayerDragTimeStamp);
    }

    [Fact]
    public void The_sensitivity_ratio_divides_what_is_stored_and_multiplies_what_is_read()
    {
        var (id, _, _, _) = MainFollowCamera();
        Cameras.SetMainCamSensitivityRation(2);
        Cameras.SetDragSensitivity(id, 1, true, 0.4f);

        // With a ratio of 2, 0.4 is stored as 0.2 and read back as 0.2 * 2. A caller therefore
        // sees the value it set, while the raw entries 1 and 2 both hold the divided one.
        Assert.Equal(0.4f, Cameras.GetDragSensitivity(id, 1, true), 5);
        Assert.Equal(0.2f, Cameras.GetCameraInput(id)!.Sensitivities[1].yaw, 5);
        Assert.Equal(0.2f, Cameras.GetCameraInput(id)!.Sensitivities[2].yaw, 5);
    }

    [Theory]
    [InlineData(540f, -180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    public void Forced_yaw_is_folded_into_the_half_turns(float yaw, float stored)
    {
        MainFollowCamera();
        Cameras.ForceSetMainCameraYawPitch(yaw, 0, false);
        // Whole turns are taken off: 540 - 720 = -180, 190 - 360 = -170 and -190 + 360 = 170. The
        // half turn itself comes out as -180, not 180.
        Assert.Equal(stored, Cameras.GetMainCameraTargetRotationInfo().YawAxis, 3);
    }

    [Fact]
    public void Ranges_that_are_empty_or_reversed_change_nothing()
    {
        var (id, _, _, _) = MainFollowCamera();
        var input = Cameras.GetCameraInput(id)!;
        Cameras.SetPitchRange(id, 0.8f, 0.2f);
        Cameras.SetYawRange(id, 30, 30);
        // The starting range and the free wrapping of yaw both survive. An accepted yaw range
        // would be expected to end the wrapping.
        Assert.Equal((0f, 1f, true), (input.MinPitch, input.MaxPitch, input.CanYawWrap));
    }

    [Fact]
    public void Pitch_lookups_walk_out_from_the_key_larger_side_first()
    {
        // The key 0.5 is 5000, with 4998 and 5002 equally far away, so the tie shows which side is
        // tried first: 5002, which is 20 degrees. For 0.7 the nearest keys are about 2000 away,
        // beyond the reach of the search, and the answer is false with 0.
        var t = Table((1000, 4998), (2000, 5002), (3000, 9000));
        Assert.True(t.GetNearestPitch(0.5f, out float pitch));
        Assert.Equal(20f, pitch, 3);
        Assert.False(t.GetNearestPitch(0.7f, out pitch));
        Assert.Equal(0f, pitch);
    }

    [Fact]
    public void Without_a_hit_the_input_answers_the_neutral_values()
    {
        var (id, _, _, _) = MainFollowCamera();
        var input = Cameras.GetCameraInput(id)!;
        input.PitchToYAxisData = Table((0, 5000));
        // The table has only pitch 0, so 60 finds nothing. The manager then answers the middle of
        // the axis, while the table itself reports false and 0; callers of the two must not expect
        // the same fallback.
        Assert.Equal(0.5f, Cameras.GetYAxisByPitch(60));
        Assert.False(input.PitchToYAxisData.GetNearestYAxis(60, out float y));
        Assert.Equal(0f, y);

        input.PitchToYAxisData = Linear();
        // On the linear table 20 degrees is 60 / 80 = 0.75, and axis 0.25 is 0.25 * 80 - 40 = -20.
        // Axis 0.5 is 0 degrees, so 10 more gives 50 / 80 = 0.625.
        Assert.Equal(0.75f, Cameras.GetYAxisByPitch(20), 3);
        Assert.Equal(-20f, Cameras.GetPitchByYAxis(0.25f), 3);
        Assert.Equal(0.625f, input.GetNewYAxisByDeltaPitch(0.5f, 10), 3);
    }

    [Fact]
    public void A_pitch_table_file_reads_back_and_gaps_that_lookups_cannot_bridge_are_refused()
    {
        var good = Encoding.UTF8.GetBytes(
            "{\"BigPitchList\":[-100,0,100],\"BigYAxisList\":[4900,5000,5100]}"
        );
        var table = CameraPitchData.Read("tables/pitch.pitch", good);
        Assert.True(table.GetNearestYAxis(0f, out float y));
        Assert.Equal(0.5f, y, 4);

        // A step of 100, one degree, is accepted above; 250 is refused while reading, because a
        // pitch inside the gap could find no neighbour. The message has to name both the file and
        // the jump so that the asset can be mended.
        var gap = Encoding.UTF8.GetBytes("{\"BigPitchList\":[0,250],\"BigYAxisList\":[5000,5100]}");
        var e = Assert.Throws<ContentFormatException>(() =>
            CameraPitchData.Read("tables/gap.pitch", gap)
        );
        Assert.Contains("tables/gap.pitch", e.Message);
        Assert.Contains("BigPitchList jumps from 0 to 250", e.Message);

        var uneven = Encoding.UTF8.GetBytes("{\"BigPitchList\":[0,100],\"BigYAxisList\":[5000]}");
        Assert.Throws<ContentFormatException>(() =>
            CameraPitchData.Read("tables/uneven.pitch", uneven)
        );
    }

    [Fact]
    public void Damaged_pitch_and_animation_files_fail_with_a_named_error_and_never_crash()
    {
        var seeds = new[]
        {
            Encoding.UTF8.GetBytes(
                "{\"BigPitchList\":[-100,0,100],\"BigYAxisList\":[4900,5000,5100]}"
            ),
            Encoding.UTF8.GetBytes(
                "{\"X\":[[0,0],[0.5,1]],\"Pitch\":[[0,0],[0.25,3],[0.5,0]],\"EnableFOVCurve\":true,\"FOV\":[[0,60],[2,50]]}"
            ),
        };
        // The fixed seed makes each run damage the same bytes, so a failure can be repeated.
        var random = new Random(2026);
        for (int round = 0; round < 3000; round++)
        {
            // Even rounds use the pitch table and odd ones the animation, matching the reader
            // chosen below. The copy keeps the seed whole for later rounds.
            var bytes = (byte[])seeds[round % 2].Clone();
            int edits = 1 + random.Next(4);
            for (int i = 0; i < edits; i++)
            {
                int at = random.Next(bytes.Length);
                // Three kinds of damage: a random byte, a cut at a random place, or a character
                // that JSON gives a meaning, which tends to get further into the parser.
                switch (random.Next(3))
                {
                    case 0:
                        bytes[at] = (byte)random.Next(256);
                        break;
                    case 1:
                        bytes = bytes[..at];
                        break;
                    default:
                        bytes[at] = (byte)"[]{}\",:0-9e"[random.Next(11)];
                        break;
                }
                // A cut at 0 leaves no byte to edit, and a further edit would index an empty
                // array.
                if (bytes.Length == 0)
                    break;
            }
            // Damage that still reads well is fine, and so is a format error naming the file. Any
            // other exception leaves the block and fails the test.
            try
            {
                if (round % 2 == 0)
                    CameraPitchData.Read("fuzz.pitch", bytes);
                else
                    CameraAnimationCurve.Read("fuzz.camanim", bytes);
            }
            catch (ContentFormatException e)
            {
                Assert.StartsWith("fuzz.", e.Message);
            }
            catch (ArgumentOutOfRangeException) when (round % 2 == 0)
            {
                Assert.Fail("a table that reads must also build its lookups");
            }
        }
    }

    [Fact]
    public void Loading_a_pitch_table_by_path_gives_the_main_input_its_table_and_a_bad_file_logs_and_keeps_the_old()
    {
        // Registering comes first, so that the loads below know how to read a pitch file.
        CameraPitchData.Register();
        Write("good.pitch", "{\"BigPitchList\":[-100,0,100],\"BigYAxisList\":[4900,5000,5100]}");
        Write("bad.pitch", "{\"BigPitchList\":[0,900],\"BigYAxisList\":[0,10000]}");
        var (id, _, _, _) = MainFollowCamera();

        Cameras.LoadCameraPitchData("good.pitch");
        RunLoads();
        Assert.True(
            Cameras.GetCameraInput(id)!.PitchToYAxisData is not null,
            string.Join("\n", Errors)
        );
        // One degree is key 100, whose axis 5100 is 0.51. The neutral answer would be 0.5, so this
        // shows that the loaded table is the one in use.
        Assert.Equal(0.51f, Cameras.GetYAxisByPitch(1), 4);

        Cameras.LoadCameraPitchData("bad.pitch");
        RunLoads();
        // The jump of 900 makes the second file fail. The old answer must remain, as the input may
        // not be left without a table.
        Assert.Equal(0.51f, Cameras.GetYAxisByPitch(1), 4);
        Assert.Contains(
            Errors,
            e => e.Contains("GameCameraInput.OnCameraPitchDataLoadFinish Fail")
        );
    }

    void RunLoads()
    {
        // Each round waits for the requests that have been started, then lets the resource system
        // deliver them, so the outcome does not hang on how fast a file is read. Several rounds
        // are run because a load may need more than one update; an entry without a request yet is
        // passed over until a later one.
        for (int i = 0; i < 10; i++)
        {
            foreach (var list in ViDizurevoz.Resource.ResourceSystem.system!.loadAssetTaskChannels)
            foreach (var load in list)
                load.request?.Wait();
            ViDizurevoz.Resource.ResourceSystem.Update();
            ViDizurevoz.Resource.ResourceSystem.LateUpdate();
        }
    }
}
