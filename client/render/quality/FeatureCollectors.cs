using System.Reflection;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.QualityManager;

/// <summary>Finds out whether the device has some of the hardware features that quality levels ask for.</summary>
public interface IFeatureCollector
{
    /// <summary>Runs the probe's test now.</summary>
    HardwareFeatures Collect();
}

/// <summary>Compute shaders and asynchronous read-back, as the device reports them.</summary>
public sealed class CommonFeatures : IFeatureCollector
{
    public HardwareFeatures Collect()
    {
        var f = HardwareFeatures.None;
        if (GraphicsDevice.SupportsComputeShaders)
        {
            f |= HardwareFeatures.SupportsComputeShaders;
            if (GraphicsDevice.SupportsAsyncGPUReadback)
                f |= HardwareFeatures.SupportsAsyncGPUReadback;
        }
        return f;
    }
}

/// <summary>Whether a fragment shader can read the target's colour, tested by drawing into a 2 x 2 texture.</summary>
public sealed class FrameBufferFetch : IFeatureCollector
{
    public const string ShaderName = "CheckFramebufferFetch";

    public HardwareFeatures Collect()
    {
        if (GraphicsDevice.Version.Contains("OpenGL ES 3", StringComparison.Ordinal))
            return HardwareFeatures.None;
        var material = new Material(Shader.Find(ShaderName), ShaderName);
        var target = new RenderTexture(2, 2, RenderTextureFormat.ARGB32Linear)
        {
            Name = "HardwareFeatures",
        };
        byte[]? pixels;
        try
        {
            // The clear takes an sRGB colour; the test wants (0.5, 0.5, 0, 1) in the linear target.
            target.Clear(
                Color.FromLinear(new System.Numerics.Vector4(0.5f, 0.5f, 0f, 1f)),
                clearDepth: false
            );
            RenderTexture.Blit(null, target, material);
            pixels = target.ReadPixels();
        }
        finally
        {
            EngineObject.DestroyNow(material);
            EngineObject.DestroyNow(target);
        }
        if (pixels is not { Length: >= 4 })
            return HardwareFeatures.None;
        var (r, g, b, a) = (pixels[0], pixels[1], pixels[2], pixels[3]);
        if (r == 255 && g == 255 && b == 255 && a == 255)
            return HardwareFeatures.None;
        if (r == 0 && g == 255 && b == 0 && a == 255)
            return HardwareFeatures.SupportsFramebufferFetch;
        EngineLog.Error(
            $"Check FramebufferFetch support failed with output color value {r},{g},{b},{a}"
        );
        return HardwareFeatures.None;
    }
}

/// <summary>How many colour targets one pass can write, and so whether a deferred renderer can run.</summary>
public sealed class MultiRenderTarget : IFeatureCollector
{
    public HardwareFeatures Collect() =>
        FromTargets(GraphicsDevice.SupportedRenderTargetCount, GraphicsDevice.Name);

    /// <summary>The features of a device with <paramref name="targets"/> targets on the GPU named <paramref name="gpu"/>.</summary>
    public static HardwareFeatures FromTargets(int targets, string gpu)
    {
        if (targets < 4)
            return HardwareFeatures.None;
        // These GPUs report eight but are slow past four.
        if (targets == 4 || gpu.Contains("mali", StringComparison.OrdinalIgnoreCase))
            return HardwareFeatures.SupportsMultiRenderTarget4 | HardwareFeatures.SupportsDeferred;
        return HardwareFeatures.SupportsMultiRenderTarget8 | HardwareFeatures.SupportsDeferred;
    }
}

/// <summary>Finds the probe types of the quality modules.</summary>
public static class TypeManager
{
    const string QualityModule = "VxGame.QualityManager.Runtime";

    /// <summary>
    /// One instance of every probe type in the modules that are, or reference, the quality module, in load order
    /// and type order. The quality module here is this assembly, which is also taken by name.
    /// </summary>
    public static IFeatureCollector[] GetAllFeatureCollector()
    {
        var found = new List<IFeatureCollector>();
        var own = typeof(IFeatureCollector).Assembly;
        foreach (var module in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!ReferenceEquals(module, own) && !IsAssemblyReferencedQualityManager(module))
                continue;
            Type?[] types;
            try
            {
                types = module.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(IFeatureCollector).IsAssignableFrom(t))
                    continue;
                try
                {
                    found.Add((IFeatureCollector)Activator.CreateInstance(t)!);
                }
                catch (Exception e)
                    when (e
                            is MissingMethodException
                                or TargetInvocationException
                                or MemberAccessException
                    )
                {
                    EngineLog.Info(e.Message);
                }
            }
        }
        return [.. found];
    }

    /// <summary>Whether the module is the quality module or references one.</summary>
    public static bool IsAssemblyReferencedQualityManager(Assembly module)
    {
        if ((module.GetName().Name ?? "").Contains(QualityModule, StringComparison.Ordinal))
            return true;
        foreach (var r in module.GetReferencedAssemblies())
        {
            if ((r.Name ?? "").Contains(QualityModule, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
