using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>A point light that an effect carries this frame: where it is, its linear colour times intensity, its reach.</summary>
public struct EffectLight
{
    /// <summary>Where it is, in world space.</summary>
    public Vector3 Position;

    /// <summary>Linear colour times intensity.</summary>
    public Vector3 Color;

    /// <summary>Its reach, metres; at 0 or below it lights nothing.</summary>
    public float Range;
}

/// <summary>Writes the effect lights of this frame into <paramref name="into"/> and returns how many it wrote.</summary>
public delegate int EffectLightSource(Span<EffectLight> into);

// Lights that particles carry join a camera's additional lights after the scene's own, in the slots the pipeline's
// light limit leaves free: sparks light the ground near them, and never push a lamp out of the light loop.
public static partial class Renderer
{
    static readonly EffectLight[] s_EffectLights = new EffectLight[
        AdditionalLightsBuffer.MaxLights * 4
    ];

    /// <summary>Hands the renderer the lights of the live effects; installed by the particle systems.</summary>
    [Hook]
    public static EffectLightSource? EffectLights { get; set; }

    /// <summary>Effect lights that the last camera drew, for tests and statistics.</summary>
    public static int EffectLightsDrawn { get; private set; }

    // Appends the effect lights in view to the n lights already written, up to the limit; returns the new count.
    static int AppendEffectLights(ref AdditionalLightsBuffer data, int n, int limit)
    {
        EffectLightsDrawn = 0;
        var source = EffectLights;
        limit = Math.Min(limit, AdditionalLightsBuffer.MaxLights);
        if (source == null || n >= limit)
            return n;
        int gathered = Math.Clamp(source(s_EffectLights), 0, s_EffectLights.Length);
        for (int i = 0; i < gathered && n < limit; i++)
        {
            ref readonly var l = ref s_EffectLights[i];
            if (
                !(l.Range > 0f)
                || !float.IsFinite(l.Range + l.Position.X + l.Position.Y + l.Position.Z)
                || l.Color == Vector3.Zero
                || !IsVisible(l.Position, l.Range)
            )
                continue;
            data._AdditionalLightsPosition[n] = new Vector4(l.Position, 1f / (l.Range * l.Range));
            data._AdditionalLightsColor[n] = new Vector4(l.Color, 1f);
            data._AdditionalLightsSpotDir[n] = new Vector4(0f, 0f, 0f, -2f);
            n++;
            EffectLightsDrawn++;
        }
        return n;
    }
}
