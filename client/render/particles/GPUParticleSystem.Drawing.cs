using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem;

// The drawing material (blend factors, depth write, keywords of the particle type and features, textures), the
// holders' place for local or world simulation with their bounds, and the shadow settings.
public sealed partial class GPUParticleSystem
{
    static readonly string[] s_TypeKeywords =
    [
        "POINT",
        "TRIANGLE",
        "BILLBOARD",
        "H_BILLBORD",
        "V_BILLBOARD",
        "TS_BILLBOARD",
        "S_BILLBOARD",
        "MESH",
        "ANIMATED_MESH",
    ];

    /// <summary>
    /// Makes the drawing material when there is none: a copy of the shipped particle material. An assigned
    /// material is copied once, so that two instances of one effect never share state textures or parameters.
    /// "TRAILS" follows the particle type.
    /// </summary>
    public void SetLightMode()
    {
        if (particleMaterial == null)
            particleMaterial =
                ParticleMaterials.Load(ParticleMaterials.Drawing)
                ?? new Material(Shader.Find("gpuparticles/draw"), "ParticleBlendHDR");
        else if (!ReferenceEquals(particleMaterial, m_OwnMaterial))
            particleMaterial = new Material(particleMaterial);
        m_OwnMaterial = particleMaterial;
        particleMaterial.SetKeyword("TRAILS", particleType == ParticleType.Trails);
    }

    Material? m_OwnMaterial;

    /// <summary>The drawing material's render queue.</summary>
    public void SetRenderQueue()
    {
        if (particleMaterial != null)
            particleMaterial.RenderQueue = renderQueue;
    }

    /// <summary>Depth writes follow <see cref="useZbuffer"/>.</summary>
    public void SetZBuffer() => SetZBuffer(useZbuffer);

    /// <summary>Depth writes on or off, without storing the setting.</summary>
    public void SetZBuffer(bool active) => particleMaterial?.SetFloat(Ids.ZWrite, active ? 1f : 0f);

    /// <summary>The stretch along the velocity.</summary>
    public void SetParticleStretch() =>
        particleMaterial?.SetFloat(Ids.VelocityScale, stretchMultiplier);

    /// <summary>The stretch and its limits.</summary>
    public void UpdateStretchMultiplier()
    {
        particleMaterial?.SetFloat(Ids.VelocityScale, stretchMultiplier);
        particleMaterial?.SetVector(
            Ids.MinMaxStretch,
            new Vector4(minMaxStretch.X, minMaxStretch.Y, 0f, 0f)
        );
    }

    /// <summary>The blend factors of <see cref="blendMode"/>.</summary>
    public void SetBlendMode()
    {
        if (!WriteBlend(blendMode) && blendMode == GPUParticleBlendMode.Opaque)
            WriteFactors(1, 0);
    }

    /// <summary>Stores a blend mode and writes its factors (none for cut-off and opaque).</summary>
    public void SetBlendMode(GPUParticleBlendMode mode)
    {
        blendMode = mode;
        WriteBlend(mode);
    }

    bool WriteBlend(GPUParticleBlendMode mode)
    {
        switch (mode)
        {
            case GPUParticleBlendMode.Alpha:
            case GPUParticleBlendMode.Subtractive:
                WriteFactors(5, 10);
                return true;
            case GPUParticleBlendMode.Additive:
                WriteFactors(1, 1);
                return true;
            case GPUParticleBlendMode.Screen:
                WriteFactors(2, 1);
                return true;
            case GPUParticleBlendMode.Premultiplied:
                WriteFactors(1, 10);
                return true;
            case GPUParticleBlendMode.Multiply:
                WriteFactors(2, 10);
                return true;
            default:
                return false;
        }
    }

    // The effect's own names, and the engine's, which set the draw's blend state.
    void WriteFactors(int src, int dst)
    {
        if (particleMaterial == null)
            return;
        particleMaterial.SetFloat(Ids.Src, src);
        particleMaterial.SetFloat(Ids.Dst, dst);
        particleMaterial.SetFloat(Ids.SrcBlend, src);
        particleMaterial.SetFloat(Ids.DstBlend, dst);
    }

    /// <summary>"MAINTEX" when there is a main texture; else the material's texture is cleared.</summary>
    public void SetMainTexture()
    {
        if (particleMaterial == null)
            return;
        if (IsAlive(mainTexture))
        {
            particleMaterial.SetTexture(Ids.MainTex, mainTexture);
            particleMaterial.EnableKeyword("MAINTEX");
        }
        else
        {
            particleMaterial.SetTexture(Ids.MainTex, (Texture2D?)null);
            particleMaterial.DisableKeyword("MAINTEX");
        }
    }

    /// <summary>A given texture replaces the main texture; "MAINTEX" follows whether there is one.</summary>
    public void UpdateParticleMainTex(Texture2D? texture)
    {
        if (texture != null)
            mainTexture = texture;
        particleMaterial?.SetKeyword("MAINTEX", IsAlive(mainTexture));
        if (IsAlive(mainTexture))
            particleMaterial?.SetTexture(Ids.MainTex, mainTexture);
    }

    /// <summary>"MAINTEX" on or off.</summary>
    public void SetMainTextureKeyword(bool active) =>
        particleMaterial?.SetKeyword("MAINTEX", active);

    /// <summary>The sheet keyword of <paramref name="mode"/>; unknown values change nothing.</summary>
    public void SetTextureSheetKeyword(TextureSheetMode mode)
    {
        if (particleMaterial == null || !Enum.IsDefined(mode))
            return;
        particleMaterial.SetKeyword("TEXTURESHEET", mode == TextureSheetMode.TextureSheet);
        particleMaterial.SetKeyword(
            "TEXTURESHEET_BLENDED",
            mode == TextureSheetMode.TextureSheetBlended
        );
        particleMaterial.SetKeyword(
            "TEXTURESHEET_MOTIONVECTORS",
            mode == TextureSheetMode.TextureSheetMotionVectors
        );
    }

    /// <summary>A given texture becomes the motion vectors; without one the current ones are bound again.</summary>
    public void UpdateMotionVectorTexture(Texture2D? vectors)
    {
        if (vectors != null)
            motionVectors = vectors;
        if (IsAlive(motionVectors))
            particleMaterial?.SetTexture(Ids.MotionVectors, motionVectors);
    }

    /// <summary>"RANDOMINDEX".</summary>
    public void SetRandomIndexKeyword(bool active) =>
        particleMaterial?.SetKeyword("RANDOMINDEX", active);

    /// <summary>"ROTATION" follows <see cref="useRotation"/>.</summary>
    public void SetRotationKeyword() => particleMaterial?.SetKeyword("ROTATION", useRotation);

    /// <summary>"ROTATION" on or off.</summary>
    public void SetRotationOverLifetimeKeyword(bool active) =>
        particleMaterial?.SetKeyword("ROTATION", active);

    /// <summary>The one keyword of the particle type; trails have none of these.</summary>
    public void SetParticleTypeKeyword(ParticleType type)
    {
        if (particleMaterial == null)
            return;
        foreach (var k in s_TypeKeywords)
            particleMaterial.DisableKeyword(k);
        int i = (int)type;
        if (i is >= 0 and <= 7)
            particleMaterial.EnableKeyword(s_TypeKeywords[i]);
    }

    /// <summary>Every holder takes the component's scene layer.</summary>
    public void SetLayer()
    {
        if (particleMeshes == null)
            return;
        foreach (var holder in particleMeshes)
            if (IsAlive(holder))
                holder.Layer = SceneObject.Layer;
    }

    /// <summary>The instancing values of the draw mode.</summary>
    public void SetMaterialInstanceParam()
    {
        if (particleMaterial == null)
            return;
        bool instanced = drawMode == ParticleDrawMode.GPUInstance;
        if (instanced)
            particleMaterial.SetVector(
                Ids.Width_Height,
                new Vector4(bufferWidth, bufferHeight, 0f, 0f)
            );
        particleMaterial.SetFloat(Ids.GPUInstance, instanced ? 1f : 0f);
    }

    /// <summary>Places the holders for the simulation space.</summary>
    public void SetSimulationSpace()
    {
        particleData?.SimSpace((int)simulationSpace);
        if (particleMeshes == null)
            return;
        bool world = simulationSpace == GPUSimulationSpace.World;
        for (int i = 0; i < particleMeshes.Length; i++)
        {
            var holder = particleMeshes[i];
            if (!IsAlive(holder))
                continue;
            var t = holder.Transform;
            t.SetParent(world ? null : Transform, keepWorldPose: false);
            if (world)
            {
                t.Position = Vector3.Zero;
                t.Rotation = Quaternion.Identity;
            }
            else
            {
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
            }
            t.LocalScale = Vector3.One;
            if (!world)
                SetHolderBounds(i, center);
        }
    }

    void SetHolderBounds(int i, Vector3 middle)
    {
        var filter = particleMeshFilters?[i];
        if (!IsAlive(filter) || !IsAlive(filter.Mesh) || ReferenceEquals(filter.Mesh, meshParticle))
            return;
        boundsBuffer = new Bounds(middle, extents * 2f);
        filter.Mesh.Bounds = boundsBuffer;
    }

    /// <summary>World simulation: the holders' bounds follow the emitter.</summary>
    public void UpdateWorldSpaceBoundingBox()
    {
        if (particleMeshFilters == null)
            return;
        var middle = center + Transform.Position;
        for (int i = 0; i < particleMeshFilters.Length; i++)
            SetHolderBounds(i, middle);
    }

    /// <summary>Shadow settings of every holder, and the vertex-shadow keywords.</summary>
    public void SetShadowSettings()
    {
        if (particleMeshes != null)
            foreach (var holder in particleMeshes)
            {
                if (!IsAlive(holder))
                    continue;
                if (drawMode == ParticleDrawMode.GPUInstance)
                {
                    var r = holder.GetComponent<GPUParticleSystemInstanceRenderer>();
                    if (r != null)
                    {
                        r.receiveShadows = receiveShadows;
                        r.shadowCasting = castShadows != ShadowCastingMode.Off;
                    }
                }
                else if (holder.GetComponent<MeshRenderer>() is { } mr)
                    mr.ShadowCastingMode = castShadows;
            }
        particleMaterial?.EnableKeyword("_USE_VERTEX_SHADOW");
        particleMaterial?.EnableKeyword("_GPU_PARTICLE_SYSTEM");
    }

    /// <summary>Binds the metallic-smoothness map; "METALLIC_SMOOTHNESS" when there is one.</summary>
    public void SetMetallicSmoothnessMapTexture()
    {
        particleMaterial?.SetTexture(Ids.MetallicSmoothness, metallicSmoothness);
        particleMaterial?.SetKeyword("METALLIC_SMOOTHNESS", IsAlive(metallicSmoothness));
    }

    /// <summary>"METALLIC_SMOOTHNESS".</summary>
    public void SetMetallicSmoothnessKeyword(bool active) =>
        particleMaterial?.SetKeyword("METALLIC_SMOOTHNESS", active);

    /// <summary>Metallic and smoothness values.</summary>
    public void SetMetallicSmoothnessValue()
    {
        particleMaterial?.SetFloat(Ids.Metallic, metallic);
        particleMaterial?.SetFloat(Ids.Smoothness, smoothness);
    }

    /// <summary>Binds the normal map; "NORMAL_MAP" when there is one.</summary>
    public void SetNormalMapTexture()
    {
        particleMaterial?.SetTexture(Ids.BumpMap, normalMap);
        particleMaterial?.SetKeyword("NORMAL_MAP", IsAlive(normalMap));
    }

    /// <summary>"NORMAL_MAP".</summary>
    public void SetNormalKeyword(bool active) => particleMaterial?.SetKeyword("NORMAL_MAP", active);

    /// <summary>Binds the emission map; "EMISSION_MAP" when there is one.</summary>
    public void SetEmissionMapTexture()
    {
        particleMaterial?.SetTexture(Ids.Emission, emissionMap);
        particleMaterial?.SetKeyword("EMISSION_MAP", IsAlive(emissionMap));
    }

    /// <summary>"EMISSION_MAP".</summary>
    public void SetEmissionKeyword(bool active) =>
        particleMaterial?.SetKeyword("EMISSION_MAP", active);

    /// <summary>Binds the refraction normals when there are some.</summary>
    public void SetRefractionMapTexture()
    {
        if (IsAlive(refractionNormals))
            particleMaterial?.SetTexture(Ids.RefractionNormals, refractionNormals);
    }

    /// <summary>The index of refraction.</summary>
    public void UpdateIndexOfRefraction() =>
        particleMaterial?.SetFloat(Ids.IndexOfRefraction, indexOfRefraction);

    /// <summary>Shows the holders in hierarchy views (never saved).</summary>
    public void DebugOn() => SetHolderFlags(HideFlags.DontSave);

    /// <summary>Hides the holders (never saved).</summary>
    public void DebugOff() => SetHolderFlags(HideFlags.HideAndDontSave);

    void SetHolderFlags(HideFlags flags)
    {
        if (particleMeshes == null)
            return;
        foreach (var holder in particleMeshes)
            if (IsAlive(holder))
                holder.HideFlags = flags;
    }
}
