using VxEngine;

namespace ViDizurevoz.SceneManagement;

/// <summary>
/// The area triggers of one scene while they are authored: a list that the authoring tools add to and edit. No
/// run-time code reads it; it is baked into a <see cref="TriggerBinaryData"/> to be written out.
/// </summary>
public sealed class SerializedTrigger() : EngineObject("SerializedTrigger")
{
    public List<TriggerInfo> TriggerBounds = [];
}

/// <summary>
/// The baked area triggers of one scene, from which the authoring tools write the scene's records into the area
/// trigger file. No run-time code reads it.
/// </summary>
public sealed class TriggerBinaryData() : EngineObject("TriggerBinaryData")
{
    /// <summary>Where the authoring project keeps its trigger sources.</summary>
    public static string sDataPath = "Assets/Res/Trigger/";

    /// <summary>Where the game's data folder keeps trigger data, relative to it.</summary>
    public static string sGameDataPath = "Trigger/";

    public TriggerInfo[] TriggerBounds = [];

    /// <summary>Bakes the authored list: the same triggers, in their order.</summary>
    public static TriggerBinaryData From(SerializedTrigger authored) =>
        new() { TriggerBounds = [.. authored.TriggerBounds] };
}
