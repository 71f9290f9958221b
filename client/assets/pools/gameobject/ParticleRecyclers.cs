using ViDizurevoz.Resource;
using VxEngine;

namespace ViDizurevoz.GameObjectSystem.Recycler;

/// <summary>Records the settings of one particle system and puts them back when its instance is parked.</summary>
public abstract class AbstractParticleRecycler
{
    public abstract void Record(Component particleSystem);

    public abstract void Reset();
}

/// <summary>Start size, start colour, emission rate, burst counts and the emission switch of one particle system.</summary>
public sealed class CommonParticleRecycler : AbstractParticleRecycler
{
    private Component? m_Particle;

    public override void Record(Component particleSystem)
    {
        m_Particle = particleSystem;
        // TODO(engine/particles): record the main module's start size constants and start colour, the emission
        // module's rate-over-time constant, each burst's maximum count and the emission switch.
    }

    public override void Reset()
    {
        if (!EngineObject.IsAlive(m_Particle))
            return;
        // TODO(engine/particles): write back the recorded start colour, start size, emission rate, burst counts and switch.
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

    public void RecordAll(List<Component> psList, AbstractParticleRecycler[] allParticleRecords)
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
    public ParticleRecycler? particleRecycler;

    public override void Recycle() => particleRecycler?.Recycler();
}
