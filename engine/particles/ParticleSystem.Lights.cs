using System.Numerics;
using VxEngine.Rendering;

namespace VxEngine.Particles;

// The lit shaders add the lights that particles carry to the scene's: the renderer asks for them each camera.
public sealed partial class ParticleSystem
{
    static readonly ParticleLight[] s_GatheredLights = new ParticleLight[
        AdditionalLightsBuffer.MaxLights * 4
    ];

    static ParticleSystem() => InstallEffectLights();

    // Installed as the process starts too, before any particle system exists, so that the hook check sees it.
    [StartupHook(StartupPhase.BeforeSplash)]
    static void InstallEffectLights() =>
        VxEngine.Rendering.Renderer.EffectLights = GatherForRenderer;

    static int GatherForRenderer(Span<EffectLight> into)
    {
        int n = CollectLights(
            s_GatheredLights.AsSpan(0, Math.Min(into.Length, s_GatheredLights.Length))
        );
        for (int i = 0; i < n; i++)
        {
            ref readonly var l = ref s_GatheredLights[i];
            var c = l.Color.Linear;
            into[i] = new EffectLight
            {
                Position = l.Position,
                Color = new Vector3(c.X, c.Y, c.Z) * l.Intensity,
                Range = l.Range,
            };
        }
        return n;
    }
}
