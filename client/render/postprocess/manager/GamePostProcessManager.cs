using ViDizurevoz.PostProcessManagement;
using VxEngine;
using VxEngine.Scripting;
using VxGame.PostProcessing;

namespace Game.PostProcessManagement;

/// <summary>The game's post-process manager: one more operation, switching effects of a type in every volume.</summary>
[ScriptBound]
public sealed class GamePostProcessManager : PostProcessManager
{
    [ScriptHidden]
    public GamePostProcessManager() { }

    /// <summary>The one post-process manager, made as this class when none was made; none when it is another class.</summary>
    public static new GamePostProcessManager? Instance
    {
        get
        {
            InstanceSlot ??= new GamePostProcessManager();
            return InstanceSlot as GamePostProcessManager;
        }
    }

    /// <summary>Sets <c>active</c> on every effect of the type in the own profile of every volume of the scenes.</summary>
    public static void SetPostProcessSettingActive(string postProcessSettingType, bool active)
    {
        foreach (var v in PostProcessVolume.All)
        {
            var profile = v.profile;
            if (profile == null)
                continue;
            foreach (var s in profile.settings)
                if (
                    string.Equals(
                        s.GetType().Name,
                        postProcessSettingType,
                        StringComparison.Ordinal
                    )
                )
                    s.active = active;
        }
    }
}
