/*
 * Fuzzes the decoder of instanced scenery blocks. One seed is baked by the matching writer from 20
 * instances, the other is 36 zero bytes.
 */
using System.Numerics;
using VxGame.HIMR;

namespace VxFuzz;

public static partial class Targets
{
    // A streamed block of instanced scenery: header, matrices, reflection values, tree nodes, node ranges.
    private static IFuzzSession InstanceBlocks()
    {
        var raw = new RawInstancesData();
        // Spreads the instances along x from 0 to 19 and over three rows in z, so no two share a
        // position.
        for (int i = 0; i < 20; i++)
            raw.instances.Add(
                new RawInstance
                {
                    position = new Vector3(i, 0, i % 3),
                    rotation = Quaternion.Identity,
                    scale = Vector3.One,
                }
            );
        byte[] seed = InstanceBlockWriter.Bake(raw, new Vector3(-0.5f), new Vector3(0.5f));
        return new Session(
            [seed, new byte[36]],
            input =>
            {
                // Created before the try so that finally can dispose it after a refusal too, when
                // decoding may have stopped halfway.
                var data = new InstancedRenderData();
                try
                {
                    data.Deserialize(input.ToArray());
                }
                catch (InvalidDataException) { }
                finally
                {
                    data.Dispose();
                }
            }
        );
    }
}
