using ViDizurevoz;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.GameObjectSystem.Recycler;
using VxEngine;
using VxEngine.Scripting;

namespace Game.ComponentManagement;

// The game's particle record kinds: a fade records the emission switch, a shape fit records the shape too.
public sealed partial class GameComponentManager
{
    [ScriptHidden]
    public override AbstractParticleRecycler[] GetRecyclerRecordsListByType(
        int num,
        int recyclerRecoveryType
    )
    {
        var records = new AbstractParticleRecycler[num];
        for (int i = 0; i < num; i++)
            records[i] = (RecyclerParticleRecoveryType)recyclerRecoveryType switch
            {
                RecyclerParticleRecoveryType.AdaptShape => new AdaptShapeParticleRecycler(),
                RecyclerParticleRecoveryType.FadeInOut => new FadeOutParticleRecycler(),
                _ => new CommonParticleRecycler(),
            };
        return records;
    }
}
