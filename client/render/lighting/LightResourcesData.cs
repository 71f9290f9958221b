/*
 * Looks up the glow and flare shaders by name, wraps each in a transparent-queue material, and
 * keeps the set in one static field. Load hands out that same set while both materials are alive,
 * and otherwise builds a whole new one.
 */
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.LightManager;

#pragma warning disable CA1051, IDE1006 // Field names of the pipeline's resources asset.

/// <summary>The shaders and materials that the fake lights and lens flares draw with.</summary>
public sealed class LightResourcesData
{
    public const string AssetPath = "PipelineData/LightResourceData.asset";

    public sealed class ShaderResources
    {
        internal Shader? fakePointLightShader;
        internal Shader? lensFlareShader;
    }

    public sealed class MaterialResources
    {
        internal Material? fakePointLightMat;
        internal Material? lensFlareMat;
    }

    internal ShaderResources? shaderResources;
    internal MaterialResources? materialResources;

    static LightResourcesData? s_Loaded;

    /// <summary>
    /// The resources: the engine's built-in glow and flare shaders, each in one material kept for the process.
    /// </summary>
    public static LightResourcesData Load()
    {
        // The pattern fails on the first call, when nothing is cached, and the liveness checks
        // fail once either material is destroyed. One dead material is enough to replace both, and
        // an instance handed out earlier is not updated, so call Load again rather than holding
        // its result.
        if (
            s_Loaded?.materialResources is { } m
            && EngineObject.IsAlive(m.fakePointLightMat)
            && EngineObject.IsAlive(m.lensFlareMat)
        )
            return s_Loaded;
        var fake = Shader.Find("lights/fakelight");
        var flare = Shader.Find("lights/lensflare");
        // The field is assigned only after both materials are constructed, so an exception on the
        // way leaves the previous value in place.
        return s_Loaded = new LightResourcesData
        {
            shaderResources = new ShaderResources
            {
                fakePointLightShader = fake,
                lensFlareShader = flare,
            },
            materialResources = new MaterialResources
            {
                fakePointLightMat = new Material(fake, "FakePointLight")
                {
                    RenderQueue = Material.TransparentQueue,
                },
                lensFlareMat = new Material(flare, "LensFlare")
                {
                    RenderQueue = Material.TransparentQueue,
                },
            },
        };
    }
}
