using System.Globalization;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Scripting;
using VxGame.CharacterCustomization.Runtime;

namespace Game.CustomAvatar;

/// <summary>
/// What scripts customise player characters through: bone sliders, presets, face blend shapes, face material
/// values and a timed face effect. One helper per character, by the view id of its skeleton.
/// </summary>
// The fields and nested records keep the names scripts and the authored configurations know them by.
#pragma warning disable IDE1006
[ScriptBound]
public sealed partial class CustomAvatarManager
    : BaseManager<CustomAvatarManager>,
        IGameManager,
        IUpdater
{
    public const string ROUGH_OCCLUSION_PROPERTY = "_MaskMap";
    public const string ON_ALL_FACE_GEN_FINISH = "onAllFaceGenTaskFinish";

    /// <summary>A running timed face effect: a float of the face material rising along a quarter sine.</summary>
    public sealed class FaceGenAnimationTimeParm
    {
        internal string parmName = "";
        internal float allTime;
        public float deltaTime;
    }

    /// <summary>A preset as the manager keeps it.</summary>
    public sealed class CustomApplyUnitInfo
    {
        public int id;
        public Color color;
        internal Dictionary<int, float> blendShapeParams = [];
        public Dictionary<int, List<float>> boneParams = [];
    }

    readonly Dictionary<int, CharacterCustomizationHelper> m_Helpers = [];
    readonly Dictionary<int, FaceGenAnimationTimeParm> m_faceAnimationDic = [];
    BaseCustomChacterParamConfig? m_baseCustomAvatarConfig;
    readonly Dictionary<int, BoneParamConfig> m_boneParamConfigDic = [];
    readonly Dictionary<int, CustomApplyUnitInfo> m_customApplyUnitInfos = [];
    readonly List<int> m_finishedEffects = [];

    static void Error(string format, params object?[] args) =>
        VxLog.Error(
            "CustomAvatar",
            string.Format(CultureInfo.InvariantCulture, format, args),
            false
        );

    public void Register(int skeletonViewId, int headViewId)
    {
        if (m_Helpers.TryGetValue(skeletonViewId, out var existing))
        {
            existing.Reset();
            return;
        }
        var views = ViewObjectManager.Instance;
        var skeleton = views.GetViewObject(skeletonViewId) as BaseViewObject;
        var head = views.GetViewObject(headViewId) as BaseViewObject;
        GameComponentManager.Instance.CheckCacheMaterials(headViewId);
        if (
            skeleton != null
            && EngineObject.IsAlive(skeleton.GameObject)
            && head != null
            && EngineObject.IsAlive(head.GameObject)
        )
            m_Helpers.Add(
                skeletonViewId,
                new CharacterCustomizationHelper(
                    skeleton.GameObject,
                    head.GameObject,
                    skeletonViewId
                )
            );
    }

    public void Unregister(int viewId)
    {
        if (!m_Helpers.Remove(viewId, out var helper))
            return;
        helper.FinishCharacterCustomizationRuntime();
        m_faceAnimationDic.Remove(viewId);
    }

    /// <summary>The helper of a character, or null.</summary>
    [ScriptHidden]
    public CharacterCustomizationHelper? GetCharacterHelper(int viewId) =>
        m_Helpers.GetValueOrDefault(viewId);

    /// <summary>How many characters are registered for customisation (their skin is what scatters light).</summary>
    [ScriptHidden]
    public int CharacterCount => m_Helpers.Count;

    public void SetBoneParams(int skeletonViewId, int boneParamesConfigId)
    {
        if (!m_Helpers.TryGetValue(skeletonViewId, out var helper))
            return;
        if (!m_boneParamConfigDic.TryGetValue(boneParamesConfigId, out var config))
        {
            Error("BaseCustomCharacterParames文件内没有骨骼数据的id为{0}。", boneParamesConfigId);
            return;
        }
        helper.SetBoneParms(boneParamesConfigId, config.boneParams, false);
    }

    public void SetPartBoneParam(int viewId, string partName, float value, bool applyImmediately) =>
        m_Helpers
            .GetValueOrDefault(viewId)
            ?.SetFaceMakePartParam(partName, value, applyImmediately);

    public void ApplyAllBoneParams(int viewId) =>
        m_Helpers.GetValueOrDefault(viewId)?.ApplyCharacterCustomizationToBones();

    public void SetCustomRange(int viewId, float range)
    {
        if (m_Helpers.TryGetValue(viewId, out var helper))
            helper.CharacterCustomizationRange = range;
    }

    public void SetFaceBlendShape(int viewId, int index, float value) =>
        m_Helpers.GetValueOrDefault(viewId)?.SetFaceBlendShape(index, value);

    public void RefreshFaceBlendShape(int viewId) =>
        m_Helpers.GetValueOrDefault(viewId)?.RefreshFaceBlendShape();

    public void SetFaceMaterialFloatValue(int viewId, string propertyName, float value) =>
        m_Helpers.GetValueOrDefault(viewId)?.SetFaceMaterialFloatValue(propertyName, value);

    /// <summary>Starts (or restarts) the timed face effect on a material float; 0 or less stops it at 0.</summary>
    public void SetFaceGenAnimationTime(int viewId, string propertyName, float value)
    {
        if (!m_Helpers.TryGetValue(viewId, out var helper))
            return;
        if (value <= 0)
        {
            m_faceAnimationDic.Remove(viewId);
            helper.SetFaceMaterialFloatValue(propertyName, 0);
            return;
        }
        if (!m_faceAnimationDic.TryGetValue(viewId, out var effect))
            m_faceAnimationDic[viewId] = effect = new FaceGenAnimationTimeParm();
        effect.parmName = propertyName;
        effect.allTime = value;
        effect.deltaTime = 0;
    }

    public void ApplyCustomConfigInfo(int viewId, int id)
    {
        if (!m_customApplyUnitInfos.TryGetValue(id, out var preset))
        {
            Error("ApplyCustomConfigInfo id is not find: {0}  viewId {1}", id, viewId);
            return;
        }
        if (!m_Helpers.TryGetValue(viewId, out var helper))
        {
            Error("ApplyCustomConfigInfo helper is not find: {0}  viewId {1}", id, viewId);
            return;
        }
        helper.SetBlendShapeData(preset.blendShapeParams);
        helper.SetBoneParamsData(preset.boneParams);
    }

    public void SetSpecifyMaterialColor(
        int viewId,
        string property,
        string includeMatName,
        int configId
    )
    {
        if (!m_customApplyUnitInfos.TryGetValue(configId, out var preset))
        {
            Error("SetSpecifyMaterialColor id is not find: {0}  viewId {1}", configId, viewId);
            return;
        }
        var c = preset.color;
        GameComponentManager.Instance.SetSpecifyMaterialColor(
            viewId,
            property,
            includeMatName,
            c.R,
            c.G,
            c.B,
            c.A
        );
    }

    /// <summary>Takes the loaded base configuration: its bone parameter sets become findable by id.</summary>
    [ScriptHidden]
    public void OnBaseConfigLoaded(BaseCustomChacterParamConfig config)
    {
        config.RefreshDisplayPartNames();
        m_baseCustomAvatarConfig = config;
        foreach (var bones in config.boneParmConfigList)
            m_boneParamConfigDic.Add(bones.id, bones);
    }

    /// <summary>Takes the loaded presets.</summary>
    [ScriptHidden]
    public void OnCustomApplyParamLoaded(CustomApplyParam presets)
    {
        foreach (var config in presets.ApplyConfigs)
        {
            var info = new CustomApplyUnitInfo { color = presets.RaceToColor[config.race] };
            foreach (var blend in config.BlendShapeParams)
                info.blendShapeParams[blend.key] = blend.value;
            foreach (var bone in config.BoneParams)
                info.boneParams[bone.key] = bone.value;
            m_customApplyUnitInfos.Add(config.id, info);
        }
    }

    /// <summary>The base configuration, once loaded.</summary>
    [ScriptHidden]
    public BaseCustomChacterParamConfig? BaseConfig => m_baseCustomAvatarConfig;

    public void OnAwake()
    {
        // Faces are composed by the pipeline's "FaceGen" feature; it is added here, where its only caller lives.
        VxGame.Rendering.FaceGenFeature.Install();
        // Characters' parts come as templates that name their meshes and materials.
        VxGame.CharacterStreamingLod.PartTemplates.Register();
        LoadConfigs();
    }

    public void OnStart() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_faceAnimationDic.Count == 0)
            return;
        m_finishedEffects.Clear();
        foreach (var (viewId, effect) in m_faceAnimationDic)
        {
            effect.deltaTime += elapseSeconds;
            if (effect.deltaTime > effect.allTime)
            {
                effect.deltaTime = 0;
                m_finishedEffects.Add(viewId);
            }
            float value = MathF.Sin(effect.deltaTime / effect.allTime * (3.1415927f * 0.5f));
            m_Helpers.GetValueOrDefault(viewId)?.SetFaceMaterialFloatValue(effect.parmName, value);
        }
        foreach (var viewId in m_finishedEffects)
            m_faceAnimationDic.Remove(viewId);
    }

    public void OnReset() { }

    public void OnDispose()
    {
        m_baseCustomAvatarConfig = null;
        if (m_BaseConfigResource is { } config)
            s_ReleaseResource(config, true);
        m_BaseConfigResource = null;
        ReleaseCache(m_CacheTextures);
        ReleaseCache(m_CacheTexturesHD);
        // A game ends with its characters still registered: each gives back its face textures and materials and
        // stops listening to the cameras, as an unregistered one does.
        foreach (var helper in m_Helpers.Values)
            helper.FinishCharacterCustomizationRuntime();
        m_Helpers.Clear();
        m_faceAnimationDic.Clear();
        m_boneParamConfigDic.Clear();
        m_customApplyUnitInfos.Clear();
        ReleaseHighlightMap();
    }
}
#pragma warning restore IDE1006
