using System.Numerics;

namespace VxEngine.Tests;

/// <summary>The device's gyroscope: the platform's sensor, read only while switched on, and a stand-in that wins.</summary>
public sealed class GyroscopeDeviceTests : IDisposable
{
    /// <summary>
    /// Throws if read while off, so a zero rate from Device shows that it left the sensor alone.
    /// </summary>
    sealed class FakeSensor(bool present) : IGyroscopePlatform
    {
        public bool On;
        public Vector3 Rate = new(0.5f, -1f, 2f);

        public bool HasGyroscope => present;

        public void SetGyroscopeEnabled(bool enabled) => On = enabled;

        public Vector3 ReadRotationRate() =>
            On ? Rate : throw new InvalidOperationException("read while off");
    }

    public void Dispose()
    {
        Device.SetGyroscopePlatform(null);
        Device.GyroscopeEnabled = false;
        Device.GyroscopeStandIn = null;
    }

    [Fact]
    public void The_sensor_reports_only_while_switched_on_and_a_sensor_installed_later_is_switched_on_too()
    {
        var sensor = new FakeSensor(present: true);
        Device.SetGyroscopePlatform(sensor);
        Assert.True(Device.HasGyroscope);
        Assert.Equal(Vector3.Zero, Device.GyroscopeRotationRate);

        Device.GyroscopeEnabled = true;
        Assert.True(sensor.On);
        Assert.Equal(sensor.Rate, Device.GyroscopeRotationRate);

        // The switch belongs to Device, not to the sensor: installing a new one passes the current
        // setting on to it.
        var next = new FakeSensor(present: true);
        Device.SetGyroscopePlatform(next);
        Assert.True(next.On);
        Device.GyroscopeEnabled = false;
        Assert.False(next.On);
        Assert.Equal(Vector3.Zero, Device.GyroscopeRotationRate);
    }

    [Fact]
    public void A_stand_in_gives_a_device_without_a_sensor_a_gyroscope_and_wins_over_one_with()
    {
        // Enabled but without a gyroscope: HasGyroscope is false and the rate is zero, not the
        // fake's own Rate.
        var sensor = new FakeSensor(present: false);
        Device.SetGyroscopePlatform(sensor);
        Device.GyroscopeEnabled = true;
        Assert.False(Device.HasGyroscope);
        Assert.Equal(Vector3.Zero, Device.GyroscopeRotationRate);

        Device.GyroscopeStandIn = new Vector3(0, 3, 0);
        Assert.True(Device.HasGyroscope);
        Assert.Equal(new Vector3(0, 3, 0), Device.GyroscopeRotationRate);

        var real = new FakeSensor(present: true);
        Device.SetGyroscopePlatform(real);
        Assert.Equal(new Vector3(0, 3, 0), Device.GyroscopeRotationRate);
        Device.GyroscopeStandIn = null;
        Assert.Equal(real.Rate, Device.GyroscopeRotationRate);
    }
}
