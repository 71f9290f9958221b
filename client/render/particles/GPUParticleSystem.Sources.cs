using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem;

// Scene things the settings refer to, turned into what the buffer and shaders read: baked emitter and target
// textures, the skinned surface redrawn every step, the vector-field and circular-force transforms, collision
// planes and the depth-collision camera.
public sealed partial class GPUParticleSystem
{
    const int CollisionDepthWidth = 320;

    RenderTexture? m_DepthTarget;

    /// <summary>Bakes the emitter mesh (or makes the skinned-position texture) and gives it to the buffer.</summary>
    public void UpdateEmitterTexture()
    {
        var data = particleData!;
        switch (emitterShape)
        {
            case EmitterShape.SkinnedMeshRenderer:
                UpdateskinnedMeshEmitterPositionTexture();
                data.UpdateSkinnedMeshEmitterTexture(skinnedMeshEmitterPositionTexture!);
                return;
            case EmitterShape.MeshFilter:
                if (!IsAlive(meshFilterEmitter))
                {
                    EngineLog.Info("Please assign a mesh filter.");
                    return;
                }
                if (!IsAlive(meshFilterEmitter.Mesh))
                {
                    EngineLog.Info("Mesh filter does not have a mesh.");
                    return;
                }
                meshEmitter = meshFilterEmitter.Mesh;
                break;
            case EmitterShape.Mesh:
                if (!IsAlive(meshEmitter))
                {
                    EngineLog.Info("Please assign a mesh.");
                    return;
                }
                break;
            default:
                return;
        }
        DestroyOwned(ref meshEmitterPositionTexture);
        DestroyOwned(ref meshEmitterNormalTexture);
        if (
            GPUParticleSystemMeshUtility.MeshToPositionNormals(
                out meshEmitterPositionTexture,
                out meshEmitterNormalTexture,
                meshEmitter!,
                (int)meshBakeType,
                meshEmitterResolution
            )
        )
            data.UpdateMeshEmitterTexture(
                meshEmitterPositionTexture!.Texture,
                meshEmitterNormalTexture!.Texture
            );
    }

    static void DestroyOwned(ref RenderTexture? texture)
    {
        if (IsAlive(texture))
            DestroyNow(texture);
        texture = null;
    }

    /// <summary>The mesh target: the emitter's own points or a separately baked mesh.</summary>
    public void UpdateMeshTargetTexture()
    {
        var data = particleData!;
        bool sameAsEmitter;
        if (useMeshFilter)
        {
            sameAsEmitter =
                emitterShape is EmitterShape.Mesh or EmitterShape.MeshFilter
                && targetIsSameMeshAsEmitter;
            if (!sameAsEmitter)
            {
                if (!IsAlive(meshFilterTarget))
                {
                    EngineLog.Warning("Please assign a mesh filter.");
                    return;
                }
                if (!IsAlive(meshFilterTarget.Mesh))
                {
                    EngineLog.Warning("Mesh filter does not have a mesh.");
                    return;
                }
                meshTarget = meshFilterTarget.Mesh;
            }
        }
        else
        {
            sameAsEmitter =
                emitterShape == EmitterShape.Mesh
                || (emitterShape == EmitterShape.MeshFilter && targetIsSameMeshAsEmitter);
            if (!sameAsEmitter && !IsAlive(meshTarget))
                return;
        }
        if (sameAsEmitter)
        {
            DestroyOwned(ref meshTargetPositionTexture);
            data.UpdateMeshTargetTexture(meshEmitterPositionTexture?.Texture);
            return;
        }
        DestroyOwned(ref meshTargetPositionTexture);
        meshTargetPositionTexture = GPUParticleSystemMeshUtility.MeshToPosition(
            meshTarget!,
            (int)targetBakeType,
            meshTargetResolution
        );
        data.UpdateMeshTargetTexture(meshTargetPositionTexture?.Texture);
    }

    /// <summary>Target strength and attenuation at progress.</summary>
    public void UpdateMeshTargetParameters() =>
        particleData?.UpdateMeshTargetValues(meshTargetStrength, onTarget, progress);

    void UpdateMeshTargetMatrix()
    {
        if (useMeshFilter)
        {
            if (IsAlive(meshFilterTarget))
                particleData!.UpdateMeshTargetMatrix(meshFilterTarget.Transform.LocalToWorldMatrix);
        }
        else
            particleData!.UpdateMeshTargetMatrix(Transform.LocalToWorldMatrix);
    }

    /// <summary>Shape keywords, the texture emitter's start size, and the emission variants.</summary>
    public void SetEmitterShapeKeyword()
    {
        if (emitterShape == EmitterShape.Texture)
        {
            particleMaterial?.EnableKeyword("TEXTUREEMITTER");
            startSize.value1 = param1 / bufferWidth * 2f;
            startSize.value2 = param1 / bufferHeight * 2f;
        }
        else
            particleMaterial?.DisableKeyword("TEXTUREEMITTER");
        if (particleData is not { IsValid: true } data)
            return;
        data.EmitterShape((int)emitterShape);
        data.EmitFromShell(emitFromShell);
        data.EmitFromBase(emitFromBase);
        data.EmitUneven(emitUneven);
        data.Attractors(attractors.Count > 0);
    }

    /// <summary>The vector field's transform and the turbulence keyword.</summary>
    public void SetTurbulenceKeyword()
    {
        if (turbulenceType == TurbulenceType.VectorField)
        {
            if (!IsAlive(vectorFieldObject))
                vectorFieldObject = new SceneObject("Vector field transform").Transform;
        }
        else if (IsAlive(vectorFieldObject))
        {
            DestroyNow(vectorFieldObject.SceneObject);
            vectorFieldObject = null;
        }
        particleData?.Turbulence((int)turbulenceType);
    }

    /// <summary>The vector field to the buffer.</summary>
    public void UpdateVectorField() => particleData?.UpdateVectorField(vectorField);

    /// <summary>Places, scales and turns the vector field's transform and uploads it.</summary>
    public void UpdateVectorFieldMatrix()
    {
        if (!IsAlive(vectorFieldObject))
            vectorFieldObject = new SceneObject("Vector field transform").Transform;
        vectorFieldObject.Position =
            simulationSpace == GPUSimulationSpace.World ? Vector3.Zero : Transform.Position;
        particleData?.UpdateVectorFieldMatrix(
            vectorFieldObject,
            turbulenceRotation,
            turbulenceFrequency,
            progress,
            customDeltaTime
        );
    }

    void UpdateCircularForceCenter()
    {
        if (!useCircularForce)
            return;
        if (!IsAlive(circularForceCenter))
        {
            // Made where the emitter stands: at the world's origin it would swing an effect placed elsewhere
            // round a point metres away.
            circularForceCenter = new SceneObject("Center of circular force").Transform;
            circularForceCenter.Position = Transform.Position;
        }
        particleData!.UpdateCircularForceCenterPosition(
            circularForceCenter.Position + safetyVector
        );
    }

    void UpdateInheritVelocity()
    {
        var here = Transform.Position;
        var delta = here - previousEmitterPosition;
        var direction = delta.Length() > 0.00001f ? Vector3.Normalize(delta) : Vector3.Zero;
        emitterVelocity =
            direction
            * GPUParticleSystemEvaluationHelper.EvaluateSingleFloatCurveBundle(
                inheritVelocityMultiplyer,
                progress
            )
            * customDeltaTime;
        previousEmitterPosition = here;
        particleData!.UpdateInheritVelocity(emitterVelocity);
    }

    /// <summary>Collision planes from their transforms; empty slots lie infinitely far below.</summary>
    public void UpdateCollisionPlanes()
    {
        for (int i = 0; i < 6; i++)
        {
            var plane = i < planes.Length ? planes[i] : null;
            if (IsAlive(plane))
            {
                float damping = i < collisionDamping.Length ? collisionDamping[i] : 0f;
                planePositions[i] = new Vector4(plane.Position, damping);
                planeNormals[i] = new Vector4(plane.Up, 1f);
            }
            else
            {
                planePositions[i] = new Vector4(0f, float.NegativeInfinity, 0f, 1f);
                planeNormals[i] = new Vector4(0f, 1f, 0f, 0f);
            }
        }
        particleData?.UpdateCollisionPlanes(planePositions, planeNormals);
    }

    // ---- depth collision ----

    /// <summary>Depth mode of the collision camera, and its transform.</summary>
    public void UpdateCollisionCamera()
    {
        if (!IsAlive(collisionCamera))
            return;
        SetDepthTextureMode(
            collisionCamera,
            collisionType == CollisionType.Depth
                ? DepthTextureMode.DepthNormals
                : DepthTextureMode.None
        );
        if (collisionType == CollisionType.Depth)
            collisionCameraTransform = collisionCamera.Transform;
    }

    /// <summary>Depth-collision distance, damping and randomness to the buffer.</summary>
    public void UpdateDepthCollisionValues() =>
        particleData?.UpdateDepthCollisionParameters(
            depthCollisionDistance,
            depthCollisionDamping,
            dampingRandomness
        );

    /// <summary>Gives a camera the depth texture a depth mode asks for.</summary>
    public static void SetDepthTextureMode(Camera camera, DepthTextureMode mode) =>
        camera.RequiresDepthTexture = mode != DepthTextureMode.None;

    /// <summary>P x V x M of camera <paramref name="c"/> and transform <paramref name="t"/>, for column vectors.</summary>
    public static Matrix4x4 CameraMVPMatrix(Transform t, Camera c) =>
        t.LocalToWorldMatrix * c.ViewMatrix * c.ProjectionMatrix;

    void UpdateCollisionMatrices()
    {
        if (!IsAlive(collisionCameraTransform) || !IsAlive(collisionCamera))
            return;
        var cam = collisionCamera;
        MVP = CameraMVPMatrix(collisionCameraTransform, cam);
        var clip = new Vector4(cam.Near, cam.Far, 0f, 0f);
        var viewProj = cam.ViewMatrix * cam.ProjectionMatrix;
        Matrix4x4.Invert(viewProj, out var inverse);
        Shader.SetGlobalMatrix(Ids.ViewProjInv, inverse);
        // The shader projects world positions: the camera transform's world-to-local after the local MVP.
        particleData!.UpdateCollisionCamera(
            MVP,
            collisionCameraTransform.WorldToLocalMatrix,
            collisionCameraTransform.LocalToWorldMatrix,
            collisionCameraTransform.Position,
            clip,
            cam.FieldOfView * DegToRad,
            cam.Aspect
        );
        particleData.UpdateCollisionDepth(RenderCollisionDepth(cam));
    }

    // The depth the particles bounce off: the collision camera's view drawn into a small target of our own,
    // once a step, so that the step reads what the camera sees now.
    Texture2D RenderCollisionDepth(Camera cam)
    {
        int width = CollisionDepthWidth;
        int height = Math.Max(1, (int)MathF.Round(width / Math.Max(0.1f, cam.Aspect)));
        if (
            !IsAlive(m_DepthTarget)
            || m_DepthTarget.Width != width
            || m_DepthTarget.Height != height
        )
        {
            if (IsAlive(m_DepthTarget))
                DestroyNow(m_DepthTarget);
            m_DepthTarget = new RenderTexture(width, height)
            {
                Name = "Collision depth",
                HideFlags = HideFlags.HideAndDontSave,
            };
        }
        var previous = cam.TargetTexture;
        cam.TargetTexture = m_DepthTarget;
        cam.Render();
        cam.TargetTexture = previous;
        return m_DepthTarget.DepthTexture;
    }

    // ---- skinned-mesh emitter ----

    /// <summary>Sets up the hidden copy, its camera and the position texture of a skinned-mesh emitter.</summary>
    public void PrepareSkinnedMesh()
    {
        if (!IsAlive(skinnedMeshEmitter))
            return;
        if (!IsAlive(skinnedMeshEmitterCam))
            SetupSkinnedMeshEmitterCamera();
        UpdateskinnedMeshEmitterPositionTexture();
        if (!IsAlive(skinnedMeshEmitter.SharedMesh))
            return;
        var converted = GPUParticleSystemMeshUtility.ProcessSkinnedMesh(
            skinnedMeshEmitter.SharedMesh
        );
        if (converted == null)
        {
            EngineLog.Warning(
                $"{SceneObject.Name}: skinned mesh \"{skinnedMeshEmitter.SharedMesh.Name}\" lacks coordinates, normals or bone weights; it emits nothing"
            );
            return;
        }
        if (IsAlive(skinnedMeshEmitterConvertedMesh))
            DestroyNow(skinnedMeshEmitterConvertedMesh);
        skinnedMeshEmitterConvertedMesh = converted;
        particleData?.UpdateSkinnedMeshEmitterTexture(skinnedMeshEmitterPositionTexture!);
        if (IsAlive(sme))
            DestroyNow(sme);
        // A copy of the renderer alone, bent by the source's own bones, in the source renderer's space.
        sme = new SceneObject("SME")
        {
            HideFlags = HideFlags.HideAndDontSave,
            Layer = smeLayer & 31,
        };
        skinnedMeshEmitterTransform = sme.Transform;
        skinnedMeshEmitterTransform.SetParent(skinnedMeshEmitter.Transform, keepWorldPose: false);
        skinnedMeshEmitterTransform.LocalPosition = Vector3.Zero;
        skinnedMeshEmitterTransform.LocalRotation = Quaternion.Identity;
        skinnedMeshEmitterTransform.LocalScale = Vector3.One;
        skinnedMeshEmitterSME = sme.AddComponent<SkinnedMeshRenderer>();
        skinnedMeshEmitterSME.SharedMesh = converted;
        skinnedMeshEmitterSME.Bones = skinnedMeshEmitter.Bones;
        skinnedMeshEmitterSME.RootBone = skinnedMeshEmitter.RootBone;
        skinnedMeshEmitterSME.LocalBounds = skinnedMeshEmitter.LocalBounds;
        skinnedMeshEmitterSME.ShadowCastingMode = ShadowCastingMode.Off;
        skinnedMeshEmitterMaterial ??= ParticleMaterials.Load(
            ParticleMaterials.SkinnedMeshPosition
        );
        if (skinnedMeshEmitterMaterial != null)
        {
            var slots = new Material[Math.Max(1, converted.SubMeshCount)];
            Array.Fill(slots, skinnedMeshEmitterMaterial);
            skinnedMeshEmitterSME.Materials = slots;
            // The copy stays enabled so that the skinning pass bends it every frame; its material draws only
            // while the emitter's camera renders.
            skinnedMeshEmitterMaterial.SetFloat(s_SmeActive, 0f);
        }
    }

    static readonly int s_SmeActive = Shader.PropertyToID("_SMEActive");

    void SetupSkinnedMeshEmitterCamera()
    {
        var source = skinnedMeshEmitter!;
        var here = Transform.Position;
        var go = new SceneObject("SkinnedMeshEmitterCamera")
        {
            HideFlags = HideFlags.HideAndDontSave,
        };
        var t = go.Transform;
        t.Position = here + new Vector3(0f, 0f, 10f);
        t.SetParent(source.Transform, keepWorldPose: true);
        t.LookAt(here);
        var cam = go.AddComponent<Camera>();
        cam.Enabled = false;
        cam.CullingMask = 1 << (smeLayer & 31);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0f, 0f, 0f, 0f);
        // Its picture is the surface's positions: the screen's effects (tint, bloom, grading) would change them.
        go.AddComponent<PipelineCameraData>().m_RenderPostProcessing = false;
        skinnedMeshEmitterCam = cam;
        skinnedMeshEmitterCamTransform = t;
    }

    /// <summary>Makes (or remakes at a new size) the skinned-mesh position texture and targets the camera at it.</summary>
    public void UpdateskinnedMeshEmitterPositionTexture()
    {
        int side = Math.Max(1, skinnedMeshEmitterResolution);
        if (
            !IsAlive(skinnedMeshEmitterPositionTexture)
            || skinnedMeshEmitterPositionTexture.Width != side
        )
        {
            DestroyOwned(ref skinnedMeshEmitterPositionTexture);
            skinnedMeshEmitterPositionTexture = new RenderTexture(
                side,
                side,
                RenderTextureFormat.ARGBHalf
            )
            {
                Name = "SME Positions",
                Filter = FilterMode.Point,
                HideFlags = HideFlags.HideAndDontSave,
            };
            skinnedMeshEmitterPositionTexture.Create();
        }
        if (IsAlive(skinnedMeshEmitterCam))
            skinnedMeshEmitterCam.TargetTexture = skinnedMeshEmitterPositionTexture;
    }

    void RenderSkinnedMeshEmitterPositions()
    {
        if (!IsAlive(skinnedMeshEmitterSME) || skinnedMeshEmitterMaterial == null)
            return;
        if (!IsAlive(skinnedMeshEmitterCam))
        {
            SetupSkinnedMeshEmitterCamera();
            UpdateskinnedMeshEmitterPositionTexture();
        }
        skinnedMeshEmitterMaterial.SetFloat(s_SmeActive, 1f);
        skinnedMeshEmitterCam!.Render();
        skinnedMeshEmitterMaterial.SetFloat(s_SmeActive, 0f);
    }

    /// <summary>The skinned-mesh camera sees only <see cref="smeLayer"/>.</summary>
    public void UpdateSkinnedMeshEmitterCameraLayer()
    {
        if (IsAlive(skinnedMeshEmitterCam))
            skinnedMeshEmitterCam.CullingMask = 1 << (smeLayer & 31);
    }

    /// <summary>Destroys the skinned-mesh camera, its texture and the converted mesh.</summary>
    public void DeactivateSkinnedMeshEmitter()
    {
        if (IsAlive(skinnedMeshEmitterCam))
            DestroyNow(skinnedMeshEmitterCam.SceneObject);
        skinnedMeshEmitterCam = null;
        skinnedMeshEmitterCamTransform = null;
        DestroyOwned(ref skinnedMeshEmitterPositionTexture);
        if (IsAlive(skinnedMeshEmitterConvertedMesh))
            DestroyNow(skinnedMeshEmitterConvertedMesh);
        skinnedMeshEmitterConvertedMesh = null;
    }
}
