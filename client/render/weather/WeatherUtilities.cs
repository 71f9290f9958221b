using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem;

/// <summary>Small conversions the weather shares with the lights that follow it.</summary>
public static class WeatherUtilities
{
    const float Deg = MathF.PI / 180f;

    /// <summary>The direction towards a light turned by Euler angles in degrees (z is ignored).</summary>
    public static Vector3 RotationToVector(Vector3 rotation)
    {
        float x = rotation.X * Deg,
            y = rotation.Y * Deg;
        return new Vector3(
            -MathF.Cos(x) * MathF.Sin(y),
            MathF.Sin(x),
            -MathF.Cos(x) * MathF.Cos(y)
        );
    }

    /// <summary>As <see cref="RotationToVector(Vector3)"/>, with w passed through.</summary>
    public static Vector4 RotationToVector(Vector4 rotation) =>
        new(RotationToVector(new Vector3(rotation.X, rotation.Y, rotation.Z)), rotation.W);

    /// <summary>Switches a keyword on a material; nothing without one.</summary>
    public static void SetKeyword(Material? material, string keyword, bool state)
    {
        if (!EngineObject.IsAlive(material))
            return;
        material!.SetKeyword(keyword, state);
    }

    /// <summary>
    /// The seven shader vectors of order-2 harmonics from three colours (sRGB): the equator as ambient light, the
    /// sky minus the equator from above and the ground minus the equator from below, each at intensity 0.5.
    /// </summary>
    public static void ThreeColorHarmonics(
        Color sky,
        Color equator,
        Color ground,
        Span<Vector4> seven
    )
    {
        var sh = new SphericalHarmonicsL2();
        var e = equator.Linear;
        var s = sky.Linear;
        var g = ground.Linear;
        var eq = new Vector3(e.X, e.Y, e.Z);
        sh.AddAmbientLight(eq);
        sh.AddDirectionalLight(VxMath.WorldUp, new Vector3(s.X, s.Y, s.Z) - eq, 0.5f);
        sh.AddDirectionalLight(-VxMath.WorldUp, new Vector3(g.X, g.Y, g.Z) - eq, 0.5f);
        for (int c = 0; c < 3; c++)
        {
            seven[c] = new Vector4(sh[c, 3], sh[c, 1], sh[c, 2], sh[c, 0] - sh[c, 6]);
            seven[3 + c] = new Vector4(sh[c, 4], sh[c, 5], 3f * sh[c, 6], sh[c, 7]);
        }
        seven[6] = new Vector4(sh[0, 8], sh[1, 8], sh[2, 8], 1f);
    }
}

/// <summary>
/// Binds the weather and GI blocks for every camera the renderer draws, then lets listeners (the characters'
/// reflections) follow the weather; it adds no pass of its own.
/// </summary>
public sealed class WeatherRenderFeature : RendererFeature
{
    /// <summary>The feature's name in the renderer's list.</summary>
    public const string FeatureName = "WeatherRenderFeature";

    /// <summary>A listener of the per-camera apply.</summary>
    public delegate void ApplyWeatherHandler();

    ApplyWeatherHandler[] m_Callbacks = [];

    /// <summary>The listeners, added and removed atomically.</summary>
    public IReadOnlyList<ApplyWeatherHandler> OnApplyWeatherCB => m_Callbacks;

    /// <summary>Adds a listener.</summary>
    public void AddApplyWeatherCallback(ApplyWeatherHandler handler)
    {
        while (true)
        {
            var old = m_Callbacks;
            ApplyWeatherHandler[] next = [.. old, handler];
            if (ReferenceEquals(Interlocked.CompareExchange(ref m_Callbacks, next, old), old))
                return;
        }
    }

    /// <summary>Removes a listener.</summary>
    public void RemoveApplyWeatherCallback(ApplyWeatherHandler handler)
    {
        while (true)
        {
            var old = m_Callbacks;
            int at = Array.IndexOf(old, handler);
            if (at < 0)
                return;
            var next = new ApplyWeatherHandler[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            if (ReferenceEquals(Interlocked.CompareExchange(ref m_Callbacks, next, old), old))
                return;
        }
    }

    /// <summary>Makes nothing.</summary>
    public override void Create() { }

    /// <summary>Binds the weather and GI blocks and calls the listeners.</summary>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        Rendering.Wrapper<_Weather>.Instance.SetGlobalConstantBuffer();
        Rendering.Wrapper<_GI>.Instance.SetGlobalConstantBuffer();
        foreach (var cb in m_Callbacks)
            cb();
    }

    /// <summary>The feature in the default renderer, added when missing.</summary>
    public static WeatherRenderFeature Install()
    {
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        if (renderer.FindFeature(FeatureName) is WeatherRenderFeature found)
            return found;
        var feature = new WeatherRenderFeature { Name = FeatureName };
        renderer.AddFeature(feature);
        return feature;
    }

    /// <summary>The feature of the default renderer, or none.</summary>
    public static WeatherRenderFeature? GetInstance()
    {
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        return renderer.FindFeature(FeatureName) as WeatherRenderFeature;
    }
}
