/*
 * Checks the parts of vehicle presentation that can be read as plain values: the sound value for
 * an engine speed, the ground material chosen from recent wheel hits, skid mark sections and the
 * camera's recentre time. The skid mark tests work at two levels, on a Skidmarks component built
 * by Marks and through SkidmarkManager, which loads a template per type. That manager is a shared
 * instance, so the tests that register types dispose it at the end.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.Vehicle;
using Game.Vehicle.Skidmark;
using VxEngine;
using VxEngine.Content;

namespace VehicleClientTests;

/// <summary>Ground materials, engine sound values, skid mark meshes and the camera's swing-back time.</summary>
public sealed class PresentationTests : VehicleWorld
{
    /// <summary>
    /// Up to 4000 the result is rpm + 1000. Beyond that it flattens: the next 1000 rpm add only
    /// 301, and 20000 gives 6000. The sign is dropped, so -5000 matches 5000. Results may differ by
    /// up to 1.
    /// </summary>
    [Theory]
    [InlineData(3000f, 4000f)]
    [InlineData(4000f, 5000f)]
    [InlineData(5000f, 5301f)]
    [InlineData(-5000f, 5301f)]
    [InlineData(20000f, 6000f)]
    public void The_engine_sound_value_is_linear_then_compressed(float rpm, float sound) =>
        Assert.Equal(sound, GameVehicleManager.AudioRpm(rpm), 1f);

    [Fact]
    public void A_new_ground_becomes_current_after_more_than_half_the_window()
    {
        var history = new WheelHitMatData(new Dictionary<int, WheelEffect>());
        Assert.Equal(30, history.WindowLength);
        // Sixty writes are twice the window of 30, so every slot holds material 1 before the
        // change.
        for (int i = 0; i < 60; i++)
            history.LastestMatId = 1;
        int reports = 0;
        // Assigning LastestMatId is what records one hit. The loop counts the hits of material 2
        // needed to outvote material 1.
        while (history.CurrentMatId == 1)
        {
            history.LastestMatId = 2;
            reports++;
        }

        // Fifteen of 30 is only a tie, so the sixteenth hit is the one that switches the material.
        Assert.Equal(16, reports);
        Assert.Equal(1, history.LastMatId);
    }

    [Fact]
    public void Equal_wheel_effects_share_one_record_and_a_second_for_a_material_is_ignored()
    {
        Vehicles.RegisterMaterialWheelEffect(
            1,
            "dust_l",
            "dust_r",
            "dust_l_fast",
            "dust_r_fast",
            0,
            1
        );
        Vehicles.RegisterMaterialWheelEffect(
            2,
            "dust_l",
            "dust_r",
            "dust_l_fast",
            "dust_r_fast",
            0,
            1
        );
        // Material 1 already has an effect, so this call must leave it alone; the path checked
        // below still comes from the first registration.
        Vehicles.RegisterMaterialWheelEffect(1, "x", "x", "x", "x", 0, 0);

        Assert.Same(Vehicles.GetMaterialWheelEffect(1), Vehicles.GetMaterialWheelEffect(2));
        Assert.Equal(
            "Effect/Prefabs/Common/dust_l.prefab",
            Vehicles.GetMaterialWheelEffect(1)!.LeftLowSpeedEffect
        );
    }

    private static Skidmarks Marks(int size = 2048)
    {
        var so = new SceneObject("marks");
        // The object is inactive while the component is added so that maxMarks is set before
        // activation starts it up.
        so.SetActive(false);
        var m = so.AddComponent<Skidmarks>();
        m.maxMarks = size;
        so.SetActive(true);
        return m;
    }

    [Fact]
    public void Marks_closer_than_a_quarter_metre_merge_and_far_ones_start_a_new_trail()
    {
        var m = Marks();
        int first = m.AddSkidMark(Vector3.Zero, VxMath.WorldUp, 1f, -1, 1f);
        // 0.2 m from the first mark is under the quarter metre, so no section is added and the
        // previous index comes back.
        Assert.Equal(first, m.AddSkidMark(new Vector3(0, 0, 0.2f), VxMath.WorldUp, 1f, first, 1f));
        int second = m.AddSkidMark(new Vector3(0, 0, 0.3f), VxMath.WorldUp, 1f, first, 1f);
        // This lies 3 m beyond the second mark, too far to join, so its LastIndex is -1 although a
        // previous index was passed in.
        int third = m.AddSkidMark(new Vector3(0, 0, 3.3f), VxMath.WorldUp, 1f, second, 1f);

        Assert.Equal(first, m.Section(second).LastIndex);
        Assert.Equal(-1, m.Section(third).LastIndex);
        // The quad spans the mark width across the direction of travel.
        Assert.Equal(
            Skidmarks.MARK_WIDTH,
            Vector3.Distance(m.Section(second).Posl, m.Section(second).Posr),
            0.001f
        );
        m.Upload();
        // The bounds are a fixed large box, not fitted to marks that here span under four metres.
        Assert.Equal(new Vector3(10000f), m.MarksMesh!.Bounds.Size);
    }

    /// <summary>
    /// Alpha is held in whole steps of 255 and rounded down: 0.5 * 255 = 127.5 gives 127. Opacity
    /// above 1 is clamped to 255, and zero or less makes no mark and returns -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(2f, 255)]
    [InlineData(0f, -1)]
    [InlineData(-0.1f, -1)]
    public void Opacity_sets_the_mark_alpha(float opacity, int alpha)
    {
        var m = Marks();
        int i = m.AddSkidMark(Vector3.Zero, VxMath.WorldUp, opacity, -1, 1f);
        if (alpha < 0)
            Assert.Equal(-1, i);
        else
            Assert.Equal(alpha, (int)MathF.Round(m.Section(i).Colour.A * 255f));
    }

    [Fact]
    public void The_ring_overwrites_its_oldest_slot_when_full()
    {
        var m = Marks(4);
        int last = -1;
        for (int i = 0; i < 5; i++)
            last = m.AddSkidMark(new Vector3(0, 0, i), VxMath.WorldUp, 1f, last, 1f);

        // Four slots fill as 0, 1, 2, 3, and the fifth mark wraps to slot 0. Its Z of 4 proves the
        // slot was rewritten and not merely returned.
        Assert.Equal(0, last);
        Assert.Equal(4f, m.Section(0).Pos.Z, 0.01f);
    }

    // A reboot ends the game and the templates it loaded, not the manager, which nothing disposes: the next game
    // registers its types again and gets marks from a template loaded anew, not from the destroyed one.
    [Fact]
    public void A_type_whose_template_went_with_the_last_game_is_loaded_again()
    {
        // The decoder overwrites this on each load, so comparing it with the earlier value tells
        // whether the file was really decoded again.
        Template? made = null;
        VxFileSystem.RegisterDecoder(
            ".marks",
            (_, _) =>
            {
                made = new Template("marks");
                made.Root.AddComponent<Skidmarks>();
                return [made];
            }
        );
        Write("skid.marks", "marks");
        var skid = SkidmarkManager.Instance;
        try
        {
            skid.AddSkidmarkType(7, "skid.marks");
            // Loading finishes over later frames; asking for a mark straight away would give -1.
            Frames(5);
            Assert.True(skid.AddSkidmark(1, 7, Vector3.Zero, VxMath.WorldUp, 1f, -1, 1f) >= 0);
            var first = made;
            EngineObject.DestroyNow(skid.GetSkidmarks(1, 7)!.SceneObject);
            // As a reboot does: the files' objects are destroyed, and the next game starts its asset system anew.
            VxFileSystem.Cleanup();
            StartViews(NamedTemplate);
            Assert.False(EngineObject.IsAlive(first));

            // The type is still known but its template is dead, so no mark is made until the type
            // is registered again.
            Assert.Equal(-1, skid.AddSkidmark(2, 7, Vector3.Zero, VxMath.WorldUp, 1f, -1, 1f));
            skid.AddSkidmarkType(7, "skid.marks");
            Frames(5);

            Assert.NotSame(first, made);
            Assert.Null(skid.GetSkidmarks(1, 7));
            Assert.True(skid.AddSkidmark(2, 7, Vector3.Zero, VxMath.WorldUp, 1f, -1, 1f) >= 0);
        }
        finally
        {
            skid.OnDispose();
        }
    }

    [Fact]
    public void A_type_still_loading_gives_no_mark()
    {
        // No frame runs between registering and asking, so the template cannot have arrived yet.
        SkidmarkManager.Instance.AddSkidmarkType(7, "marks.tpl");
        Assert.Equal(
            -1,
            SkidmarkManager.Instance.AddSkidmark(1, 7, Vector3.Zero, VxMath.WorldUp, 1f, -1, 1f)
        );
        SkidmarkManager.Instance.OnDispose();
    }

    /// <summary>
    /// Speeds 0 and 2 give the same 10.3 seconds, so the time levels off at low speed and stays
    /// finite at a standstill.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.685f)]
    [InlineData(2f, 10.3f)]
    [InlineData(0f, 10.3f)]
    public void The_camera_swings_back_sooner_the_faster_the_vehicle(float speed, float seconds)
    {
        var cameraSystem = (VehicleCameraSystem)
            Game.ViewObject.EntityWorldManager.Instance.GetSystem("VehicleCameraSystem")!;
        Assert.Equal(seconds, cameraSystem.RecenterTime(speed), 0.01f);
    }
}
