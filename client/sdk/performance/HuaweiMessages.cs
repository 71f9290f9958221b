/*
 * Defines the messages for the Huawei performance service and turns them into JSON by reflection.
 * Each message type only declares public fields with their values; ToJsonString in the base class
 * asks Fields for them and writes names and values in order. Field names become the JSON keys, so
 * renaming, adding or reordering a public field changes the message itself.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using ZtSDK;

namespace PerformanceSDK.Huawei;

/// <summary>A message for the Huawei service: its public fields as one compact JSON object, in declaration order.</summary>
public abstract class BaseHuaweiMessage
{
    public string ToJsonString()
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var field in Fields(GetType()))
        {
            if (!first)
                sb.Append(',');
            first = false;
            sb.Append(JsonSerializer.Serialize(field.Name)).Append(':');
            // Only int, bool, string and null have a form of their own; other types end up as
            // quoted text, so a long of 5 would be written as "5". A new numeric field type needs
            // its own case.
            sb.Append(
                field.GetValue(this) switch
                {
                    int i => i.ToString(CultureInfo.InvariantCulture),
                    bool b => b ? "true" : "false",
                    string s => JsonSerializer.Serialize(s),
                    null => "null",
                    var other => JsonSerializer.Serialize(other.ToString()),
                }
            );
        }
        return sb.Append('}').ToString();
    }

    // Base fields first, then each derived type's, each in the order they are written.
    private static List<FieldInfo> Fields(Type type)
    {
        var chain = new List<Type>();
        // Stops before BaseHuaweiMessage, and inserting at the front puts the topmost type first.
        for (var t = type; t is not null && t != typeof(BaseHuaweiMessage); t = t.BaseType)
            chain.Insert(0, t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var own = t.GetFields(
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly
            );
            // GetFields promises no order, so the fields are sorted by metadata token.
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            fields.AddRange(own);
        }
        return fields;
    }
}

public sealed class InitMessage : BaseHuaweiMessage
{
    public string PackageName = SdkAppInfo.PackageName;
    public string AppVersion = "1.0";
    public string ResourceVersion = "1.0";
    public int EngineType = 1;
    public string EngineVersion = "1.0";
    public int GameType = 3;
    public bool VulkanSupport = true;
}

/// <summary>The game's settings as the service hears them; fixed, they do not follow the quality settings.</summary>
public sealed class SettingMessage : BaseHuaweiMessage
{
    public int MessageType = 1;
    public int PictureQualityMaxLevel = 3;
    public int PictureQualityCurLevel = 3;
    public int FrameRateMaxValue = 60;
    public int FrameRateCurValue = 50;
    public string ResolutionMaxValue = "1920x1080";
    public string ResolutionCurValue = "1280x720";
    public bool AntiAliasing = true;
    public bool Shadow = true;
    public bool MultiThread = true;
    public bool Particle = true;
    public bool HDMode = true;
}

/// <summary>
/// With status 1 this gives {"MessageType":2,"Status":1}.
/// </summary>
public sealed class GameStartMessage(int status) : BaseHuaweiMessage
{
    public int MessageType = 2;
    public int Status = status;
}

public sealed class SceneMessage(int sceneId) : BaseHuaweiMessage
{
    public int MessageType = 3;
    public int SceneID = sceneId;
    public int ImportantLevel = 5;
}
