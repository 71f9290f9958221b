using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem;

// The frame: the effect clock, the cycle, the times and state textures of the drawing material, and while
// playing the bursts, the emission window and one simulation step of four blits.
public sealed partial class GPUParticleSystem
{
    const float DegToRad = 0.017453292f;

    bool m_OffsetsStarted;

    /// <summary>Whether the clock runs in an editing tool, where a frame never steps more than 1/60 s.</summary>
    public static bool EditMode { get; set; }

    /// <summary>One frame, in any state; only a playing effect emits and steps.</summary>
    public void Frame()
    {
        UpdateCustomTime();
        UpdateProgress();
        UpdateTimeInMaterials();
        UpdateTextureInMaterials();
        if (state == GPUParticleSystemState.Playing && particleData is { IsValid: true })
        {
            InternalEvaluateBurst();
            InternalEmit();
            InternalStep();
        }
    }

    /// <summary>Advances the effect clock.</summary>
    public void UpdateCustomTime()
    {
        if (useFixedDeltaTime)
            customDeltaTime = fixedDeltaTime;
        else
        {
            float d = (RealTime - previousFrameTime) * timeScale;
            if (EditMode)
                d = Math.Clamp(d, 0f, 0.016666668f);
            customDeltaTime = d;
            previousFrameTime = RealTime;
        }
        if (state == GPUParticleSystemState.Playing)
            customTime += customDeltaTime * timeScale;
    }

    /// <summary>Tracks the cycle: at its end it loops or stops.</summary>
    public void UpdateProgress()
    {
        if (state != GPUParticleSystemState.Playing)
            return;
        progress = Math.Clamp((customTime - effectStartTime) / effectLength, 0f, 1f);
        if (progress >= 1f)
        {
            RearmBursts();
            if (loop)
            {
                progress = 0f;
                effectStartTime = customTime;
            }
            else
                state = GPUParticleSystemState.Stopped;
        }
    }

    /// <summary>The clock times to the drawing material and the buffer.</summary>
    public void UpdateTimeInMaterials()
    {
        if (lastCustomTime == 0f && nextCustomTime == 0f)
            lastCustomTime = nextCustomTime = customTime;
        lastCustomTime = nextCustomTime;
        nextCustomTime = customTime;
        if (particleMaterial != null)
        {
            particleMaterial.SetFloat(Ids.CustomTime, customTime);
            particleMaterial.SetFloat(Ids.LastCustomTime, lastCustomTime);
            particleMaterial.SetFloat(Ids.NextCustomTime, nextCustomTime);
        }
        if (particleData is { IsValid: true } data)
            data.UpdateTime(customTime, customDeltaTime, lastCustomTime, nextCustomTime);
    }

    /// <summary>
    /// The buffer's current state to the drawing material, before the step: each frame draws the state of the
    /// previous step.
    /// </summary>
    public void UpdateTextureInMaterials() => BindStateTextures();

    /// <summary>Fires the bursts that are due in this cycle, each once.</summary>
    public void InternalEvaluateBurst()
    {
        float t = progress * effectLength;
        for (int i = 0; i < currentBursts.Count; )
        {
            var b = currentBursts[i];
            if (t >= b.burstTime)
            {
                Emit(b.GetBurst(s_Shared));
                currentBursts.RemoveAt(i);
            }
            else
                i++;
        }
    }

    /// <summary>Slides the emission window over the buffer and runs the spawn pass.</summary>
    public void InternalEmit()
    {
        var data = particleData!;
        int limit = particleType == ParticleType.Trails ? bufferHeight : maxParticles;
        if (startID >= limit)
            startID = endID = 0f;
        if (!emit)
            return;
        float rate = GPUParticleSystemEvaluationHelper.EvaluateFloatCurveBundle(
            emissionRate,
            progress
        );
        endID += rate * customDeltaTime + burstNum;
        burstNum = 0;
        if (endID >= startID + 1f)
        {
            data.Emit(startID, endID);
            startID = endID;
        }
        else
            data.Emit(0f, 0f);
    }

    /// <summary>Emitter offsets, parameter uploads and the meta, velocity and position blits.</summary>
    public void InternalStep()
    {
        var data = particleData!;
        if (simulationSpace == GPUSimulationSpace.World)
        {
            var here = Transform.Position;
            // The first step starts both offsets at the emitter. Tested by a flag, not by both being zero: an
            // emitter that starts at the origin would otherwise carry its particles along on its first move.
            if (!m_OffsetsStarted)
                lastPosOffset = nextPosOffset = here;
            m_OffsetsStarted = true;
            lastPosOffset = nextPosOffset;
            nextPosOffset = here;
        }
        else
            lastPosOffset = nextPosOffset = Vector3.Zero;
        data.UpdateTexutreInMaterial();
        UpdateValues();
        data.StepMeta();
        data.StepVelocity(lastPosOffset, nextPosOffset);
        data.StepPosition(lastPosOffset, nextPosOffset);
    }

    /// <summary>Every parameter upload of a step, evaluated at the current progress.</summary>
    public void UpdateValues()
    {
        var data = particleData!;
        UpdateStartSpeedAndLifetime();
        UpdateStartSizeAndRotation();
        UpdateEmitter();
        UpdateEmitterMatrix();
        UpdateSizeOverLifetime();
        UpdateRotationOverLifetime();
        data.UpdateOffset(turbulenceOffset, progress);
        UpdateColorIntensity();
        data.UpdateAmplitude(turbulenceAmplitude, progress);
        data.UpdateFrequency(turbulenceFrequency, progress);
        data.UpdateTightness(Tightness);
        data.UpdateAirResistance(
            GPUParticleSystemEvaluationHelper.EvaluateSingleFloatCurveBundle(
                airResistance,
                progress
            )
        );
        data.UpdateGravity(
            gravity.mode == SimpleValueMode.Curve ? gravity.curve.Evaluate(progress) : gravity.value
        );
        data.UpdateCircularForceOverLifetime(circularForce, progress);
        UpdateCircularForceCenter();
        data.UpdateMaxVelocityOverLifetime(maxVelocity, progress);
        UpdateTextureSheetDimensions(rows, columns);
        UpdateCollisionPlanes();
        UpdateMotionVectorStrength();
        UpdateAspectRatio();
        UpdatePositionOffset();
        UpdateMaterialPosOffset();
        if (IsAlive(meshTarget))
        {
            UpdateMeshTargetParameters();
            UpdateMeshTargetMatrix();
        }
        if (useInheritVelocity)
            UpdateInheritVelocity();
        if (simulationSpace == GPUSimulationSpace.World)
            UpdateWorldSpaceBoundingBox();
        if (turbulenceType == TurbulenceType.VectorField)
            UpdateVectorFieldMatrix();
        if (attractors.Count > 0)
            data.UpdateAttractors(attractors, Transform.Position);
        data.UpdateForceOverLifetime(forceOverLifetime, windForce, progress);
        if (emitterShape == EmitterShape.SkinnedMeshRenderer)
            RenderSkinnedMeshEmitterPositions();
        if (collisionType == CollisionType.Depth)
            UpdateCollisionMatrices();
        data.UpdateTrailValues(followSpeed);
    }

    void UpdateStartSpeedAndLifetime() =>
        particleData!.UpdateStartLifetimeSpeed(startLifetime, startSpeed, progress);

    void UpdateStartSizeAndRotation() =>
        particleData!.UpdateStartSizeRotation(startSize, startRotation, progress);

    void UpdateEmitter() => UpdateEmitterParameters();

    /// <summary>The texture sheet's rows and columns to the drawing material.</summary>
    public void UpdateTextureSheetDimensions(int sheetRows, int sheetColumns)
    {
        particleMaterial?.SetFloat(Ids.Rows, sheetRows);
        particleMaterial?.SetFloat(Ids.Columns, sheetColumns);
    }

    void UpdateMotionVectorStrength() =>
        particleMaterial?.SetFloat(Ids.MotionVectorStrength, motionVectorStrength);

    void UpdateAspectRatio() => particleMaterial?.SetFloat(Ids.AspectRatio, aspectRatio);

    void UpdatePositionOffset() =>
        particleMaterial?.SetVector(Ids.PositionOffset, new Vector4(offset, 0f));

    void UpdateMaterialPosOffset()
    {
        particleMaterial?.SetVector(Ids.LastPosOffset, new Vector4(lastPosOffset, 0f));
        particleMaterial?.SetVector(Ids.NextPosOffset, new Vector4(nextPosOffset, 0f));
    }

    /// <summary>The emitter's position (world simulation) and shape parameters to the buffer.</summary>
    public void UpdateEmitterParameters()
    {
        if (particleData is not { IsValid: true } data)
            return;
        float widen = MathF.Tan(param2 * DegToRad) * param3;
        param4 = widen;
        var position =
            simulationSpace == GPUSimulationSpace.World ? Transform.Position : Vector3.Zero;
        data.UpdateEmitterParameters(position, new Vector4(param1, param2, param3, param1 + widen));
    }

    void UpdateEmitterMatrix()
    {
        var data = particleData!;
        switch (emitterShape)
        {
            case EmitterShape.SkinnedMeshRenderer:
                if (IsAlive(skinnedMeshEmitterTransform))
                    data.UpdateEmitterMatrix(skinnedMeshEmitterTransform.LocalToWorldMatrix);
                break;
            case EmitterShape.MeshFilter:
                if (IsAlive(meshFilterEmitter))
                    data.UpdateEmitterMatrix(meshFilterEmitter.Transform.LocalToWorldMatrix);
                break;
            default:
                data.UpdateEmitterMatrix(Transform.LocalToWorldMatrix);
                break;
        }
    }
}
