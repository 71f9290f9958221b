using VxEngine;
using VxEngine.Content;

namespace VxGame;

/// <summary>
/// Lets environment templates mark the objects whose parts' level-of-detail groups are merged into one:
/// <c>{ "type": "BatchLODGroup" }</c> (a marker with no fields; <see cref="BatchLODGroup.Batch"/> does the work).
/// </summary>
public static class SceneryTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register<BatchLODGroup>();
    }
}
