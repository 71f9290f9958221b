using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxGame.SoundSystem;

/// <summary>The base of the component triggers: a sound component whose trigger volume the player walks through.</summary>
public abstract class TriggerBase : BaseSoundBehaviour
{
    /// <summary>What a component trigger does on entering and leaving (the misspelt name is stored with scenes).</summary>
    public enum TriggerType
    {
        BGM = 0,
        Ambient2D = 1,
        Ambient3D = 2,
        BGM_Ambient = 3,
        Environment = 4,
        RTPC = 5,
        Building = 6,
        LuaScrtipt = 99,
    }

    public TriggerType type;

    /// <summary>Whether a collider is a child collider of the player's scene object.</summary>
    protected static bool IsPlayerChild(Collider other)
    {
        var parent = other.Transform.Parent;
        return parent != null
            && EngineObject.IsAlive(SoundManager.Instance.PlayerGameObject)
            && parent.SceneObject == SoundManager.Instance.PlayerGameObject;
    }
}

/// <summary>
/// Runs the enter and exit steps of its kind (music, ambience, a global parameter, an environment send) when a
/// child collider of the player on one of the trigger layers enters or leaves this object's trigger volume.
/// </summary>
public sealed class SoundTrigger : TriggerBase, ITriggerHandler
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "stored name"
    )]
    private static readonly HashSet<int> s_triggerLayers = [];

    internal string EnterSoundId = "";
    public float EnterFadeOutTime;
    internal string EnterParam = "";
    internal string EnterParamState = "";
    internal string ExitSoundId = "";
    public float ExitFadeOutTime;
    internal string ExitParam = "";
    internal string ExitParamState = "";
    internal string EnterAmbSoundId = "";
    internal string EnterAmbParam = "";
    internal string EnterAmbParamState = "";
    internal string ExitAmbSoundId = "";
    internal string ExitAmbParam = "";
    internal string ExitAmbParamState = "";
    internal string EnterRTPC = "";
    public float EnterRTPCValue;
    internal string ExitRTPC = "";
    public float ExitRTPCValue;
    internal uint EnvironmentId;

    // Carried with the component; nothing reads them at run time.
    public float EnterFadeInTime;
    public float ExitFadeInTime;
    internal bool MultiLayer;
    internal int Priority;
    internal string EnvironmentName = "";

    internal bool isTriggered;
    internal AuxSendList? auxEnterSendValues;
    internal AuxSendList? auxExitSendValues;

    public static void AddTriggerLayer(int layer) => s_triggerLayers.Add(layer);

    public static void RemoveTriggerLayer(int layer) => s_triggerLayers.Remove(layer);

    public static bool IsTriggerLayer(int layer) => s_triggerLayers.Contains(layer);

    protected override void Awake() => BuildSendLists();

    /// <summary>The environment sends of the kinds that have them; run at wake, and again by a builder that set the fields later.</summary>
    public void BuildSendLists()
    {
        auxEnterSendValues = null;
        auxExitSendValues = null;
        if ((type is TriggerType.BGM_Ambient or TriggerType.Environment) && EnvironmentId != 0)
        {
            auxEnterSendValues = new AuxSendList();
            auxEnterSendValues.Add(EnvironmentId, 1f);
            auxExitSendValues = new AuxSendList();
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (isTriggered || !IsTriggerLayer(other.SceneObject.Layer) || !IsPlayerChild(other))
            return;
        PlayEnterSound();
        isTriggered = true;
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (!isTriggered || !IsTriggerLayer(other.SceneObject.Layer) || !IsPlayerChild(other))
            return;
        PlayExitSound();
        isTriggered = false;
    }

    public void PlayEnterSound() => RunSteps(true);

    public void PlayExitSound() => RunSteps(false);

    private void RunSteps(bool enter)
    {
        switch (type)
        {
            case TriggerType.BGM:
                Music(enter);
                break;
            case TriggerType.Ambient2D:
                Ambience(enter);
                break;
            case TriggerType.BGM_Ambient:
                Music(enter);
                Ambience(enter);
                Parameter(enter);
                Environment(enter);
                break;
            case TriggerType.Environment:
                Environment(enter);
                break;
            case TriggerType.RTPC:
                Parameter(enter);
                break;
        }
    }

    private void Music(bool enter)
    {
        var core = SoundManager.Instance;
        if (enter && !string.IsNullOrWhiteSpace(EnterSoundId))
            core.PlayBGM(EnterSoundId, EnterFadeOutTime, EnterParam, EnterParamState);
        else if (!enter && !string.IsNullOrWhiteSpace(ExitSoundId))
            core.PlayBGM(ExitSoundId, ExitFadeOutTime, ExitParam, ExitParamState);
    }

    private void Ambience(bool enter)
    {
        var core = SoundManager.Instance;
        if (enter)
        {
            if (!string.IsNullOrEmpty(EnterAmbParam) && !string.IsNullOrEmpty(EnterAmbParamState))
                core.SetState(EnterAmbParam, EnterAmbParamState);
            if (!string.IsNullOrWhiteSpace(EnterAmbSoundId))
                core.PlaySoundByEventName(AudioObjectId, EnterAmbSoundId);
            return;
        }
        if (string.IsNullOrWhiteSpace(ExitAmbSoundId))
        {
            core.StopAll(AudioObjectId);
            return;
        }
        if (!string.IsNullOrEmpty(ExitAmbParam) && !string.IsNullOrEmpty(ExitAmbParamState))
            core.SetState(ExitAmbParam, ExitAmbParamState);
        core.PlaySoundByEventName(AudioObjectId, ExitAmbSoundId);
    }

    private void Parameter(bool enter)
    {
        var core = SoundManager.Instance;
        if (enter && !string.IsNullOrWhiteSpace(EnterRTPC))
            core.SetRTPCValue(EnterRTPC, EnterRTPCValue);
        else if (!enter && !string.IsNullOrWhiteSpace(ExitRTPC))
            core.SetRTPCValue(ExitRTPC, ExitRTPCValue);
    }

    private void Environment(bool enter)
    {
        var core = SoundManager.Instance;
        if (!core.HasPlayerAudioObject || EnvironmentId == 0)
            return;
        var sends = enter ? auxEnterSendValues : auxExitSendValues;
        if (sends != null)
            SoundEngineVxExtension.SetGameObjectAuxSendValues(
                core.PlayerAudioObjectId,
                sends,
                (uint)sends.Count
            );
    }

    protected override void OnDisable()
    {
        var core = SoundManager.Instance;
        // A template is built in the world and then taken out of it: that disable is not the trigger leaving the
        // world, and must not stop the music or ambience that plays there.
        if (core.IsInited && SceneObject.Scene.IsLoaded)
        {
            if (type is TriggerType.BGM or TriggerType.BGM_Ambient)
                core.StopBGM(true, 1f);
            if (type is TriggerType.Ambient2D or TriggerType.BGM_Ambient)
            {
                core.StopEnvironmentSound(true, 1f);
                // The trigger's own ambience loop plays on its own object, which the core's ambience stop misses.
                core.StopAll(AudioObjectId);
            }
        }
        base.OnDisable();
    }
}

/// <summary>An environment trigger that sets the player's aux send to its bus while the player is inside.</summary>
public sealed class SoundEnvironment : TriggerBase, ITriggerHandler
{
    public uint EnvironmentId;
    internal string EnvironmentName = "";
    public readonly AuxSendList auxEnterSendValues = new();
    internal readonly AuxSendList auxExitSendValues = new();

    protected override void Awake()
    {
        type = TriggerType.Environment;
        auxEnterSendValues.Reset();
        auxExitSendValues.Reset();
        if (EnvironmentId != 0)
            auxEnterSendValues.Add(EnvironmentId, 1f);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayerChild(other))
            Send(auxEnterSendValues);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (IsPlayerChild(other))
            Send(auxExitSendValues);
    }

    private static void Send(AuxSendList sends) =>
        SoundEngineVxExtension.SetGameObjectAuxSendValues(
            SoundManager.Instance.PlayerAudioObjectId,
            sends,
            (uint)sends.Count
        );
}
