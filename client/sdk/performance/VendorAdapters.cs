/*
 * Turns the game's phases into messages for a phone maker's performance service. The Huawei and
 * Vivo adapters build a small message object, have it write itself as JSON and hand the text to
 * PerformanceSDKAdapter, which calls the plug-in. The editor, Mi and Oppo adapters send no scenes:
 * their scene methods throw the exception that PerformanceSDKEditor.NotThere makes. Adapters keep
 * no state between calls, so a phase is sent again each time it is reported. InitSDK of the two
 * sending adapters starts the plug-in's side before the first message goes out.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using PerformanceSDK.Huawei;
using ZtSDK;

namespace PerformanceSDK;

/// <summary>Stands in for a maker's service in the editor; the scene operations are not there.</summary>
public sealed class PerformanceSDKEditor : IPerformanceAdapter
{
    /// <summary>Whether the editor acts as a phone that supports the bridge.</summary>
    public static bool S_SimulateEditor = true;

    public bool InitSDK() => true;

    /// <summary>
    /// False although InitSDK answers true: the simulated phone starts but never reports a granted
    /// permission.
    /// </summary>
    public bool CheckPermission() => false;

    public void DefaultScene() => throw NotThere();

    public void AppStartScene() => throw NotThere();

    public void ResourceUpdate() => throw NotThere();

    public void LoginScene() => throw NotThere();

    public void LoadingScene() => throw NotThere();

    public void WaitLoadingGame() => throw NotThere();

    public void MainScene() => throw NotThere();

    public void BattleScene() => throw NotThere();

    public void CrowdScene() => throw NotThere();

    public void WinBattleScene() => throw NotThere();

    public void Idle() => throw NotThere();

    public void Dispose() => throw NotThere();

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw NotThere()"
    /// as a whole method body whatever the return type. The other adapters share it for the
    /// operations they lack.
    /// </summary>
    internal static NotImplementedException NotThere() =>
        new("the performance service does not offer this operation on this channel");
}

/// <summary>Huawei's service: JSON messages of plain records.</summary>
public sealed class PerformanceSDKHuaWei : IPerformanceAdapter
{
    /// <summary>
    /// The plug-in is started first, then the two opening messages go out, and registration comes
    /// last. The result is that of the registration alone; a refusal does not take the messages
    /// back.
    /// </summary>
    public bool InitSDK()
    {
        PerformanceSDKAdapter.HuaweiInit();
        UpdateCustomMessage(new InitMessage());
        UpdateCustomMessage(new SettingMessage());
        return CheckPermission();
    }

    /// <summary>
    /// More than a query: each call registers the package name with the service and, when accepted,
    /// broadcasts a thermal level. InitSDK ends here too, so calling both registers twice.
    /// </summary>
    public bool CheckPermission()
    {
        if (!PerformanceSDKAdapter.HuaweiRegister(SdkAppInfo.PackageName))
            return false;
        // Gives subscribers a starting level before the phone sends a reading. The event stores
        // nothing, so a callback subscribed after this point misses it.
        VxPerformanceSDKEventDefines.OnPerformanceSDKThermal.Broadcast(
            PerformanceSDKThermalLevel.Normal
        );
        return true;
    }

    public static void UpdateCustomMessage(BaseHuaweiMessage message) =>
        PerformanceSDKAdapter.HuaweiUpdateMessageInfo(message.ToJsonString());

    /// <summary>
    /// Sends the bare scene number. Several phases share one: 4 stands for login, main scene and
    /// idle, 7 for battle and crowd, 0 for default and a won battle.
    /// </summary>
    private static void Scene(int id) => UpdateCustomMessage(new SceneMessage(id));

    public void DefaultScene() => Scene(0);

    public void AppStartScene() => Scene(1);

    public void ResourceUpdate() => Scene(2);

    public void LoginScene() => Scene(4);

    public void LoadingScene() => Scene(5);

    public void WaitLoadingGame() => Scene(6);

    public void MainScene() => Scene(4);

    public void BattleScene()
    {
        // Battle differs from CrowdScene by this message alone, since both then send scene 7. It
        // goes out ahead of the scene number.
        UpdateCustomMessage(new GameStartMessage(1));
        Scene(7);
    }

    public void CrowdScene() => Scene(7);

    public void WinBattleScene()
    {
        // Counterpart of the 1 sent by BattleScene; the other phase methods send no
        // GameStartMessage, so moving to one of them leaves the 1 standing.
        UpdateCustomMessage(new GameStartMessage(0));
        Scene(0);
    }

    public void Idle() => Scene(4);

    public void Dispose() => throw PerformanceSDKEditor.NotThere();
}

/// <summary>Mi's service: only the support check; the channel detection never picks it.</summary>
public sealed class PerformanceSDKMi : IPerformanceAdapter
{
    /// <summary>
    /// Makes no call to the plug-in; whether the game is supported is asked in CheckPermission.
    /// </summary>
    public bool InitSDK() => true;

    public bool CheckPermission()
    {
        PerformanceSDKLogger.Log("PerformanceSDKMi CheckPermission!", PerformanceSDKLogType.Normal);
        // True only when the plug-in answers a boolean true; no answer or another type counts as
        // false.
        return PerformanceSDKAdapter.MIIsSupportedGame();
    }

    public void DefaultScene() => throw PerformanceSDKEditor.NotThere();

    public void AppStartScene() => throw PerformanceSDKEditor.NotThere();

    public void ResourceUpdate() => throw PerformanceSDKEditor.NotThere();

    public void LoginScene() => throw PerformanceSDKEditor.NotThere();

    public void LoadingScene() => throw PerformanceSDKEditor.NotThere();

    public void WaitLoadingGame() => throw PerformanceSDKEditor.NotThere();

    public void MainScene() => throw PerformanceSDKEditor.NotThere();

    public void BattleScene() => throw PerformanceSDKEditor.NotThere();

    public void CrowdScene() => throw PerformanceSDKEditor.NotThere();

    public void WinBattleScene() => throw PerformanceSDKEditor.NotThere();

    public void Idle() => throw PerformanceSDKEditor.NotThere();

    public void Dispose() => throw PerformanceSDKEditor.NotThere();
}

/// <summary>Oppo's service: nothing is there yet; the channel detection never picks it.</summary>
public sealed class PerformanceSDKOppo : IPerformanceAdapter
{
    public bool InitSDK() => throw PerformanceSDKEditor.NotThere();

    public bool CheckPermission() => throw PerformanceSDKEditor.NotThere();

    public void DefaultScene() => throw PerformanceSDKEditor.NotThere();

    public void AppStartScene() => throw PerformanceSDKEditor.NotThere();

    public void ResourceUpdate() => throw PerformanceSDKEditor.NotThere();

    public void LoginScene() => throw PerformanceSDKEditor.NotThere();

    public void LoadingScene() => throw PerformanceSDKEditor.NotThere();

    public void WaitLoadingGame() => throw PerformanceSDKEditor.NotThere();

    public void MainScene() => throw PerformanceSDKEditor.NotThere();

    public void BattleScene() => throw PerformanceSDKEditor.NotThere();

    public void CrowdScene() => throw PerformanceSDKEditor.NotThere();

    public void WinBattleScene() => throw PerformanceSDKEditor.NotThere();

    public void Idle() => throw PerformanceSDKEditor.NotThere();

    public void Dispose() => throw PerformanceSDKEditor.NotThere();
}

/// <summary>
/// The numbers themselves are sent to the service as decimal text, so renumbering a member changes
/// the message. They are not contiguous: after 8 comes 20.
/// </summary>
public enum VivoSceneType : short
{
    Default = 0,
    GameStartUp = 1,
    GameUpdating = 2,
    GameLogging = 3,
    GameMainLobby = 4,
    GameLoading = 5,
    GameWaitLoading = 6,
    GameBattle = 7,
    GameMainCity = 8,
    WinBattle = 20,
    GameLongTimeNoAction = 21,
}

/// <summary>Marks a field of a Vivo message with the number that is its key.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SDKMessageAttribute(int id, bool optional) : Attribute
{
    /// <summary>
    /// Kept as text because JSON object keys are strings; 14 becomes "14".
    /// </summary>
    public string JsonId { get; } = id.ToString(CultureInfo.InvariantCulture);
    public bool Optional { get; } = optional;
}

/// <summary>A key-value message for the Vivo service; fields left empty are not sent.</summary>
public sealed class AndroidMessageVivo
{
    /// <summary>
    /// Decimal text of a VivoSceneType, for example "7" for a battle.
    /// </summary>
    [SDKMessage(2, true)]
    public string? Scene;

    [SDKMessage(14, true)]
    public string? RenderThreadId;

    /// <summary>
    /// Looked up once for the type, because reflection on each message would repeat the same work.
    /// </summary>
    private static readonly FieldInfo[] s_Fields = SortedFields();

    private static FieldInfo[] SortedFields()
    {
        var fields = typeof(AndroidMessageVivo).GetFields(
            BindingFlags.Public | BindingFlags.Instance
        );
        // GetFields promises no order. Sorting by metadata token gives a fixed one that follows
        // the declarations, so key 2 is written before key 14.
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    }

    /// <summary>
    /// Writes the filled fields as one flat object. A battle scene gives {"2":"7"}, and a message
    /// with nothing set gives {}. Values go in unescaped, so a new field must hold text that needs
    /// no escaping.
    /// </summary>
    public string ToJsonString()
    {
        // The values are decimal numbers made here, so nothing needs escaping.
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var field in s_Fields)
        {
            // Skips a field without the attribute and one whose value is null, empty or not a
            // string. A new field that is not a string would therefore be left out without an
            // error.
            if (
                field.GetCustomAttribute<SDKMessageAttribute>() is not { } key
                || field.GetValue(this) is not string { Length: > 0 } value
            )
                continue;
            // The comma depends on what was already written, not on the field's position: with
            // Scene empty, the thread id still comes first and gets no comma.
            if (!first)
                sb.Append(',');
            first = false;
            sb.Append('"').Append(key.JsonId).Append("\":\"").Append(value).Append('"');
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>Vivo's service: scene numbers of its own and the render thread's id.</summary>
public sealed class PerformanceSDKVivo : IPerformanceAdapter
{
    /// <summary>
    /// VivoInit runs before the thread id is asked for and sent. GetMainThread gives 0 when the
    /// plug-in answers no integer, and that 0 is sent like any other id. The result is true unless
    /// a call throws.
    /// </summary>
    public bool InitSDK()
    {
        PerformanceSDKAdapter.VivoInit();
        UpdateRenderThreadIdMessage(PerformanceSDKAdapter.GetMainThread());
        return true;
    }

    public bool CheckPermission() => true;

    public static void UpdateCustomMessage(AndroidMessageVivo message) =>
        PerformanceSDKAdapter.VivoUpdateMessageInfo(message.ToJsonString());

    /// <summary>
    /// Fills one field, so a scene change sends key 2 and leaves the thread id out of the message.
    /// </summary>
    public static void UpdateSceneMessage(VivoSceneType scene) =>
        UpdateCustomMessage(
            new AndroidMessageVivo { Scene = ((int)scene).ToString(CultureInfo.InvariantCulture) }
        );

    public static void UpdateRenderThreadIdMessage(int threadId) =>
        UpdateCustomMessage(
            new AndroidMessageVivo
            {
                RenderThreadId = threadId.ToString(CultureInfo.InvariantCulture),
            }
        );

    public void DefaultScene() => UpdateSceneMessage(VivoSceneType.Default);

    public void AppStartScene() => UpdateSceneMessage(VivoSceneType.GameStartUp);

    public void ResourceUpdate() => UpdateSceneMessage(VivoSceneType.GameUpdating);

    public void LoginScene() => UpdateSceneMessage(VivoSceneType.GameLogging);

    public void LoadingScene() => UpdateSceneMessage(VivoSceneType.GameLoading);

    public void WaitLoadingGame() => UpdateSceneMessage(VivoSceneType.GameWaitLoading);

    public void MainScene() => UpdateSceneMessage(VivoSceneType.GameMainLobby);

    public void BattleScene() => UpdateSceneMessage(VivoSceneType.GameBattle);

    /// <summary>
    /// Has a number of its own here, 8, whereas the Huawei adapter sends the same scene for crowd
    /// and battle.
    /// </summary>
    public void CrowdScene() => UpdateSceneMessage(VivoSceneType.GameMainCity);

    public void WinBattleScene() => UpdateSceneMessage(VivoSceneType.WinBattle);

    public void Idle() => UpdateSceneMessage(VivoSceneType.GameLongTimeNoAction);

    public void Dispose() => throw PerformanceSDKEditor.NotThere();
}
