using System.Text.Json;
using Game.UI.Runtime.Controls;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace Game.UI;

/// <summary>
/// What panel templates may carry of the game's small display, sizing, picture, bar and minimap elements.
/// References are paths below the template's root: <c>{ "type": "UIGoClip", "objects": ["Tab0", "Tab1"] }</c>;
/// <c>{ "type": "UIElementRelocateLayer", "layer": "Top", "target": "Tip" }</c>; <c>{ "type": "ParabolaFlyFx",
/// "duration": 0.5, "fixedOrigin": true, "origin": [0, 0, 0] }</c>; <c>{ "type": "BezierLineMono", "graphic": "Line",
/// "effectMaterial": "ui-curve", "highest": "Top", "lowest": "Bottom", "points": ["P0", "P1"], "endLine": "End", "endLineEnd": "End/Tip" }</c>;
/// <c>{ "type": "UISzieBind", "minSize": [0, 0], "maxSize": [400, 300], "rects": ["A", "B"], "aggregate": 0 }</c>;
/// <c>{ "type": "AjustPanel", "ratio": [1, 1], "ratioPos": [0, 0] }</c>; <c>{ "type": "UISelfAdaptive", "target":
/// "Body", "adaptive": "Left", "min": 0 }</c>; <c>{ "type": "UICutOutBackGroundRT", "rawImage": "BG" }</c>;
/// <c>{ "type": "UIBGTexturePicker", "isPicker": true }</c>; <c>{ "type": "UIDpAnimEffect", "animations": ["hit"],
/// "forward": true, "delay": 0, "autoPlay": false, "loops": 1, "fps": 60, "blood": "Blood" }</c> (and
/// "UIMonsterDpAnimEffect", which reads the same, over an image's own fields); <c>{ "type": "SmallMapMono",
/// "map": "Map", "player": "Map/Player", "icons": "Map/Icons", "mapSize": 1000, "mapRotation": 0 }</c>;
/// <c>{ "type": "SmallMapMaskMono", "texture": "Mask", "duration": 1 }</c>. Each also takes the binding record.
/// </summary>
public static class ElementTemplates
{
    public static void Register()
    {
        UITemplates.Add<UIGoClip>(
            nameof(UIGoClip),
            (c, d, x) =>
            {
                c.m_BindInfo = WidgetTemplates.BindInfo(d, x);
                var paths = WidgetTemplates.Strings(d, "objects");
                c.GoList = new SceneObject?[paths.Length];
                for (int i = 0; i < paths.Length; i++)
                {
                    int at = i;
                    WidgetTemplates.RefPath<Transform>(
                        x,
                        paths[i],
                        t => c.GoList[at] = t.SceneObject
                    );
                }
            }
        );
        UITemplates.Add<UIElementRelocateLayer>(
            nameof(UIElementRelocateLayer),
            (c, d, x) =>
            {
                if (d.TryGetProperty("layer", out _))
                    c.TargetLayer = UITemplates.Enum<UILayer>(d, "layer");
                UITemplates.Ref<Transform>(d, x, "target", t => c.TargetGameObject = t.SceneObject);
            }
        );
        UITemplates.Add<ParabolaFlyFx>(
            nameof(ParabolaFlyFx),
            (c, d, x) =>
            {
                c.m_BindInfo = WidgetTemplates.BindInfo(d, x);
                c.duration = DisplayTemplates.Float(d, "duration", c.duration);
                c.fixedOrigin = UITemplates.Bool(d, "fixedOrigin", c.fixedOrigin);
                var o = WidgetTemplates.Floats(d, "origin");
                if (o.Length >= 3)
                    c.originPosition = new System.Numerics.Vector3(o[0], o[1], o[2]);
            }
        );
        UITemplates.Add<BezierLineMono>(
            nameof(BezierLineMono),
            (c, d, x) =>
            {
                c.m_BindInfo = WidgetTemplates.BindInfo(d, x);
                UITemplates.Ref<Graphic>(d, x, "graphic", g => c.TargetGraphic = g);
                if (d.TryGetProperty("effectMaterial", out _))
                {
                    string name = UITemplates.Str(d, "effectMaterial", "");
                    c.EffectMaterial = CanvasTemplates.FindMaterial(name);
                    if (c.EffectMaterial == null)
                        x.Error($"no material \"{name}\"; the line draws no curve");
                }
                UITemplates.Ref<Transform>(d, x, "highest", t => c.HighestPoint = t);
                UITemplates.Ref<Transform>(d, x, "lowest", t => c.LowestPoint = t);
                UITemplates.Ref<RectTransform>(d, x, "endLine", r => c.EndPointLine = r);
                UITemplates.Ref<RectTransform>(d, x, "endLineEnd", r => c.EndPointLineEnd = r);
                var points = WidgetTemplates.Strings(d, "points");
                c.ChildPointArray = new RectTransform[points.Length];
                for (int i = 0; i < points.Length; i++)
                {
                    int at = i;
                    WidgetTemplates.RefPath<RectTransform>(
                        x,
                        points[i],
                        r => c.ChildPointArray[at] = r
                    );
                }
            }
        );
        UITemplates.Add<UISzieBind>(
            nameof(UISzieBind),
            (c, d, x) =>
            {
                c.MinSize = DisplayTemplates.Vec2(d, "minSize", c.MinSize);
                c.MaxSize = DisplayTemplates.Vec2(d, "maxSize", c.MaxSize);
                c.AggregateValue = UITemplates.Int(d, "aggregate", c.AggregateValue);
                foreach (var path in WidgetTemplates.Strings(d, "rects"))
                    WidgetTemplates.RefPath<RectTransform>(x, path, r => c.RectList.Add(r));
            }
        );
        UITemplates.Add<AjustPanel>(
            nameof(AjustPanel),
            (c, d, _) =>
            {
                c.RatioVector = DisplayTemplates.Vec2(d, "ratio", c.RatioVector);
                c.RatioPosVector = DisplayTemplates.Vec2(d, "ratioPos", c.RatioPosVector);
            }
        );
        UITemplates.Add<UISelfAdaptive>(
            nameof(UISelfAdaptive),
            (c, d, x) =>
            {
                c.m_BindInfo = WidgetTemplates.BindInfo(d, x);
                UITemplates.Ref<RectTransform>(d, x, "target", r => c.TargetTransform = r);
                if (d.TryGetProperty("adaptive", out _))
                    c.CurAdaptiveType = UITemplates.Enum<AdaptiveType>(d, "adaptive");
                c.MinAdaptiveValue = DisplayTemplates.Float(d, "min", c.MinAdaptiveValue);
            }
        );
        UITemplates.Add<UICutOutBackGroundRT>(
            nameof(UICutOutBackGroundRT),
            (c, d, x) => UITemplates.Ref<RawImage>(d, x, "rawImage", r => c.rawImage = r)
        );
        UITemplates.Add<UIBGTexturePicker>(
            nameof(UIBGTexturePicker),
            (c, d, _) =>
                c.m_IsBGTexturePicker = UITemplates.Bool(d, "isPicker", c.m_IsBGTexturePicker)
        );
        UITemplates.Add<UIDpAnimEffect>(nameof(UIDpAnimEffect), ReadBarEffect);
        UITemplates.Add<UIMonsterDpAnimEffect>(nameof(UIMonsterDpAnimEffect), ReadBarEffect);
        UITemplates.Add<SmallMapMono>(
            nameof(SmallMapMono),
            (c, d, x) =>
            {
                c.m_BindInfo = WidgetTemplates.BindInfo(d, x);
                UITemplates.Ref<UITexture>(d, x, "map", t => c.MapTexture = t);
                UITemplates.Ref<RectTransform>(d, x, "player", r => c.PlayerPoint = r);
                UITemplates.Ref<RectTransform>(d, x, "icons", r => c.IconsMap1 = r);
                c.mapSize = DisplayTemplates.Float(d, "mapSize", c.mapSize);
                c.mapRotation = DisplayTemplates.Float(d, "mapRotation", c.mapRotation);
            }
        );
        UITemplates.Add<SmallMapMaskMono>(
            nameof(SmallMapMaskMono),
            (c, d, x) =>
            {
                c.m_BindInfo = WidgetTemplates.BindInfo(d, x);
                UITemplates.Ref<UITexture>(d, x, "texture", t => c.Texture = t);
                c.duration = DisplayTemplates.Float(d, "duration", c.duration);
            }
        );
    }

    // The image's own fields first, then the effect's.
    static void ReadBarEffect(UIDpAnimEffect c, JsonElement d, TemplateReadContext x)
    {
        DisplayTemplates.Base("UIImage", c, d, x);
        c.m_BindInfo = WidgetTemplates.BindInfo(d, x);
        c.m_AnimationNames = WidgetTemplates.Strings(d, "animations");
        c.m_Foward = UITemplates.Bool(d, "forward", c.m_Foward);
        c.m_Delaytime = DisplayTemplates.Float(d, "delay", c.m_Delaytime);
        c.m_AutoPlay = UITemplates.Bool(d, "autoPlay", c.m_AutoPlay);
        c.m_LoopCount = UITemplates.Int(d, "loops", c.m_LoopCount);
        c.m_FPS = DisplayTemplates.Float(d, "fps", c.m_FPS);
        UITemplates.Ref<RectTransform>(d, x, "blood", r => c.BloodTransform = r);
    }
}
