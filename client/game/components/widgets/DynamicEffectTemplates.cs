/*
 * Adds two widget kinds to UITemplates, each under a type name and with a callback that stores the
 * parts a template names in the widget's fields. Register does all of it, and a static flag turns
 * repeated calls into no-ops. The widgets check a part before using it, so a field left null only
 * silences the calls that need it.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;

namespace Game.DynamicEffect;

/// <summary>
/// Lets model templates carry the dynamic effect widgets, their parts named by path below the template's root:
/// <c>{ "type": "DynamicEffectEnable", "icon": "widget/icon", "text": "widget/caption", "progressBar": "widget/bar" }</c>.
/// </summary>
public static class DynamicEffectTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        // Set before the Add calls, so if one of them throws, a later Register returns early and
        // does not retry.
        s_Registered = true;
        UITemplates.Add<DynamicEffectEnable>(
            "DynamicEffectEnable",
            (c, d, x) =>
            {
                UITemplates.Ref<MeshTexture>(d, x, "icon", v => c.m_Icon = v);
                UITemplates.Ref<TextMesh>(d, x, "text", v => c.m_Text = v);
                // Looked up as a Transform because the field holds the SceneObject, which
                // SetProgressEnable and SetEnableState show or hide as a whole.
                UITemplates.Ref<Transform>(
                    d,
                    x,
                    "progressRoot",
                    v => c.m_ProgressRoot = v.SceneObject
                );
                UITemplates.Ref<TextMesh>(d, x, "progressText", v => c.m_ProgressText = v);
                UITemplates.Ref<Transform>(d, x, "progressBg", v => c.m_ProgressBg = v.SceneObject);
                UITemplates.Ref<MeshSprite>(d, x, "progressBar", v => c.m_ProgressBar = v);
                UITemplates.Ref<MeshSprite>(d, x, "warningIcon", v => c.m_WarningIcon = v);
            }
        );
        UITemplates.Add<DynamicEffectDisable>(
            "DynamicEffectDisable",
            (c, d, x) =>
            {
                // The three captions answer to status 1, 2 and 3 in this order: SetDisableText(2,
                // text) writes nameText and hides the other two.
                UITemplates.Ref<TextMesh>(d, x, "disableText", v => c.m_DisableText = v);
                UITemplates.Ref<TextMesh>(d, x, "nameText", v => c.m_NameText = v);
                UITemplates.Ref<TextMesh>(d, x, "conditionText", v => c.m_ConditionText = v);
            }
        );
    }
}
