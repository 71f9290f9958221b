namespace VxEngine.Audio;

/// <summary>How a bus that carries positioned sound lays out its channels.</summary>
public enum BusChannelConfig
{
    /// <summary>Front left and right: the bus mixes as it is, with no effect of its own.</summary>
    Stereo = 0,

    /// <summary>A sound field of 16 ambisonic channels, rendered down through its effect.</summary>
    Ambisonic = 1,

    /// <summary>Speakers around and above the listener, rendered down through its effect.</summary>
    Height = 2,
}

// A bus's channel configuration comes with an effect in its last effect slot: the bus whose id the configuration
// names (a bank defines it like any bus). What a voice sends into the bus goes through that effect too, so a
// configuration that renders a wider field down to the output is heard in the mix.
public sealed partial class SoundEngine
{
    private readonly Dictionary<uint, (BusChannelConfig Config, uint ShareSet)> m_BusConfigs = [];

    /// <summary>
    /// Sets the channel configuration of bus <paramref name="busId"/> and the effect in its last slot, the bus
    /// <paramref name="shareSetId"/> (0 for none). It holds for the bus whenever a bank loads it, and reaches the
    /// voices that send into it at their next update.
    /// </summary>
    public AudioResult SetBusConfig(uint busId, BusChannelConfig config, uint shareSetId)
    {
        if (busId == 0 || config is < BusChannelConfig.Stereo or > BusChannelConfig.Height)
            return AudioResult.InvalidParameter;
        m_BusConfigs[busId] = (config, shareSetId);
        return AudioResult.Success;
    }

    /// <summary>The channel configuration of a bus: stereo until <see cref="SetBusConfig"/> changes it.</summary>
    public BusChannelConfig GetBusConfig(uint busId) =>
        m_BusConfigs.TryGetValue(busId, out var c) ? c.Config : BusChannelConfig.Stereo;

    // The slot of the effect that bus busId's configuration adds, or 0.
    private uint ShareSetSlot(uint busId)
    {
        if (!m_BusConfigs.TryGetValue(busId, out var c) || c.ShareSet == 0 || c.ShareSet == busId)
            return 0;
        return m_Buses.TryGetValue(c.ShareSet, out var effect) ? effect.Slot : 0;
    }
}
