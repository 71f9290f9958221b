/*
 * Feeds mutated JSON effect descriptions to GPUParticleAsset.Read, seeded with an empty object and
 * one that mixes curves, gradients and bursts.
 */
using VxGame.GpuParticleSystem;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession GpuParticleEffects() =>
        new Session(
            [
                Text("{}"),
                Text(
                    """
                    {"bufferWidth":64,"bufferHeight":64,"emitterShape":"Cone","particleType":"StretchedBillboard",
                     "emissionRate":{"mode":"Curve","curve1":[[0,10],[1,20,0,0]]},"gravity":{"mode":"Curve","curve":[[0,1]]},
                     "colorOverLifetime":{"mode":"RandomTwoGradients","gradient1":{"colors":[[0,1,0.5,0]],"alphas":[[0,1],[1,0]]}},
                     "bursts":[{"min":3,"max":9,"time":0.5}],"meshParticle":"cube","fgaFile":"1,1,1,0,0,0,1,1,1,1,0,0,"}
                    """
                ),
            ],
            input =>
            {
                try
                {
                    // The effect read is dropped, so only the way of failing is tested:
                    // InvalidDataException is an accepted refusal whatever its message, and any
                    // other exception leaves the callback.
                    GPUParticleAsset.Read("fuzz.gpuparticles", input);
                }
                catch (InvalidDataException) { }
            }
        );
}
