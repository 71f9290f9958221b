/*
 * Checks VehicleSettingsFile.Read, which picks the settings type from the JSON's "kind" field and
 * returns an object the caller casts. The tests feed it small JSON texts as bytes, so the path
 * argument is only a label that must reappear in error messages. They cover defaults for omitted
 * fields, refusal of bad values and the evaluation of a torque curve.
 */
using Game.Vehicle;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VehicleClientTests;

/// <summary>Settings files: defaults, and refusals that name the file and the field.</summary>
public sealed class SettingsFileTests
{
    private static byte[] Bytes(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_new_wheel_has_the_documented_defaults()
    {
        // Only the kind is given, so each value compared below comes from the defaults.
        var w = (VehicleWheelSettings)
            VehicleSettingsFile.Read("w.vehicle", Bytes("""{ "kind": "VehicleWheelSettings" }"""));

        Assert.Equal(
            (20f, 0.5f, 0.3f, 35000f, 4500f, 0.5f),
            (
                w.mass,
                w.radius,
                w.suspensionDistance,
                w.spiring,
                w.spiringDamper,
                w.springTargetPosition
            )
        );
        Assert.Equal(
            (0.4f, 1f, 0.8f, 0.5f),
            (
                w.forwardFriction.extremumSlip,
                w.forwardFriction.extremumValue,
                w.forwardFriction.asymptoteSlip,
                w.forwardFriction.asymptoteValue
            )
        );
        // Both friction curves start out equal, so the four values above hold for sideways grip
        // too.
        Assert.Equal(w.forwardFriction, w.sidewaysFriction);
    }

    /// <summary>
    /// The cases cover a value out of range, a number that is not finite, two curve points at the
    /// same rpm, an empty list, an unknown field, an unknown kind and a root that is no object. A
    /// nested field is named by its dotted path.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "VehicleBodySettings", "mass": -5 }""", "mass")]
    [InlineData("""{ "kind": "VehicleWheelSettings", "radius": 0 }""", "radius")]
    [InlineData(
        """{ "kind": "VehicleWheelSettings", "sidewaysFriction": { "asymptoteValue": "NaN" } }""",
        "sidewaysFriction.asymptoteValue"
    )]
    [InlineData(
        """{ "kind": "VehicleEngineSettings", "rpmTorqueCurve": [[0, 1], [0, 2]] }""",
        "rpmTorqueCurve"
    )]
    [InlineData("""{ "kind": "VehicleGearGroupSettings", "gears": [] }""", "gears")]
    [InlineData("""{ "kind": "VehicleSettings", "topSpeed": 3 }""", "topSpeed")]
    [InlineData("""{ "kind": "Rocket" }""", "kind")]
    [InlineData("""[1, 2]""", "JSON object")]
    public void A_bad_file_is_refused_with_its_path_and_the_field(string json, string named)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            VehicleSettingsFile.Read("cars/red.vehicle", Bytes(json))
        );

        Assert.Contains("cars/red.vehicle", e.Message);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_torque_curve_joins_its_points_with_straight_lines()
    {
        var e = (VehicleEngineSettings)
            VehicleSettingsFile.Read(
                "e.vehicle",
                Bytes(
                    """{ "kind": "VehicleEngineSettings", "rpmTorqueCurve": [[1000, 100], [3000, 200]] }"""
                )
            );

        // 2000 is halfway between 1000 and 3000, so the torque is halfway between 100 and 200.
        Assert.Equal(150f, e.rpmTorqueCurve!.Evaluate(2000), 0.5f);
        // Past the last point the curve holds its final value instead of extending the line.
        Assert.Equal(200f, e.rpmTorqueCurve.Evaluate(9000), 0.01f);
    }
}
