using System.Numerics;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// The particles of one GPU particle system: meta, velocity and position in ping-pong pairs of half-float
/// textures (one texel a particle, or a trail segment), a spawn mask, a random-values texture and the six
/// simulation materials, each a copy of its own. Every setting arrives through an operation and goes at once into
/// a material; every blit is run at once through one reused command list, and nothing is read back.
/// </summary>
/// <remarks>
/// Texel layout: meta (age in seconds, lifetime, start size, a random value per particle); velocity (x, y, z,
/// unused); position (x, y, z relative to the emitter's position at that step in world simulation, rotation in
/// radians). Age rather than birth time, and positions relative to the emitter, keep half floats precise far
/// from the origin and late in a long run.
/// </remarks>
public sealed class GPUParticleSystemBuffer : IDisposable
{
    /// <summary>Particle type value of trails.</summary>
    public const int TrailsType = 8;

    static readonly Color s_ClearColor = new(0f, 0f, 0f, 1f);

    /// <summary>The spawn mask of the last emission.</summary>
    public RenderTexture newParticleBuffer = null!;

    /// <summary>Meta pair: the first is the current state.</summary>
    public RenderTexture metaBuffer_1 = null!,
        metaBuffer_2 = null!;

    /// <summary>Position pair: the first is the current state.</summary>
    public RenderTexture positionBuffer_1 = null!,
        positionBuffer_2 = null!;

    /// <summary>Velocity pair: the first is the current state.</summary>
    internal RenderTexture velocityBuffer_1 = null!,
        velocityBuffer_2 = null!;

    /// <summary>One random value a texel for the position reset.</summary>
    public RenderTexture? randomBuffer;

    /// <summary>The six simulation materials.</summary>
    public Material calculateSpawn = null!,
        calculateMeta = null!,
        calculateVelocity = null!,
        calculatePosition = null!,
        resetMeta = null!,
        resetPosition = null!;

    /// <summary>The one command list every blit is recorded into and run from.</summary>
    internal readonly CommandList commandBuffer = new("GPUParticle");

    readonly Vector4[] vec = new Vector4[4];
    readonly float[] stren = new float[4];
    readonly int m_Width,
        m_Height;

    /// <summary>Whether every material could be made; a buffer that is not valid must not be used.</summary>
    public bool IsValid { get; }

    /// <summary>Builds the textures and materials, resets the positions and sets the materials up.</summary>
    public GPUParticleSystemBuffer(int width, int height, int particleType, int seed)
    {
        m_Width = width;
        m_Height = height;
        newParticleBuffer = Target("Random Buffer", RenderTextureFormat.R8);
        metaBuffer_1 = Target("Meta 1", RenderTextureFormat.ARGBHalf);
        positionBuffer_1 = Target("Position 1", RenderTextureFormat.ARGBHalf);
        velocityBuffer_1 = Target("Velocity 1", RenderTextureFormat.ARGBHalf);
        metaBuffer_2 = Target("Meta 2", RenderTextureFormat.ARGBHalf);
        positionBuffer_2 = Target("Position 2", RenderTextureFormat.ARGBHalf);
        velocityBuffer_2 = Target("Velocity 2", RenderTextureFormat.ARGBHalf);
        var spawn = ParticleMaterials.Load(ParticleMaterials.Spawn);
        var meta = ParticleMaterials.Load(ParticleMaterials.Meta);
        var velocity = ParticleMaterials.Load(ParticleMaterials.Velocity);
        var position = ParticleMaterials.Load(ParticleMaterials.Position);
        var rMeta = ParticleMaterials.Load(ParticleMaterials.ResetMeta);
        var rPosition = ParticleMaterials.Load(ParticleMaterials.ResetPosition);
        if (
            spawn is null
            || meta is null
            || velocity is null
            || position is null
            || rMeta is null
            || rPosition is null
        )
            return;
        (
            calculateSpawn,
            calculateMeta,
            calculateVelocity,
            calculatePosition,
            resetMeta,
            resetPosition
        ) = (spawn, meta, velocity, position, rMeta, rPosition);
        IsValid = true;
        resetPosition.SetKeyword("TRAILS", particleType == TrailsType);
        UpdateTexutreInMaterial();
        ResetSeed(seed, width, height);
        BlitByCommonBuffer(positionBuffer_1, positionBuffer_2, resetPosition, 0);
        SwapRenderTexture(ref positionBuffer_1, ref positionBuffer_2);
        Setup(width, height, particleType);
    }

    RenderTexture Target(string name, RenderTextureFormat format)
    {
        var t = new RenderTexture(m_Width, m_Height, format)
        {
            Name = name,
            Filter = FilterMode.Point,
            HideFlags = HideFlags.HideAndDontSave,
        };
        t.Create();
        return t;
    }

    /// <summary>Runs the spawn pass for the indices floor(startID) up to floor(endID).</summary>
    public void Emit(float startID, float endID)
    {
        calculateSpawn.SetFloat(Ids.StartID, MathF.Floor(startID));
        calculateSpawn.SetFloat(Ids.EndID, MathF.Floor(endID));
        BlitByCommonBuffer(null, newParticleBuffer, calculateSpawn, 0);
    }

    /// <summary>One meta step.</summary>
    public void StepMeta()
    {
        BlitByCommonBuffer(metaBuffer_1, metaBuffer_2, calculateMeta, 0);
        SwapRenderTexture(ref metaBuffer_1, ref metaBuffer_2);
    }

    /// <summary>One velocity step between the emitter positions of the last and this step.</summary>
    public void StepVelocity(Vector3 lastPosOffset, Vector3 nextPosOffset)
    {
        calculateVelocity.SetVector(Ids.LastPosOffset, new Vector4(lastPosOffset, 0f));
        calculateVelocity.SetVector(Ids.NextPosOffset, new Vector4(nextPosOffset, 0f));
        BlitByCommonBuffer(velocityBuffer_1, velocityBuffer_2, calculateVelocity, 0);
        SwapRenderTexture(ref velocityBuffer_1, ref velocityBuffer_2);
    }

    /// <summary>One position step between the emitter positions of the last and this step.</summary>
    public void StepPosition(Vector3 lastPosOffset, Vector3 nextPosOffset)
    {
        calculatePosition.SetVector(Ids.LastPosOffset, new Vector4(lastPosOffset, 0f));
        calculatePosition.SetVector(Ids.NextPosOffset, new Vector4(nextPosOffset, 0f));
        BlitByCommonBuffer(positionBuffer_1, positionBuffer_2, calculatePosition, 0);
        SwapRenderTexture(ref positionBuffer_1, ref positionBuffer_2);
    }

    /// <summary>Binds the current textures and the spawn mask into the three step materials.</summary>
    public void UpdateTexutreInMaterial()
    {
        calculateMeta.SetTexture(Ids.NewParticle, newParticleBuffer.Texture);
        calculateMeta.SetTexture(Ids.Meta, metaBuffer_1.Texture);
        calculateMeta.SetTexture(Ids.Position, positionBuffer_1.Texture);
        foreach (var m in StepMaterials())
        {
            m.SetTexture(Ids.NewParticle, newParticleBuffer.Texture);
            m.SetTexture(Ids.Meta, metaBuffer_1.Texture);
            m.SetTexture(Ids.Velocity, velocityBuffer_1.Texture);
            m.SetTexture(Ids.Position, positionBuffer_1.Texture);
        }
    }

    StepPair StepMaterials() => new(calculateVelocity, calculatePosition);

    // The velocity and position materials, walked without an allocation.
    readonly struct StepPair(Material a, Material b)
    {
        public Enumerator GetEnumerator() => new(a, b);

        public struct Enumerator(Material a, Material b)
        {
            int m_Index = -1;

            public readonly Material Current => m_Index == 0 ? a : b;

            public bool MoveNext() => ++m_Index < 2;
        }
    }

    /// <summary>Clears meta and velocity and starts the positions again.</summary>
    public void Reset()
    {
        BlitByCommonBuffer(null, metaBuffer_1, resetMeta, 0);
        BlitByCommonBuffer(null, velocityBuffer_1, resetMeta, 0);
        if (EngineObject.IsAlive(positionBuffer_1) && EngineObject.IsAlive(positionBuffer_2))
        {
            SetUpResetPositionMaterial();
            BlitByCommonBuffer(positionBuffer_1, positionBuffer_2, resetPosition, 0);
            SwapRenderTexture(ref positionBuffer_1, ref positionBuffer_2);
        }
    }

    /// <summary>
    /// Rebuilds the random-values texture from <paramref name="seed"/>: the same seed gives the same values. The
    /// values come from a generator of this buffer's own, so the rest of the game's random sequence is untouched.
    /// </summary>
    public void ResetSeed(int seed, int width, int height)
    {
        var random = new Random(seed);
        var values = new float[width * height];
        for (int i = 0; i < values.Length; i++)
            values[i] = random.NextSingle();
        if (randomBuffer != null)
            EngineObject.DestroyNow(randomBuffer);
        randomBuffer = new RenderTexture(width, height, RenderTextureFormat.RFloat)
        {
            Name = "Random values",
            Filter = FilterMode.Point,
            HideFlags = HideFlags.HideAndDontSave,
        };
        randomBuffer.SetPixelData(values);
        resetPosition.SetTexture(Ids.RandomValues, randomBuffer.Texture);
    }

    /// <summary>Sets every material up for the buffer's size and particle type.</summary>
    public void Setup(int width, int height, int particleType)
    {
        SetUpSpawnMaterial(width, height, particleType);
        SetUpMetaMaterial();
        SetUpVelocityMaterial(particleType, width);
        SetUpPositionMaterial(particleType, width);
        SetUpResetPositionMaterial();
    }

    /// <summary>The spawn material: trails keyword and the map size.</summary>
    public void SetUpSpawnMaterial(int width, int height, int particleType)
    {
        calculateSpawn.SetKeyword("TRAILS", particleType == TrailsType);
        calculateSpawn.SetFloat(Ids.MapWidth, width);
        calculateSpawn.SetFloat(Ids.MapHeight, height);
    }

    /// <summary>The meta material's bindings.</summary>
    public void SetUpMetaMaterial()
    {
        calculateMeta.SetTexture(Ids.NewParticle, newParticleBuffer.Texture);
        calculateMeta.SetTexture(Ids.Meta, metaBuffer_1.Texture);
        calculateMeta.SetTexture(Ids.Position, positionBuffer_1.Texture);
        calculateMeta.SetFloat(Ids.MapWidth, m_Width);
        calculateMeta.SetFloat(Ids.MapHeight, m_Height);
    }

    /// <summary>The velocity material: trails keyword, one texel of follow distance, bindings.</summary>
    public void SetUpVelocityMaterial(int particleType, int width) =>
        SetUpStep(calculateVelocity, particleType, width);

    /// <summary>The position material: trails keyword, one texel of follow distance, bindings.</summary>
    public void SetUpPositionMaterial(int particleType, int width) =>
        SetUpStep(calculatePosition, particleType, width);

    void SetUpStep(Material m, int particleType, int width)
    {
        bool trails = particleType == TrailsType;
        m.SetKeyword("TRAILS", trails);
        if (trails)
            m.SetFloat(Ids.FollowSegment, 1f / width);
        m.SetTexture(Ids.NewParticle, newParticleBuffer.Texture);
        m.SetTexture(Ids.Meta, metaBuffer_1.Texture);
        m.SetTexture(Ids.Velocity, velocityBuffer_1.Texture);
        m.SetTexture(Ids.Position, positionBuffer_1.Texture);
        m.SetFloat(Ids.MapWidth, m_Width);
        m.SetFloat(Ids.MapHeight, m_Height);
    }

    /// <summary>The reset-position material reads the current positions.</summary>
    public void SetUpResetPositionMaterial() =>
        resetPosition.SetTexture(Ids.Position, positionBuffer_1.Texture);

    /// <summary>Switches trails on or off for a changed particle type: half a texel of follow distance.</summary>
    public void UpdateParticleTypeKeywords(int particleType, int width)
    {
        bool trails = particleType == TrailsType;
        calculatePosition.SetKeyword("TRAILS", trails);
        calculateVelocity.SetKeyword("TRAILS", trails);
        resetPosition.SetKeyword("TRAILS", trails);
        if (trails)
        {
            calculatePosition.SetFloat(Ids.FollowSegment, 0.5f / width);
            calculateVelocity.SetFloat(Ids.FollowSegment, 0.5f / width);
        }
    }

    /// <summary>Clears the commands, targets, clears and blits, and runs the command list at once.</summary>
    internal void BlitByCommonBuffer(
        RenderTexture? source,
        RenderTexture target,
        Material mat,
        int pass
    )
    {
        _ = pass;
        commandBuffer.Clear();
        commandBuffer.SetRenderTarget(target);
        commandBuffer.ClearRenderTarget(true, true, s_ClearColor);
        commandBuffer.Blit(source?.Texture, target, mat);
        commandBuffer.ExecuteNow();
    }

    static void SwapRenderTexture(ref RenderTexture rt1, ref RenderTexture rt2) =>
        (rt1, rt2) = (rt2, rt1);

    /// <summary>Hands every owned object to <paramref name="autoDestroy"/>, materials first.</summary>
    public void DestroyMaterialAndBuffer(Action<EngineObject> autoDestroy)
    {
        if (IsValid)
        {
            autoDestroy(calculateSpawn);
            autoDestroy(calculateMeta);
            autoDestroy(calculateVelocity);
            autoDestroy(calculatePosition);
            autoDestroy(resetMeta);
            autoDestroy(resetPosition);
        }
        autoDestroy(newParticleBuffer);
        autoDestroy(metaBuffer_1);
        autoDestroy(metaBuffer_2);
        autoDestroy(positionBuffer_1);
        autoDestroy(positionBuffer_2);
        autoDestroy(velocityBuffer_1);
        autoDestroy(velocityBuffer_2);
        if (randomBuffer != null)
            autoDestroy(randomBuffer);
        commandBuffer.Dispose();
    }

    /// <summary>Releases the command list; the textures and materials go through <see cref="DestroyMaterialAndBuffer"/>.</summary>
    public void Dispose() => commandBuffer.Dispose();

    /// <summary>Keywords on now on the velocity material.</summary>
    public IReadOnlyList<string> GetVelocityKeywords() => calculateVelocity.EnabledKeywords;

    /// <summary>Keywords on now on the position material.</summary>
    public IReadOnlyList<string> GetPositionKeywords() => calculatePosition.EnabledKeywords;

    // ---- parameters ----

    /// <summary>The effect clock to the three step materials.</summary>
    public void UpdateTime(
        float customTime,
        float customDeltaTime,
        float lastCustomTime,
        float nextCustomTime
    )
    {
        calculateMeta.SetFloat(Ids.CustomTime, customTime);
        calculateMeta.SetFloat(Ids.LastCustomTime, lastCustomTime);
        calculateMeta.SetFloat(Ids.NextCustomTime, nextCustomTime);
        calculateMeta.SetFloat(Ids.CustomDeltaTime, customDeltaTime);
        foreach (var m in StepMaterials())
        {
            m.SetFloat(Ids.CustomTime, customTime);
            m.SetFloat(Ids.CustomDeltaTime, customDeltaTime);
            m.SetFloat(Ids.LastCustomTime, lastCustomTime);
            m.SetFloat(Ids.NextCustomTime, nextCustomTime);
        }
        calculateSpawn.SetFloat(Ids.CustomTime, customTime);
    }

    /// <summary>The emitter's position and shape parameters.</summary>
    public void UpdateEmitterParameters(Vector3 emitterPosition, Vector4 emitterParameters)
    {
        calculatePosition.SetVector(Ids.EmitterPosition, new Vector4(emitterPosition, 1f));
        calculatePosition.SetVector(Ids.EmitterParam, emitterParameters);
        calculateVelocity.SetVector(Ids.EmitterParam, emitterParameters);
    }

    /// <summary>The emitter's local-to-world matrix.</summary>
    public void UpdateEmitterMatrix(Matrix4x4 emitterMatrix)
    {
        calculatePosition.SetMatrix(Ids.EmitterMatrix, emitterMatrix);
        calculateVelocity.SetMatrix(Ids.EmitterMatrix, emitterMatrix);
    }

    /// <summary>Both ends of the start lifetime and speed.</summary>
    public void UpdateStartLifetimeSpeed(
        FloatCurveBundle startLifetime,
        FloatCurveBundle startSpeed,
        float progress
    )
    {
        var v = GPUParticleSystemEvaluationHelper.EvaluateLifeTimeStartSpeed(
            startLifetime,
            startSpeed,
            progress
        );
        calculateMeta.SetVector(Ids.StartLifeTimeSpeed, v);
        calculateVelocity.SetVector(Ids.StartLifeTimeSpeed, v);
    }

    /// <summary>Both ends of the start size and rotation.</summary>
    public void UpdateStartSizeRotation(
        FloatCurveBundle startSize,
        FloatCurveBundle startRotation,
        float progress
    )
    {
        var v = GPUParticleSystemEvaluationHelper.EvaluateStartSizeRotation(
            startSize,
            startRotation,
            progress
        );
        calculateMeta.SetVector(Ids.StartSizeRot, v);
        calculatePosition.SetVector(Ids.StartSizeRot, v);
    }

    /// <summary>How fast trail segments follow the one ahead.</summary>
    public void UpdateTrailValues(float followSpeed)
    {
        calculateVelocity.SetFloat(Ids.FollowSpeed, followSpeed);
        calculatePosition.SetFloat(Ids.FollowSpeed, followSpeed);
    }

    /// <summary>Gravity, in multiples of 9.81 m/s² downwards.</summary>
    public void UpdateGravity(float gravity) => calculateVelocity.SetFloat(Ids.Gravity, gravity);

    /// <summary>Air resistance, a share of the velocity lost each second.</summary>
    public void UpdateAirResistance(float resistance) =>
        calculateVelocity.SetFloat(Ids.AirResistance, resistance);

    /// <summary>The speed limit at progress.</summary>
    public void UpdateMaxVelocityOverLifetime(SingleFloatCurveBundle maxVelocity, float progress) =>
        calculateVelocity.SetFloat(
            Ids.MaxVelocity,
            GPUParticleSystemEvaluationHelper.EvaluateSingleFloatCurveBundle(maxVelocity, progress)
        );

    /// <summary>The circular force at progress.</summary>
    public void UpdateCircularForceOverLifetime(Vector3CurveBundle circularForce, float progress) =>
        calculateVelocity.SetVector(
            Ids.CircularForceOverLifetime,
            new Vector4(
                GPUParticleSystemEvaluationHelper.EvaluateVector3Bundle(circularForce, progress),
                0f
            )
        );

    /// <summary>The centre the circular force turns about.</summary>
    public void UpdateCircularForceCenterPosition(Vector3 position) =>
        calculateVelocity.SetVector(Ids.CircularForceCenter, new Vector4(position, 0f));

    /// <summary>The velocity inherited from the emitter's motion.</summary>
    public void UpdateInheritVelocity(Vector3 velocity) =>
        calculateVelocity.SetVector(Ids.EmitterVelocity, new Vector4(velocity, 0f));

    /// <summary>The turbulence texture.</summary>
    public void UpdateTurbulenceTexture(Texture2D? turbulenceNoise) =>
        calculateVelocity.SetTexture(Ids.Turbulence, turbulenceNoise);

    /// <summary>The vector field (slices stacked in a 2D texture).</summary>
    public void UpdateVectorField(VectorField? vectorField)
    {
        calculateVelocity.SetTexture(Ids.TurbulenceDDD, vectorField?.Texture.Texture);
        calculateVelocity.SetFloat(Ids.VectorFieldSide, vectorField?.Side ?? 1);
    }

    void Pair(int id1, int id2, Vector3CurveBundle bundle, float progress)
    {
        var v = GPUParticleSystemEvaluationHelper.EvaluateVector23Bundle(bundle, progress);
        calculateVelocity.SetVector(id1, new Vector4(v.value1, 0f));
        calculateVelocity.SetVector(id2, new Vector4(v.value2, 0f));
    }

    /// <summary>Both ends of the turbulence amplitude.</summary>
    public void UpdateAmplitude(Vector3CurveBundle amplitude, float progress) =>
        Pair(Ids.Amplitude1, Ids.Amplitude2, amplitude, progress);

    /// <summary>Both ends of the turbulence frequency.</summary>
    public void UpdateFrequency(Vector3CurveBundle frequency, float progress) =>
        Pair(Ids.Frequency1, Ids.Frequency2, frequency, progress);

    /// <summary>Both ends of the turbulence offset.</summary>
    public void UpdateOffset(Vector3CurveBundle offset, float progress) =>
        Pair(Ids.Offset1, Ids.Offset2, offset, progress);

    /// <summary>How closely particles follow the vector field.</summary>
    public void UpdateTightness(float tightness) =>
        calculateVelocity.SetFloat(Ids.Tightness, tightness);

    /// <summary>Force plus wind, both ends.</summary>
    public void UpdateForceOverLifetime(
        Vector3CurveBundle force,
        Vector3CurveBundle windFroce,
        float progress
    )
    {
        var f = GPUParticleSystemEvaluationHelper.EvaluateVector23Bundle(force, progress);
        var w = GPUParticleSystemEvaluationHelper.EvaluateVector23Bundle(windFroce, progress);
        calculateVelocity.SetVector(Ids.ForceOverLifetime1, new Vector4(f.value1 + w.value1, 0f));
        calculateVelocity.SetVector(Ids.ForceOverLifetime2, new Vector4(f.value2 + w.value2, 0f));
    }

    /// <summary>
    /// Scales and turns the vector field's transform (the rotation bundle is degrees a second and accumulates)
    /// and uploads its world-to-local matrix.
    /// </summary>
    public void UpdateVectorFieldMatrix(
        Transform vectorFieldTransform,
        Vector3CurveBundle rotation,
        Vector3CurveBundle frequency,
        float progress,
        float customDeltaTime
    )
    {
        vectorFieldTransform.LocalScale = GPUParticleSystemEvaluationHelper.EvaluateVector3Bundle(
            frequency,
            progress
        );
        var turn =
            GPUParticleSystemEvaluationHelper.EvaluateVector3Bundle(rotation, progress)
            * customDeltaTime;
        vectorFieldTransform.Rotate(turn);
        calculateVelocity.SetMatrix(Ids.TurbulenceMatrix, vectorFieldTransform.WorldToLocalMatrix);
    }

    /// <summary>The first four attractors: (position, attenuation) and strength; empty slots are (1, 1, 1, 0) and 0.</summary>
    public void UpdateAttractors(List<Attractor> attractors, Vector3 center)
    {
        for (int i = 0; i < 4; i++)
        {
            if (i < attractors.Count)
            {
                var a = attractors[i];
                var p = EngineObject.IsAlive(a.attractor) ? a.attractor.Position : center;
                vec[i] = new Vector4(p, a.attenuation);
                stren[i] = a.strength;
            }
            else
            {
                vec[i] = new Vector4(1f, 1f, 1f, 0f);
                stren[i] = 0f;
            }
        }
        calculateVelocity.SetVectorArray(Ids.Attractor, vec);
        calculateVelocity.SetFloatArray(Ids.Strength, stren);
    }

    /// <summary>The six collision planes: positions with damping, normals.</summary>
    public void UpdateCollisionPlanes(Vector4[] planes, Vector4[] normals)
    {
        calculateVelocity.SetVectorArray(Ids.PlanePosition, planes);
        calculateVelocity.SetVectorArray(Ids.PlaneNormal, normals);
    }

    /// <summary>Distance, damping and its randomness of depth collisions.</summary>
    public void UpdateDepthCollisionParameters(float colDist, float damping, float randomness)
    {
        calculateVelocity.SetFloat(Ids.CollisionDistance, colDist);
        calculateVelocity.SetFloat(Ids.PositionDamping, damping);
        calculateVelocity.SetFloat(Ids.DampingRandomness, randomness);
    }

    /// <summary>The depth-collision camera.</summary>
    public void UpdateCollisionCamera(
        Matrix4x4 mvp,
        Matrix4x4 worldToLocal,
        Matrix4x4 camToWorld,
        Vector3 camPosition,
        Vector4 clipPlanes,
        float cameraFov,
        float aspect
    )
    {
        calculateVelocity.SetMatrix(Ids.MVP, mvp);
        calculateVelocity.SetMatrix(Ids.WorldToLocalMatrix, worldToLocal);
        calculateVelocity.SetVector(Ids.CameraPosition, new Vector4(camPosition, 0f));
        calculateVelocity.SetMatrix(Ids.CameraToWorldMatrix, camToWorld);
        calculateVelocity.SetVector(Ids.FarClippingPlane, clipPlanes);
        calculateVelocity.SetFloat(Ids.CameraFov, cameraFov);
        calculateVelocity.SetFloat(Ids.Aspect, aspect);
    }

    /// <summary>The depth the velocity step collides with.</summary>
    public void UpdateCollisionDepth(Texture2D depth) =>
        calculateVelocity.SetTexture(Ids.CollisionDepth, depth);

    /// <summary>The baked emitter positions and normals.</summary>
    public void UpdateMeshEmitterTexture(Texture2D? positions, Texture2D? normals)
    {
        calculateVelocity.SetTexture(Ids.MeshEmitterNormals, normals);
        calculatePosition.SetTexture(Ids.MeshEmitterPositions, positions);
    }

    /// <summary>The skinned-mesh positions drawn each step.</summary>
    public void UpdateSkinnedMeshEmitterTexture(RenderTexture renderTexture)
    {
        calculateVelocity.SetTexture(Ids.MeshEmitterPositions, renderTexture.Texture);
        calculatePosition.SetTexture(Ids.MeshEmitterPositions, renderTexture.Texture);
    }

    /// <summary>The baked target positions.</summary>
    public void UpdateMeshTargetTexture(Texture2D? targetTexture) =>
        calculateVelocity.SetTexture(Ids.MeshTarget, targetTexture);

    /// <summary>The target's local-to-world matrix.</summary>
    public void UpdateMeshTargetMatrix(Matrix4x4 targetMatrix) =>
        calculateVelocity.SetMatrix(Ids.TargetMatrix, targetMatrix);

    /// <summary>How strongly particles are drawn to the target and how near counts as on it.</summary>
    public void UpdateMeshTargetValues(
        SingleFloatCurveBundle strength,
        SingleFloatCurveBundle attenuation,
        float progress
    )
    {
        calculateVelocity.SetFloat(
            Ids.MeshTargetStrength,
            GPUParticleSystemEvaluationHelper.EvaluateSingleFloatCurveBundle(strength, progress)
        );
        calculateVelocity.SetFloat(
            Ids.OnTarget,
            GPUParticleSystemEvaluationHelper.EvaluateSingleFloatCurveBundle(attenuation, progress)
        );
    }

    // ---- keywords ----

    static readonly string[] s_ShapeKeywords =
    [
        "POINT",
        "EDGE",
        "CIRCLE",
        "BOX",
        "HEMISPHERE",
        "SPHERE",
        "CONE",
        "TEXTUREEMITTER",
        "MESH",
    ];

    /// <summary>The emitter shape's keyword on the velocity and position materials.</summary>
    public void EmitterShape(int shape)
    {
        // Set to what they should be rather than switched off and on again, so that an unchanged shape leaves the
        // materials' programs as they were.
        int chosen =
            shape is >= 0 and <= 7 ? shape
            : shape is >= 8 and <= 10 ? Array.IndexOf(s_ShapeKeywords, "MESH")
            : -1;
        foreach (var m in StepMaterials())
        {
            for (int k = 0; k < s_ShapeKeywords.Length; k++)
                m.SetKeyword(s_ShapeKeywords[k], k == chosen);
        }
    }

    /// <summary>"LOCALSIM" for local simulation (0).</summary>
    public void SimSpace(int simSpace)
    {
        foreach (var m in StepMaterials())
            m.SetKeyword("LOCALSIM", simSpace == 0);
    }

    /// <summary>The turbulence keyword.</summary>
    public void Turbulence(int turbulenceType)
    {
        calculateVelocity.SetKeyword("TEXTURE", turbulenceType == 1);
        calculateVelocity.SetKeyword("VECTORFIELDS", turbulenceType == 2);
    }

    /// <summary>The collision keyword.</summary>
    public void SetCollisionType(int collisionType)
    {
        calculateVelocity.SetKeyword("PLANES", collisionType == 1);
        calculateVelocity.SetKeyword("DEPTH", collisionType == 2);
    }

    /// <summary>"LIMITVELOCITY".</summary>
    public void LimitVelocity(bool active) => calculateVelocity.SetKeyword("LIMITVELOCITY", active);

    /// <summary>"CIRCULAR_FORCE".</summary>
    public void CircularForce(bool active) =>
        calculateVelocity.SetKeyword("CIRCULAR_FORCE", active);

    /// <summary>"ATTRACTORS".</summary>
    public void Attractors(bool active) => calculateVelocity.SetKeyword("ATTRACTORS", active);

    /// <summary>"MESHTARGET".</summary>
    public void MeshTarget(bool active) => calculateVelocity.SetKeyword("MESHTARGET", active);

    /// <summary>"EMITFROMSHELL".</summary>
    public void EmitFromShell(bool active) => calculatePosition.SetKeyword("EMITFROMSHELL", active);

    /// <summary>"EMITFROMBASE".</summary>
    public void EmitFromBase(bool active) => calculatePosition.SetKeyword("EMITFROMBASE", active);

    /// <summary>"EMITUNEVEN".</summary>
    public void EmitUneven(bool active) => calculatePosition.SetKeyword("EMITUNEVEN", active);
}
