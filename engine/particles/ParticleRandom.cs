namespace VxEngine.Particles;

/// <summary>
/// A particle system's own random numbers (xorshift), seeded per system so that a play gives the same
/// particles every time and systems never share a generator.
/// </summary>
internal struct ParticleRandom
{
    uint m_State;

    public ParticleRandom(uint seed) => m_State = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = m_State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_State = x;
        return x;
    }

    /// <summary>A number in 0..1 (1 excluded).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A number in 0..1 (1 excluded) that a particle's seed and a salt fix, so that a particle keeps its draw for its whole life.</summary>
    public static float Hash(uint seed, uint salt)
    {
        uint h = seed ^ (salt * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
