using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Particles;

namespace ViDizurevoz.GameObjectSystem.Recycler;

/// <summary>Records the settings of one particle system and puts them back when its instance is parked.</summary>
public abstract class AbstractParticleRecycler
{
    public abstract void Record(ParticleSystem particleSystem);

    public abstract void Reset();

    /// <summary>The maximum count of each burst of <paramref name="ps"/>, by burst index.</summary>
    protected static short[] RecordBurstMaxCounts(ParticleSystem ps)
    {
        var emission = ps.Emission;
        var counts = new short[emission.BurstCount];
        for (int i = 0; i < counts.Length; i++)
            counts[i] = emission.GetBurst(i).MaxCount;
        return counts;
    }

    /// <summary>Writes recorded maximum counts back to the bursts that <paramref name="ps"/> still has.</summary>
    protected static void ResetBurstMaxCounts(ParticleSystem ps, short[] counts)
    {
        var emission = ps.Emission;
        int n = Math.Min(counts.Length, emission.BurstCount);
        for (int i = 0; i < n; i++)
        {
            var burst = emission.GetBurst(i);
            burst.MaxCount = counts[i];
            emission.SetBurst(i, burst);
        }
    }
}

/// <summary>Start size, start colour, emission rate, burst counts and the emission switch of one particle system.</summary>
public sealed class CommonParticleRecycler : AbstractParticleRecycler
{
    private float m_StartSizeConstantMin;
    private float m_StartSizeConstantMax;
    private float m_RateOverTimeConstantMax;
    private Color m_StartColor;
    private short[] m_BurstMaxCountArray = [];
    private bool m_EmissionEnable;
    private ParticleSystem? m_Particle;

    public override void Record(ParticleSystem particleSystem)
    {
        m_Particle = particleSystem;
        var main = particleSystem.Main;
        m_StartSizeConstantMin = main.StartSize.ConstantMin;
        m_StartSizeConstantMax = main.StartSize.ConstantMax;
        m_StartColor = main.StartColor.Color;
        var emission = particleSystem.Emission;
        m_RateOverTimeConstantMax = emission.RateOverTime.ConstantMax;
        m_BurstMaxCountArray = RecordBurstMaxCounts(particleSystem);
        m_EmissionEnable = emission.Enabled;
    }

    public override void Reset()
    {
        if (m_Particle is null || !EngineObject.IsAlive(m_Particle))
            return;
        var main = m_Particle.Main;
        main.StartColor = new MinMaxGradient(m_StartColor);
        var size = main.StartSize;
        size.ConstantMin = m_StartSizeConstantMin;
        size.ConstantMax = m_StartSizeConstantMax;
        main.StartSize = size;
        var emission = m_Particle.Emission;
        emission.RateOverTime = m_RateOverTimeConstantMax;
        ResetBurstMaxCounts(m_Particle, m_BurstMaxCountArray);
        emission.Enabled = m_EmissionEnable;
    }
}

/// <summary>Something that resets an instance when its pool parks it.</summary>
public class BaseRecycler
{
    public virtual void Recycler() { }
}

/// <summary>Resets every recorded particle system of an instance, in order.</summary>
public sealed class ParticleRecycler : BaseRecycler
{
    private AbstractParticleRecycler[] m_AllParticleRecords = [];

    public void RecordAll(
        List<ParticleSystem> psList,
        AbstractParticleRecycler[] allParticleRecords
    )
    {
        m_AllParticleRecords = allParticleRecords;
        for (int i = 0; i < psList.Count; i++)
            allParticleRecords[i].Record(psList[i]);
    }

    public override void Recycler()
    {
        foreach (var record in m_AllParticleRecords)
            record.Reset();
    }
}

/// <summary>The component through which an instance's pool runs its particle recycler when it parks the instance.</summary>
public sealed class ParticleResourceMono : ResourceMono
{
    internal ParticleRecycler? particleRecycler;

    public override void Recycle() => particleRecycler?.Recycler();
}
