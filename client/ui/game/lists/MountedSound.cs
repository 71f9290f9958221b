using VxEngine;
using SoundManager = ViDizurevoz.SoundManagement.SoundManager;

namespace Game.UI;

/// <summary>Plays one UI sound when its scene object is shown and another when it is hidden.</summary>
public class MountedSound : Behaviour
{
    internal string EnableSound = "";
    internal string DisableSound = "";

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(EnableSound))
            SoundManager.Instance.PlayOneShotInterrupt2D(EnableSound);
    }

    protected override void OnDisable()
    {
        if (!string.IsNullOrEmpty(DisableSound))
            SoundManager.Instance.PlayOneShotInterrupt2D(DisableSound);
    }
}
