using System.Text.Json;
using GameMain.UI;
using VxEngine;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace Game.UI;

/// <summary>
/// What panel templates may carry of the game's own widgets. References are paths below the template's root:
/// <c>{ "type": "UICustomControl", "child": "BtnAim", "enableDisable": true, "maxSize": "Fight/Extent" }</c>;
/// <c>{ "type": "UICustomControlManage", "frame": "Frame", "childFrame": "ChildFrame", "sliderSize": "Size",
/// "sliderColor": "Alpha", "disableToggle": "Hide", "bindToggle": "Pair" }</c>;
/// <c>{ "type": "UICustomControlChildMono", "bindName": "BtnFight" }</c>; <c>{ "type": "UIOperatingRecord" }</c>
/// and <c>{ "type": "UIOperatingRecordManager" }</c>.
/// </summary>
public static class WidgetTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        UITemplates.Add<UICustomControl>("UICustomControl", ReadCustomControl);
        UITemplates.Add<UICustomControlManage>("UICustomControlManage", ReadEditor);
        UITemplates.Add<UICustomControlChildMono>(
            "UICustomControlChildMono",
            (c, d, _) => c.bindName = UITemplates.Str(d, "bindName", "")
        );
        UITemplates.Add<UIOperatingRecord>("UIOperatingRecord", (_, _, _) => { });
        UITemplates.Add<UIOperatingRecordManager>("UIOperatingRecordManager", (_, _, _) => { });
    }

    static void ReadCustomControl(UICustomControl c, JsonElement d, TemplateReadContext x)
    {
        c.EnableAlplhFeature = UITemplates.Bool(d, "enableAlpha", true);
        c.EnableScaleFeature = UITemplates.Bool(d, "enableScale", true);
        c.EnableDisableFeature = UITemplates.Bool(d, "enableDisable", false);
        c.EnableClickAnimation = UITemplates.Bool(d, "enableClickAnimation", true);
        c.IsBind = UITemplates.Bool(d, "isBind", true);
        UITemplates.Ref<UICustomControl>(
            d,
            x,
            "child",
            child =>
            {
                c.ChildCustomControl = child;
                child.ParentCustomControl = c;
            }
        );
        UITemplates.Ref<RectTransform>(d, x, "maxSize", r => c.maxSize = r);
        UITemplates.Ref<RectTransform>(
            d,
            x,
            "disableObject",
            r => c.disableGameObject = r.SceneObject
        );
        UITemplates.Ref<UISmallMap>(d, x, "smallMap", m => c.SmallMapRef = m);
    }

    static void ReadEditor(UICustomControlManage c, JsonElement d, TemplateReadContext x)
    {
        UITemplates.Ref<RectTransform>(d, x, "frame", r => c.ImageFrame = r.SceneObject);
        UITemplates.Ref<RectTransform>(d, x, "childFrame", r => c.ChildImageFrame = r);
        UITemplates.Ref<UISlider>(d, x, "sliderSize", s => c.SliderSize = s);
        UITemplates.Ref<UISlider>(d, x, "sliderColor", s => c.SliderColor = s);
        UITemplates.Ref<UIToggle>(d, x, "disableToggle", t => c.DisableToggle = t);
        UITemplates.Ref<UIToggle>(d, x, "bindToggle", t => c.Bindoggle = t);
    }
}
