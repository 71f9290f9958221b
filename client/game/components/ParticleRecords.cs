/*
 * Takes a snapshot of chosen settings of a particle system, so that they can be put back after
 * something has altered them. In both recyclers Record stores the system together with its current
 * values, and Reset writes those values into that same system, so Record has to run before the
 * first change. An instance holds one snapshot: a second Record replaces the first, and one taken
 * after a change makes the changed values the ones restored. Reset keeps the snapshot and does
 * nothing when no system was recorded or the recorded one is no longer alive.
 */
using System.Numerics;
using ViDizurevoz.GameObjectSystem.Recycler;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Worlds;

namespace Game.ComponentManagement;

/// <summary>The emission switch of one particle system: what a fade in or out changes.</summary>
public sealed class FadeOutParticleRecycler : AbstractParticleRecycler
{
    private bool m_EmissionEnable;
    private ParticleSystem? m_Particle;

    public override void Record(ParticleSystem particleSystem)
    {
        m_Particle = particleSystem;
        m_EmissionEnable = particleSystem.Emission.Enabled;
    }

    public override void Reset()
    {
        // The null test covers a Reset without a Record; the IsAlive test covers a system
        // destroyed since, whose reference here is still not null.
        if (m_Particle is not null && EngineObject.IsAlive(m_Particle))
            m_Particle.Emission.Enabled = m_EmissionEnable;
    }
}

/// <summary>
/// Everything a script may change to fit an effect to a target: the emitter shape, the emission rate and bursts,
/// the emission switch and the start size.
/// </summary>
public sealed class AdaptShapeParticleRecycler : AbstractParticleRecycler
{
    /// <summary>
    /// Filled by the inherited RecordBurstMaxCounts and handed back to its counterpart in Reset;
    /// the two must agree on its layout.
    /// </summary>
    private short[] m_BurstMaxCountArray = [];
    private bool m_EmissionEnable;
    private ParticleSystem? m_Particle;
    private bool m_ShapeEnable;
    private ParticleSystemShapeType m_ShapeType;
    private float m_ShapeAngle;
    private float m_ShapeRadius;
    private float m_ShapeRadiusThickness;
    private float m_ShapeArc;
    private ParticleSystemShapeMultiModeValue m_ShapeArcMode;
    private float m_ShapeArcSpread;
    private MinMaxCurve m_ShapeArcSpeed;
    private float m_ShapeLength;
    private Vector3 m_ShapeBoxThickness;
    private Vector3 m_ShapePosition;
    private Vector3 m_ShapeRotation;
    private Vector3 m_ShapeScale;
    private MinMaxCurve m_EmissionRateOverTime;
    private float m_MainStartSizeMultiplier;
    private float m_StartSizeMin;
    private float m_StartSizeMax;

    public override void Record(ParticleSystem particleSystem)
    {
        m_Particle = particleSystem;
        var main = particleSystem.Main;
        m_MainStartSizeMultiplier = main.StartSizeMultiplier;
        // Only the two constants of the start size are kept, beside the multiplier; whatever else
        // the curve holds is not part of the snapshot.
        m_StartSizeMin = main.StartSize.ConstantMin;
        m_StartSizeMax = main.StartSize.ConstantMax;
        var shape = particleSystem.Shape;
        m_ShapeEnable = shape.Enabled;
        m_ShapeType = shape.ShapeType;
        m_ShapeAngle = shape.Angle;
        m_ShapeRadius = shape.Radius;
        m_ShapeRadiusThickness = shape.RadiusThickness;
        m_ShapeArc = shape.Arc;
        m_ShapeArcMode = shape.ArcMode;
        m_ShapeArcSpread = shape.ArcSpread;
        m_ShapeArcSpeed = shape.ArcSpeed;
        m_ShapeLength = shape.Length;
        m_ShapeBoxThickness = shape.BoxThickness;
        m_ShapePosition = shape.Position;
        m_ShapeRotation = shape.Rotation;
        m_ShapeScale = shape.Scale;
        var emission = particleSystem.Emission;
        m_EmissionRateOverTime = emission.RateOverTime;
        m_BurstMaxCountArray = RecordBurstMaxCounts(particleSystem);
        m_EmissionEnable = emission.Enabled;
    }

    public override void Reset()
    {
        if (m_Particle is null || !EngineObject.IsAlive(m_Particle))
            return;
        var main = m_Particle.Main;
        // The present curve is read, its two constants replaced and the whole written back, so a
        // change to any other part of it survives the reset.
        var size = main.StartSize;
        size.ConstantMin = m_StartSizeMin;
        size.ConstantMax = m_StartSizeMax;
        main.StartSize = size;
        main.StartSizeMultiplier = m_MainStartSizeMultiplier;
        var shape = m_Particle.Shape;
        shape.Enabled = m_ShapeEnable;
        shape.ShapeType = m_ShapeType;
        shape.Angle = m_ShapeAngle;
        shape.Radius = m_ShapeRadius;
        shape.RadiusThickness = m_ShapeRadiusThickness;
        shape.Arc = m_ShapeArc;
        shape.ArcMode = m_ShapeArcMode;
        shape.ArcSpread = m_ShapeArcSpread;
        shape.ArcSpeed = m_ShapeArcSpeed;
        shape.Length = m_ShapeLength;
        shape.BoxThickness = m_ShapeBoxThickness;
        shape.Position = m_ShapePosition;
        shape.Rotation = m_ShapeRotation;
        shape.Scale = m_ShapeScale;
        m_Particle.Emission.RateOverTime = m_EmissionRateOverTime;
        ResetBurstMaxCounts(m_Particle, m_BurstMaxCountArray);
        // The switch goes last, so a system that was emitting is turned on again only after its
        // shape, rate and bursts are back.
        m_Particle.Emission.Enabled = m_EmissionEnable;
    }
}
