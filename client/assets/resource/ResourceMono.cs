using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>
/// A component an object template can carry to choose how its instances are parked (overriding the caller) and
/// to reset an instance when its pool hands it out (<see cref="Alloc"/>) or takes it back (<see cref="Recycle"/>).
/// </summary>
public class ResourceMono : Behaviour
{
    internal PoolType poolType = PoolType.UseEnable;

    public virtual void Alloc() { }

    public virtual void Recycle() { }
}
