using VxEngine;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>
/// One blow of radial damage on an actor through the destruction library's flat interface: the impact-spread shaders
/// write bond and chunk commands into the room the buffers give, and the actor takes them. The fuzz target of
/// fracture assets strikes what it reads with the same blow.
/// </summary>
static unsafe class ShardBlow
{
    /// <summary>Strikes <paramref name="actor"/>; the buffers' counts come back as the commands written.</summary>
    public static void Strike(
        void* actor,
        ShardFractureBuffers* buffers,
        ShardExtRadialDamageDesc damage,
        delegate* <int, string, string, int, void> log
    )
    {
        var programParams = new ShardExtProgramParams { damageDescBuffer = &damage };
        Shard.ShardActorGenerateFracture(
            buffers,
            actor,
            &Shard.ShardExtImpactSpreadGraphShader,
            &Shard.ShardExtImpactSpreadSubgraphShader,
            &programParams,
            log,
            null
        );
        Shard.ShardActorApplyFracture(null, actor, buffers, log, null);
    }
}
