/*
 * Fuzzes the readers of two binary scene formats, streaming layers and area triggers. Each method
 * builds sample objects, writes them with the format's own writer to get valid seeds, and gives
 * the session a body that reads the mutated bytes back. A refusal is accepted only as the format's
 * own exception with a message that starts with the file name passed to the reader. Whatever is
 * read must also hold to simple rules about nulls.
 */
using System.Numerics;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession LayerRanges()
    {
        // The first two assets have no m_data and the third has one, so the seed covers records
        // with and without a payload.
        var layer = new StreamingLayer
        {
            name = "sector_1_2",
            loadDistance = 120,
            unloadDistance = 150,
            sectorIndex = new Vector2Int(1, 2),
            BlockFileResourceId = 12345,
            Bounds = new Bounds(new Vector3(64, 0, 128), new Vector3(64, 20, 64)),
            m_Assets =
            [
                new StreamingAsset { type = StreamingAssetType.Collision, CustomLayerId = 1 },
                new StreamingAsset { type = StreamingAssetType.Light },
                new StreamingAsset
                {
                    type = StreamingAssetType.ECS,
                    m_data = new StreamingAssetECSData
                    {
                        softRefs = [new SoftAsset { ResourceId = 7 }],
                        guid = [1, 2, 3, 4],
                        FileSize = 256,
                    },
                },
            ],
        };
        // Both registrations come before the first Write below and before the session reads,
        // because the seeds and the inputs carry typed payloads.
        StreamingAssetECSData.Register();
        StreamingPayloads.Register();
        // A layer of streamed lights and sound emitters, as a world's lamp track and brook cook to: the light
        // record's fields, its flare's curves and the emitter's soft reference are all read from outside bytes.
        var lamps = new StreamingLayer
        {
            name = "lamp_track",
            m_Assets =
            [
                new StreamingAsset
                {
                    // Unlike the Light asset of the first layer, this one carries a payload.
                    type = StreamingAssetType.Light,
                    m_data = new StreamingAssetLightData
                    {
                        type = 2,
                        position = new Vector3(116, 4, 80),
                        range = 9,
                        intensity = 3,
                        spotAngle = 60,
                        loadDistance = 35,
                        useFakeLight = true,
                        fakeLightLoadDistance = 100,
                    },
                },
                new StreamingAsset
                {
                    type = StreamingAssetType.Audio,
                    m_data = new StreamingAssetAudioData { id = 9 },
                },
            ],
        };
        // The last layer sets only a name, so even the plainest seed tests that Read returns an
        // assets array and not null.
        byte[][] seeds =
        [
            StreamingLayerFile.Write(layer),
            StreamingLayerFile.Write(lamps),
            StreamingLayerFile.Write(new StreamingLayer { name = "empty" }),
        ];
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    // The name given here is what the exception filter looks for. A
                    // LayerFormatException whose message lacks the "fuzz.bin: " prefix does not
                    // match and escapes as a failure, so the two strings must change together.
                    var read = StreamingLayerFile.Read(input, "fuzz.bin");
                    if (read.m_Assets is null || read.name is null)
                        throw new InvalidOperationException(
                            "a layer was read with no assets array or name"
                        );
                }
                catch (LayerFormatException e)
                    when (e.Message.StartsWith("fuzz.bin: ", StringComparison.Ordinal)) { }
            }
        );
    }

    private static IFuzzSession AreaTriggers()
    {
        // The circle is described by its bound, while the polygon below uses corner points and a
        // rotation, so the seeds hold both kinds of shape data.
        var circle = new TriggerInfo
        {
            id = 5,
            type = TriggerShapeType.Circle,
            enterAreaEventID = [1, 2],
            bound = new Bounds(new Vector3(10, 0, 10), new Vector3(8, 4, 8)),
        };
        var polygon = new TriggerInfo
        {
            id = 6,
            type = TriggerShapeType.Polygon,
            exitAreaEventID = [3],
            points = [new(0, 0, 0), new(5, 0, 0), new(0, 0, 5)],
            pointsArray = [new(0, 0, 0), new(5, 0, 0), new(0, 0, 5)],
            rotation = 15,
            priorityLevel = 2,
        };
        // The null between the two triggers is deliberate input for the check after Read, which
        // allows no null in the list. The second seed is a file with no groups.
        byte[][] seeds =
        [
            AreaTriggerFile.Write([(1, [circle, null, polygon]), (2, [polygon])]),
            AreaTriggerFile.Write([]),
        ];
        return new Session(
            seeds,
            input =>
            {
                // A new list for each input keeps triggers of an earlier one out of the check. It
                // is declared outside the try so that it can still be inspected after a refusal.
                var list = new List<TriggerInfo>();
                try
                {
                    AreaTriggerFile.Read(new MemoryStream(input), list, "fuzz.bytes", 1);
                }
                catch (TriggerFormatException e)
                    when (e.Message.StartsWith("fuzz.bytes: ", StringComparison.Ordinal)) { }
                // Runs after a refused file too, so triggers added before the error must obey the
                // same rule.
                if (list.Contains(null!))
                    throw new InvalidOperationException("a trigger list holds a null");
            }
        );
    }
}
