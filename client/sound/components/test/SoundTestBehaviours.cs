using System.Collections;
using VxEngine;
using VxEngine.Physics;
using VxGame.SoundSystem;

// These ship in the client on purpose: the sound test scenes and the authoring tools are built from the shipped
// client, and bind these behaviours' public operations to their toggles and buttons.
namespace VxGameEditor.SoundSystem.Test;

/// <summary>A toggle of a test scene that switches the 3D-audio bus on and off by its events.</summary>
public sealed class HRTFDemo : Behaviour
{
    internal string EnableHRTFEventName = "Enable_HRTF";
    internal string DisableHRTFEventName = "Disable_HRTF";

    public void OnToggleValueChanged(bool value)
    {
        var core = VxGame.SoundSystem.SoundManager.Instance;
        core.PlaySoundByEventName(
            core.GlobalAudioObjectId,
            value ? EnableHRTFEventName : DisableHRTFEventName
        );
    }
}

/// <summary>Buttons of a test scene that start and stop the player's looping shot.</summary>
public sealed class VxAudioTestPlayerController : Behaviour
{
    public const uint LOOP_SHOOT_ACTION_ID = 20111;

    public void PlayerStartShoot()
    {
        var core = VxGame.SoundSystem.SoundManager.Instance;
        if (core.PlayerAudioObjectId != 0)
            core.DoAudioAction(core.PlayerAudioObjectId, LOOP_SHOOT_ACTION_ID);
    }

    public void PlayerStopShoot()
    {
        var core = VxGame.SoundSystem.SoundManager.Instance;
        if (core.PlayerAudioObjectId != 0)
            core.StopAll(core.PlayerAudioObjectId);
    }
}

/// <summary>Switches the speakers' trigger volumes off and on again so that the physics reports them anew.</summary>
public sealed class SpatialAudioTest : Behaviour
{
    internal List<SceneObject> Speakers = [];

    public IEnumerator FixInsideTrigger()
    {
        foreach (var speaker in Speakers)
        {
            var collider =
                speaker.GetComponent<Collider>() ?? speaker.AddComponent<CapsuleCollider>();
            collider.Enabled = false;
        }
        yield return new WaitSeconds(1f);
        foreach (var speaker in Speakers)
        {
            var collider = speaker.GetComponent<Collider>();
            if (collider != null)
                collider.Enabled = true;
        }
    }
}
