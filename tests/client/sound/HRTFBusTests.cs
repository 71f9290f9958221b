/*
 * Starts a SoundWorld whose table lists two HRTF buses, changes the channel configuration through
 * the core and reads the outcome back from the engine. The bus ids are put in the table by the
 * world's setup callback, ahead of Start. xUnit builds a new instance for each case, so a case
 * begins with its own world in stereo and disposes it at the end.
 */
using VxEngine.Audio;

namespace VxGame.SoundSystem.Tests;

/// <summary>The 3D-audio buses the database lists take the channel configuration the core is given.</summary>
public sealed class HRTFBusTests : IDisposable
{
    static readonly uint[] s_Buses = [101u, 202u];
    private readonly SoundWorld m_World = new(w => w.Table.HRTFBusIds = s_Buses);

    public void Dispose() => m_World.Dispose();

    [Theory]
    [InlineData(ChannelConfig.Height, BusChannelConfig.Height)]
    [InlineData(ChannelConfig.Ambisonic, BusChannelConfig.Ambisonic)]
    [InlineData((ChannelConfig)7, BusChannelConfig.Stereo)]
    public void Every_listed_bus_takes_the_configuration_and_a_value_out_of_range_changes_none(
        ChannelConfig index,
        BusChannelConfig expected
    )
    {
        m_World.Start();

        m_World.Core.SetHRTFBusChannelConfig(index);

        foreach (uint bus in s_Buses)
            Assert.Equal(expected, m_World.Engine.GetBusConfig(bus));
        // Bus 303 is not in the table's list, so it stays in stereo even when the listed buses
        // change.
        Assert.Equal(BusChannelConfig.Stereo, m_World.Engine.GetBusConfig(303u));
    }

    [Fact]
    public void A_wider_configuration_renders_the_mix_for_headphones_and_stereo_pans_it_again()
    {
        m_World.Start();
        Assert.False(m_World.Engine.IsHeadphoneRendering);

        m_World.Core.SetHRTFBusChannelConfig(ChannelConfig.Height);
        Assert.True(m_World.Engine.IsHeadphoneRendering, string.Join("\n", m_World.Errors));
        m_World.Core.SetHRTFBusChannelConfig((ChannelConfig)7); // out of range: no change
        Assert.True(m_World.Engine.IsHeadphoneRendering);

        // Stereo is a valid value, so unlike 7 it takes effect and turns headphone rendering off.
        m_World.Core.SetHRTFBusChannelConfig(ChannelConfig.Stereo);
        Assert.False(m_World.Engine.IsHeadphoneRendering);
    }
}
