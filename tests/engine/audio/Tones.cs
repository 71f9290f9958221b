namespace VxEngine.Audio.Tests;

/// <summary>Sound media of pure tones, for the engine's and the client's sound tests alike.</summary>
static class Tones
{
    /// <summary>A sine of <paramref name="frequency"/> Hz, mono 16-bit at <paramref name="rate"/> frames a second.</summary>
    public static BankMedia Media(
        string name,
        double frequency,
        double seconds,
        double amplitude,
        int rate
    )
    {
        int frames = (int)(seconds * rate);
        var samples = new short[frames];
        for (int i = 0; i < frames; i++)
            samples[i] = (short)(amplitude * 32767 * Math.Sin(2 * Math.PI * frequency * i / rate));
        return new BankMedia
        {
            Id = SoundIds.Of(name),
            Name = name,
            SampleRate = rate,
            Samples = samples,
        };
    }
}
