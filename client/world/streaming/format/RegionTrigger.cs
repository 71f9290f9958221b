using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace VxGame.TresselStreaming;

/// <summary>
/// The authoring form of a gate or scope: its object's transform places the trigger's unit box in the world.
/// The run time never sees the component; its data is cooked into a streamed trigger record.
/// </summary>
public sealed class RegionTrigger : Component
{
    public RegionTriggerType Type;
    public int RegionId;

    /// <summary>The region's name, as the authoring tools show it.</summary>
    internal string RegionName = "";

    /// <summary>This trigger as a streamed asset, from its object's world transform.</summary>
    public StreamingAsset ToStreamingAsset(int instanceId)
    {
        var t = Transform;
        return CreateAsset(
            new StreamingAssetTriggerData
            {
                instanceId = instanceId,
                regionId = RegionId,
                position = t.Position,
                rotation = t.Rotation,
                lossyScale = t.LossyScale,
                type = Type,
            }
        );
    }

    /// <summary>A trigger record as a streamed asset: its world box encloses the unit box under the record's transform.</summary>
    public static StreamingAsset CreateAsset(StreamingAssetTriggerData data)
    {
        var world =
            Matrix4x4.CreateScale(data.lossyScale)
            * Matrix4x4.CreateFromQuaternion(data.rotation)
            * Matrix4x4.CreateTranslation(data.position);
        return new StreamingAsset
        {
            type = StreamingAssetType.Trigger,
            Bounds = new Bounds(Vector3.Zero, Vector3.One).Transformed(world),
            m_data = data,
        };
    }
}
