/*
 * Builds what the effect needs before it can draw, and tears it down again. PrepareParticleData
 * makes the buffer that holds particle state, MakeMeshes makes the scene objects that draw it, and
 * Initialize then pushes the settings into the buffer and the drawing material. OnEnable runs them
 * in that order, and OnDisable undoes the first two with ClearParticleData and ClearMeshes. The
 * ForceRecreate methods repeat parts of the sequence on a live component. Much of the code tests
 * that particleData is present and valid, so a missing or failed buffer skips the simulation setup
 * while material settings are still applied.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem;

// Preparation: the particle buffers, the meshes that draw them, the materials and the seed, made again when a
// setting that shapes them changes.
public sealed partial class GPUParticleSystem
{
    /// <summary>Makes the buffer for the size, type and seed, and the drawing material.</summary>
    public void PrepareParticleData()
    {
        maxParticles = bufferWidth * bufferHeight;
        // The field is overwritten without releasing what it held, so a caller that may already
        // have a buffer runs ClearParticleData first, as ForceRecreateMaterial does.
        particleData = new GPUParticleSystemBuffer(
            bufferWidth,
            bufferHeight,
            (int)particleType,
            seed
        );
        // An invalid buffer is reported but stays in the field, so later code must test IsValid as
        // well as null.
        if (!particleData.IsValid)
            EngineLog.Error(
                $"{SceneObject.Name}: the particle materials cannot be made; the effect does not play"
            );
        SetLightMode();
        SetRenderQueue();
    }

    /// <summary>Builds the holders for the particle type and draw mode.</summary>
    public void MakeMeshes()
    {
        // Clearing first lets this be called repeatedly without leaving old holders in the scene.
        // It also removes the skinned-mesh copy, which PrepareSkinnedMesh makes again when
        // Initialize runs.
        ClearMeshes();
        SetRenderQueue();
        var material = particleMaterial!;
        int w = bufferWidth,
            h = bufferHeight;
        // Instanced drawing yields a single holder, wrapped here in a one-element array; otherwise
        // the utility returns the array itself. Both modes therefore leave the same shape for the
        // loops that follow.
        bool instanced = drawMode == ParticleDrawMode.GPUInstance;
        switch (particleType)
        {
            case ParticleType.Point:
                particleMeshes = instanced
                    ? [GPUParticleSystemMeshUtility.CreateParticlesPointGPUInstance(w, h, material)]
                    : GPUParticleSystemMeshUtility.CreateParticlesPoint(w, h, material);
                break;
            case ParticleType.Triangle:
                particleMeshes = instanced
                    ?
                    [
                        GPUParticleSystemMeshUtility.CreateParticlesTriangleGPUInstance(
                            w,
                            h,
                            material
                        ),
                    ]
                    : GPUParticleSystemMeshUtility.CreateParticlesTriangle(w, h, material);
                break;
            case ParticleType.StretchedTail:
                particleMeshes = instanced
                    ?
                    [
                        GPUParticleSystemMeshUtility.CreateParticlesDoubleQuadGPUInstance(
                            w,
                            h,
                            material
                        ),
                    ]
                    : GPUParticleSystemMeshUtility.CreateParticlesDoubleQuad(w, h, material);
                break;
            case ParticleType.Mesh:
                // Without a live mesh the holder list is empty rather than null, so the loop after
                // the switch still runs and simply finds nothing to collect.
                if (!IsAlive(meshParticle))
                {
                    EngineLog.Warning(NoMeshWarning);
                    particleMeshes = [];
                    break;
                }
                particleMeshes = instanced
                    ?
                    [
                        GPUParticleSystemMeshUtility.CreateMeshParticlesGPUInstance(
                            meshParticle,
                            w,
                            h,
                            material,
                            true
                        ),
                    ]
                    : GPUParticleSystemMeshUtility.CreateMeshParticles(
                        meshParticle,
                        w,
                        h,
                        material,
                        true
                    );
                break;
            case ParticleType.Trails:
                particleMeshes = instanced
                    ? [GPUParticleSystemMeshUtility.CreateTrailsGPUInstance(w, h, material)]
                    : GPUParticleSystemMeshUtility.CreateTrails(w, h, material);
                break;
            // Quads serve each particle type that has no case above.
            default:
                particleMeshes = instanced
                    ? [GPUParticleSystemMeshUtility.CreateParticlesQuadGPUInstance(w, h, material)]
                    : GPUParticleSystemMeshUtility.CreateParticlesQuad(w, h, material);
                break;
        }
        // Runs parallel to particleMeshes: index i in both arrays refers to the same holder, so
        // the two are replaced and cleared together.
        particleMeshFilters = new MeshRenderer[particleMeshes.Length];
        for (int i = 0; i < particleMeshes.Length; i++)
            particleMeshFilters[i] = particleMeshes[i].GetComponent<MeshRenderer>()!;
    }

    /// <summary>Gives the buffer back (deferred while playing) and drops it.</summary>
    public void ClearParticleData()
    {
        // Makes a second call harmless, for example when the component is disabled after the
        // buffer has already been released.
        if (particleData == null)
            return;
        particleData.DestroyMaterialAndBuffer(Destroy);
        // With the field null, the many particleData?. calls do nothing until PrepareParticleData
        // runs again.
        particleData = null;
    }

    /// <summary>
    /// Destroys the holders and the meshes they own, and the skinned-mesh copy. A GPU-instance holder of mesh
    /// particles draws the effect's own particle mesh, which is the effect asset's and stays.
    /// </summary>
    public void ClearMeshes()
    {
        // Meshes go before holders, because a mesh is reached through the renderer on its holder
        // and could not be found once that is destroyed.
        if (particleMeshFilters != null)
            foreach (var filter in particleMeshFilters)
            {
                if (!IsAlive(filter))
                    continue;
                var mesh = filter.Mesh;
                if (IsAlive(mesh) && !ReferenceEquals(mesh, meshParticle))
                    DestroyNow(mesh);
            }
        if (particleMeshes != null)
            foreach (var holder in particleMeshes)
                if (IsAlive(holder))
                    DestroyNow(holder);
        particleMeshes = null;
        particleMeshFilters = null;
        // The copy is parented to the source renderer, not to a holder, so destroying the holders
        // does not remove it. The converted mesh it used is kept here; PrepareSkinnedMesh replaces
        // it and DeactivateSkinnedMeshEmitter releases it.
        if (IsAlive(sme))
            DestroyNow(sme);
        sme = null;
        // RenderSkinnedMeshEmitterPositions returns early while this is null.
        skinnedMeshEmitterSME = null;
    }

    /// <summary>Builds the holders and initialises again.</summary>
    public void ForceRecreateParticles()
    {
        ClearMeshes();
        MakeMeshes();
        // Restores the skinned-mesh copy that clearing destroyed, provided the emitter shape still
        // asks for one.
        Initialize();
        SetRenderQueue();
    }

    /// <summary>Makes a new buffer and holders and sets the drawing material up again.</summary>
    public void ForceRecreateMaterial()
    {
        // Release comes before the new buffer overwrites the field. The holders follow because
        // they are given particleMaterial, and the state textures are bound again because they
        // belong to the new buffer.
        ClearParticleData();
        PrepareParticleData();
        MakeMeshes();
        BindStateTextures();
        SetParticleStretch();
        SetBlendMode();
        SetLightMode();
        SetZBuffer();
        UpdateColorOverLifeTime();
        SetTextureSheetKeyword(textureSheetMode);
        UpdateMotionVectorTexture(motionVectors);
        SetRandomIndexKeyword(textureSheetRandomIndex);
        SetRotationKeyword();
        SetEmitterShapeKeyword();
        SetParticleTypeKeyword(particleType);
        SetShadowSettings();
        UpdateStretchMultiplier();
        SetRenderQueue();
    }

    /// <summary>Gives sixteen bundles new seeds from the game's shared generator.</summary>
    public void ReSeed()
    {
        // Each bundle takes its own draw, from 0 up to but not including 1. The separate seed
        // field, which the buffer's random values come from, is untouched; ResetSeed handles that
        // one.
        emissionRate.seed = s_Shared.NextSingle();
        startSpeed.seed = s_Shared.NextSingle();
        startLifetime.seed = s_Shared.NextSingle();
        startSize.seed = s_Shared.NextSingle();
        startRotation.seed = s_Shared.NextSingle();
        sizeOverLifetime.seed = s_Shared.NextSingle();
        rotationOverLifetime.seed = s_Shared.NextSingle();
        colorOverLifetime.seed = s_Shared.NextSingle();
        forceOverLifetime.seed = s_Shared.NextSingle();
        circularForce.seed = s_Shared.NextSingle();
        turbulenceAmplitude.seed = s_Shared.NextSingle();
        turbulenceFrequency.seed = s_Shared.NextSingle();
        turbulenceOffset.seed = s_Shared.NextSingle();
        turbulenceRotation.seed = s_Shared.NextSingle();
        colorIntensityOverLifetime.seed = s_Shared.NextSingle();
        maxVelocity.seed = s_Shared.NextSingle();
    }

    /// <summary>Rebuilds the buffer's random values from <see cref="seed"/>.</summary>
    public void ResetSeed() => particleData?.ResetSeed(seed, bufferWidth, bufferHeight);

    /// <summary>The initialisation sequence.</summary>
    public void Initialize()
    {
        SetMainTexture();
        BindStateTextures();
        SetUpDataTextures();
        SetParticleStretch();
        SetBlendMode();
        SetLightMode();
        SetZBuffer();
        UpdateVectorfieldFile();
        if (particleData is { IsValid: true } data)
        {
            // With a vector field selected, this makes the transform that UpdateVectorFieldMatrix
            // later places; with another type it destroys it.
            SetTurbulenceKeyword();
            data.UpdateTurbulenceTexture(vectorNoise);
            SetLimitVelocity();
            SetCircularForce();
            UpdateColorOverLifeTime();
            data.SetCollisionType((int)collisionType);
            // Must precede the mesh target: when target and emitter share a mesh,
            // UpdateMeshTargetTexture passes on the emitter texture baked here.
            UpdateEmitterTexture();
            UpdateMeshTargetTexture();
            UpdateMeshTargetParameters();
        }
        else
            UpdateColorOverLifeTime();
        SetLayer();
        SetMaterialInstanceParam();
        if (particleData is { IsValid: true })
        {
            // The position texture exists by now, made by UpdateEmitterTexture, and this step adds
            // the camera that draws into it and the copy it sees.
            if (emitterShape == EmitterShape.SkinnedMeshRenderer)
                PrepareSkinnedMesh();
            if (turbulenceType == TurbulenceType.VectorField)
            {
                UpdateVectorField();
                UpdateVectorFieldMatrix();
            }
        }
        SetTextureSheetKeyword(textureSheetMode);
        UpdateMotionVectorTexture(motionVectors);
        SetRandomIndexKeyword(textureSheetRandomIndex);
        SetRotationKeyword();
        if (particleData is { IsValid: true } d)
        {
            // For a texture emitter this also overwrites startSize: param1 of 200 on a 100 by 50
            // buffer gives 200 / 100 * 2 = 4 and 200 / 50 * 2 = 8.
            SetEmitterShapeKeyword();
            SetParticleTypeKeyword(particleType);
            SetSimulationSpace();
            SetMeshTargetKeyword();
        }
        SetShadowSettings();
        UpdateStretchMultiplier();
        if (collisionType == CollisionType.Depth && particleData is { IsValid: true })
        {
            // Stores the camera transform, without which UpdateCollisionMatrices returns before
            // uploading anything.
            UpdateCollisionCamera();
            UpdateDepthCollisionValues();
        }
    }

    /// <summary>
    /// Adds the step and drawing variants this effect uses to <paramref name="svc"/> (shader name, keywords),
    /// each once.
    /// </summary>
    public void CollectShaderVariants(HashSet<(string Shader, string Keywords)> svc)
    {
        // Applies the current settings so the keywords read below match them. This is the full
        // sequence, including texture baking, so it is not a cheap query.
        Initialize();
        if (particleData is not { IsValid: true } data)
            return;
        // Entries compare by value, which is how the set drops repeats. The joined text keeps
        // keyword order, so the same keywords in another order would count as a separate variant.
        svc.Add((ParticleMaterials.VelocityShader, string.Join(' ', data.GetVelocityKeywords())));
        svc.Add((ParticleMaterials.PositionShader, string.Join(' ', data.GetPositionKeywords())));
        if (particleMaterial != null)
            svc.Add(
                (particleMaterial.Shader.Name, string.Join(' ', particleMaterial.EnabledKeywords))
            );
    }

    /// <summary>The speed limit's keyword follows <see cref="useMaxVelocity"/>.</summary>
    public void SetLimitVelocity() => particleData?.LimitVelocity(useMaxVelocity);

    /// <summary>The circular force's keyword follows <see cref="useCircularForce"/>.</summary>
    public void SetCircularForce() => particleData?.CircularForce(useCircularForce);

    /// <summary>The mesh target's keyword follows <see cref="useMeshTarget"/>.</summary>
    public void SetMeshTargetKeyword() => particleData?.MeshTarget(useMeshTarget);

    /// <summary>
    /// Points the drawing material at the buffer's own textures, so it has to run again whenever
    /// the buffer is replaced.
    /// </summary>
    void BindStateTextures()
    {
        if (particleData is not { IsValid: true } data || particleMaterial == null)
            return;
        particleMaterial.SetTexture(Ids.Meta, data.metaBuffer_1.Texture);
        particleMaterial.SetTexture(Ids.Velocity, data.velocityBuffer_1.Texture);
        particleMaterial.SetTexture(Ids.Position, data.positionBuffer_1.Texture);
    }
}
