using System.Numerics;
using VxGame.WeatherSystem;

namespace Game.Sample;

/// <summary>
/// The rain shadow of the sample's world: a grid of shadow trees over 2 km around the plaza (1 m a texel, depths
/// counted down from 100 m), whose trees stream in with the world and stand empty until they do, so that the
/// streamed buildings, which cast rain shadow of their own, keep the rain off what stands under them.
/// </summary>
public static class SampleRain
{
    public static void Build(WeatherSystem weather)
    {
        var trees = new SSTStreamingSceneData
        {
            forestSize = 2048,
            sectorSize = 2048,
            zRange = 110f,
            zOffsets = [0f],
            // (x, y, z) -> (x + 512, z + 512, 100 - y): texels east and north of (-512, -512), depth below 100 m.
            globalShadowTransform = new Matrix4x4(
                1,
                0,
                0,
                0,
                0,
                0,
                -1,
                0,
                0,
                1,
                0,
                0,
                512,
                512,
                100,
                1
            ),
        };
        weather.RainShadow = new GPURainShadow { m_SSTSceneData = trees };
    }
}
