using System.Numerics;

namespace VxGame.TresselStreaming;

/// <summary>
/// A streamed region trigger: a gate or scope of a region, with its world transform. It loads nothing, so it
/// never waits for budget.
/// </summary>
public sealed class StreamingAssetTriggerData : StreamingAssetData
{
    public const string TypeName = "VxGame.TresselStreaming.StreamingAssetTriggerData";
    private const string TriggerTypeEnum = "VxGame.TresselStreaming.RegionTriggerType";

    /// <summary>Stored; the trigger loader does not load it.</summary>
    internal SoftAsset softRef;
    public int instanceId;
    public int regionId;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 lossyScale = Vector3.One;
    public RegionTriggerType type;

    /// <summary>Lets layer files hold trigger records; called once before layers are read.</summary>
    public static void Register() => StreamingLayerFile.RegisterPayload(TypeName, Read, Write);

    private static StreamingAssetTriggerData Read(LayerRecord r)
    {
        int type = r.Int("type");
        if (type is not ((int)RegionTriggerType.Gate or (int)RegionTriggerType.Scope))
            throw r.Fail($"no region trigger type {type}");
        return new StreamingAssetTriggerData
        {
            softRef = r.Has("softRef") ? r.SoftAsset("softRef") : default,
            instanceId = r.Int("instanceId"),
            regionId = r.Int("regionId"),
            position = r.Vector3("position"),
            rotation = r.Quaternion("rotation"),
            lossyScale = r.Vector3("lossyScale"),
            type = (RegionTriggerType)type,
        };
    }

    private static GraphObject Write(StreamingAssetTriggerData d) =>
        new GraphObject(TypeName, StreamingLayerFile.Library)
            .Add("softRef", StreamingLayerFile.Values.Of(d.softRef))
            .Add("instanceId", d.instanceId)
            .Add("regionId", d.regionId)
            .Add("position", StreamingLayerFile.Values.Of(d.position))
            .Add("rotation", StreamingLayerFile.Values.Of(d.rotation))
            .Add("lossyScale", StreamingLayerFile.Values.Of(d.lossyScale))
            .Add(
                "type",
                StreamingLayerFile.Values.Enum(
                    TriggerTypeEnum,
                    StreamingLayerFile.Library,
                    (int)d.type
                )
            );
}
