namespace Game.Sample;

/// <summary>Seeded value noise: the same seed gives the same world on every machine and every run.</summary>
public readonly struct Noise(uint seed)
{
    /// <summary>A value in 0..1 for an integer lattice point.</summary>
    public float Lattice(int x, int y)
    {
        uint h = seed;
        h ^= (uint)x * 0x27d4eb2du;
        h = (h ^ (h >> 15)) * 0x85ebca6bu;
        h ^= (uint)y * 0x165667b1u;
        h = (h ^ (h >> 13)) * 0xc2b2ae35u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }

    /// <summary>Smoothly interpolated noise in 0..1, repeating every <paramref name="period"/> lattice cells.</summary>
    public float Smooth(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x),
            y0 = (int)MathF.Floor(y);
        float fx = x - x0,
            fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(Wrap(x0, period), Wrap(y0, period));
        float b = Lattice(Wrap(x0 + 1, period), Wrap(y0, period));
        float c = Lattice(Wrap(x0, period), Wrap(y0 + 1, period));
        float d = Lattice(Wrap(x0 + 1, period), Wrap(y0 + 1, period));
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves of <see cref="Smooth"/>, in 0..1, tiling over <paramref name="period"/> cells.</summary>
    public float Fractal(float x, float y, int period, int octaves)
    {
        float sum = 0f,
            amplitude = 0.5f,
            total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Smooth(x, y, period) * amplitude;
            total += amplitude;
            x *= 2f;
            y *= 2f;
            period *= 2;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    static int Wrap(int v, int period) => ((v % period) + period) % period;
}
