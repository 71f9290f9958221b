/*
 * Binds C functions of the OpenAL Soft library through source-generated P/Invoke. The signatures
 * hold plain integers, floats and raw pointers, so callers keep managed memory pinned for each
 * call. Devices and contexts are nint handles from the alc calls; sources, buffers, filters,
 * effects and slots are uint names that the alGen calls write. A caller opens a device, creates a
 * context on it and makes that current before the al calls, which act on the current context.
 * Teardown runs the other way: delete the objects, release and destroy the context, then close the
 * device.
 */
using System.Runtime.InteropServices;

namespace VxEngine.Audio.Native;

/// <summary>The calls of OpenAL Soft that the sound engine uses, with its extensions for loopback rendering and effects.</summary>
internal static unsafe partial class OpenAl
{
    /// <summary>
    /// The runtime resolves this name at the first call, which throws DllNotFoundException when the
    /// library is missing. Extension functions are bound by export name too, without
    /// alcGetProcAddress.
    /// </summary>
    private const string Library = "libopenal.so.1";

    // Core.
    public const int AL_NONE = 0;
    public const int AL_FALSE = 0;
    public const int AL_TRUE = 1;
    public const int AL_SOURCE_RELATIVE = 0x202;
    public const int AL_PITCH = 0x1003;
    public const int AL_POSITION = 0x1004;
    public const int AL_LOOPING = 0x1007;
    public const int AL_BUFFER = 0x1009;
    public const int AL_GAIN = 0x100A;
    /// <summary>
    /// Takes six floats, forward then up, so it goes through alListenerfv.
    /// </summary>
    public const int AL_ORIENTATION = 0x100F;
    public const int AL_SOURCE_STATE = 0x1010;
    public const int AL_PLAYING = 0x1012;
    public const int AL_STOPPED = 0x1014;
    public const int AL_ROLLOFF_FACTOR = 0x1021;
    public const int AL_SEC_OFFSET = 0x1024;
    public const int AL_FORMAT_MONO16 = 0x1101;
    public const int AL_FORMAT_STEREO16 = 0x1103;
    public const int AL_SOURCE_SPATIALIZE_SOFT = 0x1214;

    // Contexts and loopback devices.
    public const int ALC_FREQUENCY = 0x1007;
    /// <summary>
    /// A loopback context needs this, ALC_FORMAT_TYPE_SOFT and ALC_FREQUENCY in its attribute list.
    /// </summary>
    public const int ALC_FORMAT_CHANNELS_SOFT = 0x1990;
    public const int ALC_FORMAT_TYPE_SOFT = 0x1991;
    public const int ALC_SHORT_SOFT = 0x1402;
    public const int ALC_STEREO_SOFT = 0x1501;
    public const int ALC_HRTF_SOFT = 0x1992;
    public const int ALC_HRTF_STATUS_SOFT = 0x1993;
    public const int ALC_HRTF_ENABLED_SOFT = 0x0001;
    public const int ALC_OUTPUT_LIMITER_SOFT = 0x199A;
    public const int ALC_MAX_AUXILIARY_SENDS = 0x20003;

    // Effects.
    public const int AL_DIRECT_FILTER = 0x20005;
    public const int AL_AUXILIARY_SEND_FILTER = 0x20006;
    /// <summary>
    /// Values repeat between object types: 0x8001 is also AL_EFFECT_TYPE, and 0x0001 is a filter
    /// gain or a reverb density. The function called decides the meaning, so pair each constant
    /// with its own kind of object.
    /// </summary>
    public const int AL_FILTER_TYPE = 0x8001;
    public const int AL_FILTER_LOWPASS = 0x0001;
    public const int AL_LOWPASS_GAIN = 0x0001;
    public const int AL_LOWPASS_GAINHF = 0x0002;
    public const int AL_EFFECT_TYPE = 0x8001;
    public const int AL_EFFECT_REVERB = 0x0001;
    public const int AL_REVERB_DENSITY = 0x0001;
    public const int AL_REVERB_DIFFUSION = 0x0002;
    public const int AL_REVERB_GAIN = 0x0003;
    public const int AL_REVERB_DECAY_TIME = 0x0005;
    public const int AL_EFFECTSLOT_EFFECT = 0x0001;
    public const int AL_EFFECTSLOT_GAIN = 0x0002;

    [LibraryImport(Library)]
    public static partial nint alcOpenDevice(byte* name);

    /// <summary>
    /// A loopback device plays nothing itself; its sound is pulled with alcRenderSamplesSOFT.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint alcLoopbackOpenDeviceSOFT(byte* name);

    [LibraryImport(Library)]
    public static partial byte alcIsRenderFormatSupportedSOFT(
        nint device,
        int freq,
        int channels,
        int type
    );

    /// <summary>
    /// The count is in frames, not bytes: 480 frames of 16-bit stereo fill 480 * 2 * 2 = 1920 bytes
    /// of the buffer.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alcRenderSamplesSOFT(nint device, void* buffer, int samples);

    /// <summary>
    /// Returns 0 and leaves the device open while it still has contexts or buffers. The C boolean
    /// is one byte, hence byte here and in the other alc results.
    /// </summary>
    [LibraryImport(Library)]
    public static partial byte alcCloseDevice(nint device);

    /// <summary>
    /// Applies new attributes, such as HRTF, to an open device while its contexts and sources live
    /// on. The list is key and value pairs ended by a 0.
    /// </summary>
    [LibraryImport(Library)]
    public static partial byte alcResetDeviceSOFT(nint device, int* attributes);

    [LibraryImport(Library)]
    public static partial nint alcCreateContext(nint device, int* attributes);

    /// <summary>
    /// Passing 0 releases the current context, which should come before destroying it.
    /// </summary>
    [LibraryImport(Library)]
    public static partial byte alcMakeContextCurrent(nint context);

    [LibraryImport(Library)]
    public static partial void alcDestroyContext(nint context);

    /// <summary>
    /// The size counts ints, not bytes.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alcGetIntegerv(nint device, int param, int size, int* values);

    /// <summary>
    /// Returns the first error since the last call and clears it, so call it once beforehand to
    /// drop an older error.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int alGetError();

    [LibraryImport(Library)]
    public static partial void alGenSources(int n, uint* sources);

    [LibraryImport(Library)]
    public static partial void alDeleteSources(int n, uint* sources);

    [LibraryImport(Library)]
    public static partial void alSourcei(uint source, int param, int value);

    /// <summary>
    /// For AL_AUXILIARY_SEND_FILTER the three values are the effect slot, the send index and the
    /// filter; the index must be below the device's ALC_MAX_AUXILIARY_SENDS.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alSource3i(uint source, int param, int v1, int v2, int v3);

    [LibraryImport(Library)]
    public static partial void alSourcef(uint source, int param, float value);

    [LibraryImport(Library)]
    public static partial void alSource3f(uint source, int param, float x, float y, float z);

    [LibraryImport(Library)]
    public static partial void alGetSourcei(uint source, int param, int* value);

    [LibraryImport(Library)]
    public static partial void alSourcePlay(uint source);

    [LibraryImport(Library)]
    public static partial void alSourceStop(uint source);

    /// <summary>
    /// Returns the source to its initial state at offset 0, whereas a stop leaves it in AL_STOPPED.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alSourceRewind(uint source);

    [LibraryImport(Library)]
    public static partial void alGenBuffers(int n, uint* buffers);

    /// <summary>
    /// Fails for a buffer still attached to a source; set the source's AL_BUFFER to 0 first.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alDeleteBuffers(int n, uint* buffers);

    /// <summary>
    /// The library copies the samples, so the pointer need only stay valid during the call. The
    /// size is in bytes.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alBufferData(
        uint buffer,
        int format,
        void* data,
        int size,
        int freq
    );

    [LibraryImport(Library)]
    public static partial void alListener3f(uint param, float x, float y, float z);

    [LibraryImport(Library)]
    public static partial void alListenerfv(int param, float* values);

    [LibraryImport(Library)]
    public static partial void alListenerf(int param, float value);

    [LibraryImport(Library)]
    public static partial void alGenFilters(int n, uint* filters);

    [LibraryImport(Library)]
    public static partial void alDeleteFilters(int n, uint* filters);

    [LibraryImport(Library)]
    public static partial void alFilteri(uint filter, int param, int value);

    /// <summary>
    /// A source takes a copy of the filter's values when it is attached, so a later change is heard
    /// after attaching it again.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alFilterf(uint filter, int param, float value);

    [LibraryImport(Library)]
    public static partial void alGenEffects(int n, uint* effects);

    [LibraryImport(Library)]
    public static partial void alDeleteEffects(int n, uint* effects);

    /// <summary>
    /// Set AL_EFFECT_TYPE before the reverb values, because choosing a type resets them to its
    /// defaults.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alEffecti(uint effect, int param, int value);

    [LibraryImport(Library)]
    public static partial void alEffectf(uint effect, int param, float value);

    [LibraryImport(Library)]
    public static partial void alGenAuxiliaryEffectSlots(int n, uint* slots);

    [LibraryImport(Library)]
    public static partial void alDeleteAuxiliaryEffectSlots(int n, uint* slots);

    /// <summary>
    /// Loading an effect copies its values into the slot; load it again after changing the effect.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void alAuxiliaryEffectSloti(uint slot, int param, int value);

    [LibraryImport(Library)]
    public static partial void alAuxiliaryEffectSlotf(uint slot, int param, float value);
}
