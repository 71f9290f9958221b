using VxEngine.Audio.Native;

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
public sealed unsafe partial class SoundEngine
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
        UpdateOutputMode();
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

    private const int AttributeRoom = 16;
    private bool m_Hrtf;

    /// <summary>
    /// Whether the mix is rendered for headphones through head-related filters: while a bus carries a wider field
    /// than stereo, the positioned voices reach the two output channels that way, as that field would be heard;
    /// with every bus in stereo they are panned between the two channels.
    /// </summary>
    public bool IsHeadphoneRendering
    {
        get
        {
            if (!IsInitialized)
                return false;
            int status = 0;
            OpenAl.alcGetIntegerv(m_Device, OpenAl.ALC_HRTF_STATUS_SOFT, 1, &status);
            return status == OpenAl.ALC_HRTF_ENABLED_SOFT;
        }
    }

    // The device's attributes for the rendering asked for now, ended by 0; room for AttributeRoom values.
    private void DeviceAttributes(int* attrs)
    {
        int n = 0;
        attrs[n++] = OpenAl.ALC_FREQUENCY;
        attrs[n++] = m_Options.SampleRate;
        if (m_Loopback)
        {
            attrs[n++] = OpenAl.ALC_FORMAT_CHANNELS_SOFT;
            attrs[n++] = OpenAl.ALC_STEREO_SOFT;
            attrs[n++] = OpenAl.ALC_FORMAT_TYPE_SOFT;
            attrs[n++] = OpenAl.ALC_SHORT_SOFT;
            // No limiter, so that the mix is the sum of its voices.
            attrs[n++] = OpenAl.ALC_OUTPUT_LIMITER_SOFT;
            attrs[n++] = OpenAl.AL_FALSE;
        }
        attrs[n++] = OpenAl.ALC_HRTF_SOFT;
        attrs[n++] = m_Hrtf ? OpenAl.AL_TRUE : OpenAl.AL_FALSE;
        attrs[n++] = OpenAl.ALC_MAX_AUXILIARY_SENDS;
        attrs[n++] = MaxSends;
        attrs[n] = 0;
    }

    // Head-related rendering while any bus is configured wider than stereo; the device is reset when that changes.
    private void UpdateOutputMode()
    {
        bool wide = false;
        foreach (var c in m_BusConfigs.Values)
            wide |= c.Config != BusChannelConfig.Stereo;
        if (wide == m_Hrtf)
            return;
        m_Hrtf = wide;
        if (!IsInitialized)
            return;
        int* attrs = stackalloc int[AttributeRoom];
        DeviceAttributes(attrs);
        if (OpenAl.alcResetDeviceSOFT(m_Device, attrs) == 0)
            m_LogError(
                $"[Sound] the output could not be reset for {(wide ? "headphone" : "stereo")} rendering"
            );
        else if (wide && !IsHeadphoneRendering)
            m_LogError(
                "[Sound] the output does not render for headphones; positioned sound stays panned"
            );
    }
}
