/*
 * Teaches the panel template system four input components by adding, for each type name, a
 * callback that copies template fields onto the component. InputManager calls Register when it
 * awakes. A field's fallback is either a fixed value given here or the value the component already
 * holds, and links to other elements are handed over as setters.
 */
using Game.UI;
using GameMain.UI;
using GameMain.UI.JoyStick;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Core;
using static VxGame.UI.Runtime.Controls.DisplayTemplates;

namespace ViDizurevoz.IO;

/// <summary>
/// Lets panel templates hold the touch helper, the movement stick with its sprint flag and the gyroscope move:
/// <c>{ "type": "MainJoyStick", "radius": 80, "sprintFlag": "Flag", "properties": [...] }</c>.
/// </summary>
public static class InputTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        // The flag is static and nothing here clears it, so a manager that awakes again adds no
        // second set of callbacks.
        if (s_Registered)
            return;
        s_Registered = true;
        UITemplates.Add<UITouchHelper>(
            "UITouchHelper",
            (c, d, x) =>
            {
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                // A literal fallback decides the value when the template omits the field, whatever
                // the component class itself starts with.
                c.NormalizedPosition = UITemplates.Bool(d, "normalizedPosition", false);
                c.EnableGesture = UITemplates.Bool(d, "enableGesture", true);
                c.Intercept = UITemplates.Bool(d, "intercept", true);
                c.EnableRaycastAlways = UITemplates.Bool(d, "raycastAlways", false);
                c.EnableReceiveMoveIn = UITemplates.Bool(d, "receiveMoveIn", false);
                // Passing the current value as fallback keeps the component's own default: a
                // template without "clickAccuracy" leaves it as it was.
                c.ClickAccuracy = Float(d, "clickAccuracy", c.ClickAccuracy);
            }
        );
        UITemplates.Add<MainJoyStick>(
            "MainJoyStick",
            (c, d, x) =>
            {
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.Radius = UITemplates.Int(d, "radius", c.Radius);
                c.ControlAreaHide = UITemplates.Bool(d, "controlAreaHide", false);
                c.SprintRadius = Float(d, "sprintRadius", c.SprintRadius);
                c.SprintDistance = Float(d, "sprintDistance", c.SprintDistance);
                c.SprintOffset_Y = Float(d, "sprintOffsetY", c.SprintOffset_Y);
                // References are assigned by the setter when UITemplates.Ref calls it, so code
                // added to this callback should not count on these four fields being filled yet.
                UITemplates.Ref<Image>(d, x, "thumbNormal", i => c.ThumbControlInNormal = i);
                UITemplates.Ref<Image>(d, x, "thumbPressed", i => c.ThumbControlInPress = i);
                UITemplates.Ref<RectTransform>(d, x, "controlArea", r => c.ControlArea = r);
                UITemplates.Ref<JoyStickSprintFlag>(d, x, "sprintFlag", f => c.m_SprintFlag = f);
            }
        );
        UITemplates.Add<JoyStickSprintFlag>(
            "JoyStickSprintFlag",
            (c, d, x) =>
            {
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                // Here the fallback is fixed at UILayer.Min, while the effect's cooldown below
                // keeps the component's value.
                c.TargetLayer = EnumOr(d, "targetLayer", UILayer.Min);
                c.EnterSprintEffectCD = Float(d, "enterEffectCD", c.EnterSprintEffectCD);
                UITemplates.Ref<RectTransform>(
                    d,
                    x,
                    "enterEffect",
                    r => c.EnterSprintEffectRect = r
                );
            }
        );
        // The only one of the four that reads no bind info and links no other element, so the
        // third argument is discarded.
        UITemplates.Add<GyroscopeMove>(
            "GyroscopeMove",
            (c, d, _) =>
            {
                c.Sensitivity = Float(d, "sensitivity", c.Sensitivity);
                c.Velocity = Float(d, "velocity", c.Velocity);
                // Both offsets fall back to 0, unlike sensitivity, velocity and threshold, which
                // keep what the component holds.
                c.OffsetX = Float(d, "offsetX", 0f);
                c.OffsetY = Float(d, "offsetY", 0f);
                c.Threshold = Float(d, "threshold", c.Threshold);
                c.SetCameraPos = UITemplates.Bool(d, "setCameraPos", false);
                c.FreeCameraIndex = UITemplates.Int(d, "freeCameraIndex", 0);
            }
        );
    }
}
