/*
 * Shapes a character's bones and face from sliders, presets and blend-shape weights. InitBones
 * groups authored parameters by part and records the bones' present pose as their origin;
 * SetFaceMakePartParam stores a slider, and ApplyCharacterCustomizationToBones works out poses
 * from origins and sliders and writes them to the cached transforms. Presets write bone values
 * directly. Between StartCacheApply and FinishCacheApply slider, face texture and blend-shape
 * changes are held back, and the end of a face composition also ends that wait. Sliders need
 * InitBones first, and bones must be reverted before the groups and the bone cache are emptied.
 */
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.CharacterCustomization.Runtime;

/// <summary>
/// The customisation state of one character: its head's face materials and renderers, the part sliders that move,
/// turn and scale skeleton bones between authored bounds, preset bone values and face blend-shape weights.
/// </summary>
// The fields keep the names the manager and the authored configurations know them by.
#pragma warning disable IDE1006
public sealed partial class CharacterCustomizationHelper
{
    internal Material[] m_BaseFaceMaterials = [];
    internal SkinnedMeshRenderer[] m_FaceRenderers = [];
    /// <summary>
    /// The configuration the groups were built from; 0 means none, as at the start and after a
    /// revert.
    /// </summary>
    internal int m_boneParmConfigId;
    internal readonly List<GroupCharacterCustomizationBone> m_GroupCharacterCustomizationBones = [];
    /// <summary>
    /// The last weight sent per blend-shape index, kept so that RefreshFaceBlendShape can send them
    /// again.
    /// </summary>
    internal readonly Dictionary<int, float> m_setBlendShapeParams = [];
    internal readonly Dictionary<
        string,
        GroupCharacterCustomizationBone
    > m_GroupCharacterCustomizationBonesDict = [];
    /// <summary>
    /// Transforms by BoneKey of their name. InitBones starts it afresh with the slider bones, and
    /// CacheBoneObjs adds those of a preset.
    /// </summary>
    internal readonly Dictionary<int, Transform> m_BoneObjCache = [];
    /// <summary>
    /// The strength of the sliders as a whole: 1 reaches the authored bounds, 0.5 goes half as far
    /// and 0 leaves the bones at their origin.
    /// </summary>
    internal float CharacterCustomizationRange = 1f;
    internal SceneObject? m_SkeletonGO;
    internal SceneObject? m_HeadGO;
    /// <summary>
    /// While set, the apply calls for bones, face texture and blend shapes record what was asked
    /// and return.
    /// </summary>
    internal bool m_isStartCacheApply;
    internal bool m_isReadyApplyBone;
    internal bool m_isReadySetFaceTex;
    internal string m_readySetFaceTexPropertyName = "";
    internal Texture2D? m_readySetFaceTexture;
    internal bool m_isReadyApplyBlendShape;
    internal readonly Dictionary<int, float> m_readyApplyBlendShape = [];
    internal int m_skeletonViewId = -1;

    /// <summary>
    /// Scratch lists shared by all helpers to save an allocation per call. Their content lasts
    /// until the next use, so two threads must not run this code at once.
    /// </summary>
    static readonly List<SkinnedMeshRenderer> s_Renderers = [];
    static readonly List<Transform> s_Transforms = [];
    static readonly Random s_Random = new();

    const string Module = "CharacterCustomization";

    static void Error(string message) => VxLog.Error(Module, message, false);

    static void ErrorFormat(string format, params object?[] args) =>
        Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    /// <summary>A character's helper: the head's renderers share one set of instanced face materials.</summary>
    public CharacterCustomizationHelper(SceneObject skeleton, SceneObject head, int skeletonViewId)
        : this(head)
    {
        m_SkeletonGO = skeleton;
        m_skeletonViewId = skeletonViewId;
        s_Renderers.Clear();
        head.GetComponentsInChildren(s_Renderers);
        m_FaceRenderers = [.. s_Renderers];
        // Emptied again so that the static list does not keep this head's renderers reachable.
        s_Renderers.Clear();
        if (m_FaceRenderers.Length > 0)
        {
            // The other renderers are given the first one's instances, so setting a property on
            // one material is enough to change the face on each of them.
            m_BaseFaceMaterials = m_FaceRenderers[0].InstanceMaterials;
            for (int i = 1; i < m_FaceRenderers.Length; i++)
                m_FaceRenderers[i].Materials = m_BaseFaceMaterials;
        }
        SubscribeRenderingEnd();
    }

    /// <summary>A helper for a head alone, as editing tools use it: no renderers, no materials.</summary>
    public CharacterCustomizationHelper(SceneObject head)
    {
        // With no materials FirstFaceMaterial is null, so face texture requests are refused, and
        // with no subscription there is no handler to take off later.
        m_HeadGO = head;
    }

    /// <summary>
    /// The 32-bit key bones and preset entries are found by: two interleaved multiply-by-33 hash lanes over the
    /// name's UTF-16 units, joined. Stored presets hold these keys, so this must never change.
    /// </summary>
    public static int BoneKey(string name)
    {
        // The products overflow for all but very short names and must wrap round; in a checked
        // build they would throw instead.
        unchecked
        {
            int h1 = 5381,
                h2 = 5381;
            for (int i = 0; i < name.Length; i++)
            {
                char c = name[i];
                if (c == '\0')
                    break;
                // Even positions feed h1 and odd ones h2. For "A", h1 becomes (5381 * 33) ^ 65 =
                // 177636 while h2 stays 5381. Different names can share a key, and the bone cache
                // then keeps the one stored last.
                if ((i & 1) == 0)
                    h1 = (h1 * 33) ^ c;
                else
                    h2 = (h2 * 33) ^ c;
            }
            return h1 + h2 * 1566083941;
        }
    }

    public GroupCharacterCustomizationBone? GetGroup(string partName) =>
        m_GroupCharacterCustomizationBonesDict.GetValueOrDefault(partName);

    public SkinnedMeshRenderer[] GetMeshRenderers() => m_FaceRenderers;

    public void SetBoneParms(
        int boneParmConfigId,
        List<CharacterCustomizationBoneParam> boneParams,
        bool isEditor
    )
    {
        // Repeating the present id keeps the groups and their slider values. Since 0 stands for no
        // configuration, passing 0 to a new or reverted helper builds nothing.
        if (boneParmConfigId == m_boneParmConfigId)
            return;
        m_boneParmConfigId = boneParmConfigId;
        InitBones(boneParams, isEditor);
    }

    public void CharacterCustomizationHelperStart(
        List<CharacterCustomizationBoneParam> boneParams
    ) => InitBones(boneParams, false);

    /// <summary>
    /// The bit at place n is 1 &lt;&lt; n, and n is also the axis number RangeList takes, so the
    /// order here, in ReadBounds and in RangeList must agree. The key of the first bound alone
    /// switches an axis on.
    /// </summary>
    static readonly (string Key, ulong Bit)[] s_BoundBits =
    [
        ("txBound1", 1),
        ("tyBound1", 2),
        ("tzBound1", 4),
        ("sxBound1", 8),
        ("syBound1", 16),
        ("szBound1", 32),
        ("rxBound1", 64),
        ("ryBound1", 128),
        ("rzBound1", 256),
    ];

    /// <summary>Builds one group per part and one sub-bone per parameter whose bone is under "Joints".</summary>
    public void InitBones(List<CharacterCustomizationBoneParam> boneParams, bool isEditor)
    {
        m_GroupCharacterCustomizationBones.Clear();
        m_GroupCharacterCustomizationBonesDict.Clear();
        m_BoneObjCache.Clear();
        var root = isEditor ? m_HeadGO : m_SkeletonGO;
        // Without "Joints" the groups are still made below, but no bone is found, so sliders can
        // be set and move nothing.
        var joints = EngineObject.IsAlive(root) ? root.Transform.Find("Joints") : null;
        if (joints == null)
            ErrorFormat("InitBones: {0} has no \"Joints\" child", root?.Name ?? "(no object)");
        else
        {
            var names = new HashSet<string>();
            // The wanted names are gathered first, so the walk caches just the bones that
            // parameters use and not the whole skeleton.
            foreach (var p in boneParams)
                names.Add(p.boneName);
            foreach (var t in ActiveTransforms(joints))
            {
                try
                {
                    // If two active transforms share a name, the later one in hierarchy order
                    // takes the place of the earlier.
                    if (names.Contains(t.SceneObject.Name))
                        m_BoneObjCache[BoneKey(t.SceneObject.Name)] = t;
                }
                catch (Exception e)
                {
                    ErrorFormat(
                        "dashk@ InitBones Exception: parentName: {0}   Obj: {1}    exception: {2}",
                        t.Parent?.SceneObject.Name,
                        t.SceneObject,
                        e
                    );
                }
            }
        }
        foreach (var param in boneParams)
        {
            if (string.IsNullOrEmpty(param.partName))
                continue;
            // Parameters with the same part name share one group and so one slider value. It
            // starts at 0.5, where the bones are at their origin.
            if (!m_GroupCharacterCustomizationBonesDict.TryGetValue(param.partName, out var group))
            {
                group = new GroupCharacterCustomizationBone
                {
                    name = param.partName,
                    valRange = 0.5f,
                };
                m_GroupCharacterCustomizationBonesDict.Add(param.partName, group);
                m_GroupCharacterCustomizationBones.Add(group);
            }
            // The group made above stays even when its bone is missing, so the part's slider is
            // still known by name.
            if (!m_BoneObjCache.TryGetValue(BoneKey(param.boneName), out var bone))
            {
                Error("Can't find Bone " + param.boneName);
                continue;
            }
            // The pose read here is the origin that sliders and reverting start from, so the bones
            // must be in their neutral pose when InitBones runs.
            var sub = new SubCharacterCustomizationBone
            {
                name = param.partName,
                boneName = param.boneName,
                paramId = param.paramId,
                originPos = bone.LocalPosition,
                originScale = bone.LocalScale,
                originEuleragles = bone.LocalEulerAngles,
            };
            // The mask belongs to the group and gathers the axes of its parameters. Keys txBound1
            // and sxBound1 set 1 | 8 = 9, which is axes 0 and 3 in the loop below.
            foreach (var key in param.controlItems.Keys)
            foreach (var (bound, bit) in s_BoundBits)
                if (key == bound)
                    group.mask |= bit;
            // Comes after the mask is updated, because the bits decide which bounds are read.
            ReadBounds(group.mask, param, sub);
            group.subbCharacterCustomizationBones.Add(sub);
            // FillBoneParamsData looks at the Count of these lists, not at the values: a list with
            // an entry means that the slider moves this axis.
            for (int axis = 0; axis < 9; axis++)
                if ((group.mask & (1ul << axis)) != 0)
                    RangeList(group, axis).Add(0.5f);
        }
    }

    static void ReadBounds(
        ulong mask,
        CharacterCustomizationBoneParam p,
        SubCharacterCustomizationBone sub
    )
    {
        // Position bounds are authored as local positions and stored as distances from the origin:
        // with an origin of 1.0, bounds 0.8 and 1.4 become -0.2 and 0.4. The origin is passed as
        // the neutral value, which gives a distance of 0.
        var o = sub.originPos;
        if ((mask & 1) != 0)
        {
            sub.posBoundMin.X = p.GetControlItemValue("txBound1", o.X) - o.X;
            sub.posBoundMax.X = p.GetControlItemValue("txBound2", o.X) - o.X;
        }
        if ((mask & 2) != 0)
        {
            sub.posBoundMin.Y = p.GetControlItemValue("tyBound1", o.Y) - o.Y;
            sub.posBoundMax.Y = p.GetControlItemValue("tyBound2", o.Y) - o.Y;
        }
        if ((mask & 4) != 0)
        {
            sub.posBoundMin.Z = p.GetControlItemValue("tzBound1", o.Z) - o.Z;
            sub.posBoundMax.Z = p.GetControlItemValue("tzBound2", o.Z) - o.Z;
        }
        // Scale bounds are factors on the origin scale, so they are stored as read and their
        // neutral value is 1.
        if ((mask & 8) != 0)
            (sub.scaleBoundMin.X, sub.scaleBoundMax.X) = (
                p.GetControlItemValue("sxBound1", 1),
                p.GetControlItemValue("sxBound2", 1)
            );
        if ((mask & 16) != 0)
            (sub.scaleBoundMin.Y, sub.scaleBoundMax.Y) = (
                p.GetControlItemValue("syBound1", 1),
                p.GetControlItemValue("syBound2", 1)
            );
        if ((mask & 32) != 0)
            (sub.scaleBoundMin.Z, sub.scaleBoundMax.Z) = (
                p.GetControlItemValue("szBound1", 1),
                p.GetControlItemValue("szBound2", 1)
            );
        // Rotation bounds are added to the origin angles, so they are stored as read and their
        // neutral value is 0.
        if ((mask & 64) != 0)
            (sub.rotBoundMin.X, sub.rotBoundMax.X) = (
                p.GetControlItemValue("rxBound1", 0),
                p.GetControlItemValue("rxBound2", 0)
            );
        if ((mask & 128) != 0)
            (sub.rotBoundMin.Y, sub.rotBoundMax.Y) = (
                p.GetControlItemValue("ryBound1", 0),
                p.GetControlItemValue("ryBound2", 0)
            );
        if ((mask & 256) != 0)
            (sub.rotBoundMin.Z, sub.rotBoundMax.Z) = (
                p.GetControlItemValue("rzBound1", 0),
                p.GetControlItemValue("rzBound2", 0)
            );
    }

    /// <summary>The range list of an axis in the order tx, ty, tz, sx, sy, sz, rx, ry, rz.</summary>
    static List<float> RangeList(GroupCharacterCustomizationBone g, int axis) =>
        axis switch
        {
            0 => g.posRangeX,
            1 => g.posRangeY,
            2 => g.posRangeZ,
            3 => g.scaleRangeX,
            4 => g.scaleRangeY,
            5 => g.scaleRangeZ,
            6 => g.rotRangeX,
            7 => g.rotRangeY,
            _ => g.rotRangeZ,
        };

    /// <summary>The active transforms under a root, the root included, in hierarchy order.</summary>
    static List<Transform> ActiveTransforms(Transform root)
    {
        // The result is the shared list itself, so a caller must finish with it before this runs
        // again.
        s_Transforms.Clear();
        Walk(root);
        return s_Transforms;

        static void Walk(Transform t)
        {
            // Leaves out the whole branch below an inactive object, so a bone under it is not
            // found either.
            if (!t.SceneObject.ActiveSelf)
                return;
            s_Transforms.Add(t);
            for (int i = 0; i < t.ChildCount; i++)
                Walk(t.GetChild(i));
        }
    }

    public void SetFaceMakePartParam(string name, float value, bool applyImmediately)
    {
        if (!m_GroupCharacterCustomizationBonesDict.TryGetValue(name, out var group))
            return;
        // The value is stored unclamped; Lerp limits it when the pose is worked out. A name
        // without a group is ignored above.
        group.valRange = value;
        if (applyImmediately)
            ApplyCharacterCustomizationToBones();
    }

    public float LerpCharacterCustomizationAddBoneParam(float minVal, float maxVal, float rangeVal)
    {
        // Two straight pieces that meet at 0 for 0.5, so unequal bounds still leave the middle
        // neutral. With bounds -0.2 and 0.4 and a range of 1, 0.25 gives -0.1, 0.5 gives 0 and
        // 0.75 gives 0.2.
        float r = CharacterCustomizationRange;
        return rangeVal < 0.5f
            ? Lerp(r * minVal, 0, rangeVal * 2)
            : Lerp(0, r * maxVal, (rangeVal - 0.5f) * 2);
    }

    public float LerpCharacterCustomizationMultiplyBoneParam(
        float minVal,
        float maxVal,
        float rangeVal
    )
    {
        // The same shape around a factor of 1, with the range scaling the distance from 1. Bounds
        // 0.8 and 1.4 give 0.9 at 0.25 and 1.2 at 0.75; with a range of 0.5 the lower end is 1 -
        // 0.5 * 0.2 = 0.9.
        float r = CharacterCustomizationRange;
        return rangeVal < 0.5f
            ? Lerp(1 - r * (1 - minVal), 1, rangeVal * 2)
            : Lerp(1, 1 + r * (maxVal - 1), (rangeVal - 0.5f) * 2);
    }

    /// <summary>
    /// The clamp makes a slider value below 0 or above 1 stop at the bound.
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public void ApplyCharacterCustomizationToBones()
    {
        // Only the wish is noted: the slider values stay in the groups, so FinishCacheApply
        // applies whatever they are by then.
        if (m_isStartCacheApply)
        {
            m_isReadyApplyBone = true;
            return;
        }
        // A new stamp per apply tells entries met in this fill from those left over from an
        // earlier one.
        FillBoneParamsData(m_AppliedBones, ++m_AppliedStamp);
        foreach (var (key, data) in m_AppliedBones)
        {
            // A bone a preset left out of the cache is not moved.
            if (!m_BoneObjCache.TryGetValue(key, out var bone) || !EngineObject.IsAlive(bone))
                continue;
            bone.LocalPosition = data.applyPos;
            bone.LocalEulerAngles = data.applyEuleragles;
            bone.LocalScale = data.applyScale;
        }
    }

    /// <summary>The pose every slider bone would be given, by bone key, in the order the bones were first met.</summary>
    public Dictionary<int, ApplyBoneData> GetBoneParamsData()
    {
        // Works on a dictionary of its own, so it does not disturb the entries kept for applying,
        // writes to no transform, and answers even while changes are held back. Any stamp would
        // do, as it starts empty.
        var result = new Dictionary<int, ApplyBoneData>();
        FillBoneParamsData(result, 1);
        return result;
    }

    // The poses that applying writes, kept between applies: a slider a script drags every frame reuses them.
    readonly Dictionary<int, ApplyBoneData> m_AppliedBones = [];
    readonly List<int> m_LeftBones = [];
    int m_AppliedStamp;

    // Fills `result` as GetBoneParamsData answers it, reusing its entries: an entry is started from its bone's
    // origin the first time this fill (its stamp) meets the bone, and bones no slider moves any more are taken out.
    void FillBoneParamsData(Dictionary<int, ApplyBoneData> result, int stamp)
    {
        // Counts the different bones met in this fill, for the comparison with result.Count below.
        int met = 0;
        foreach (var group in m_GroupCharacterCustomizationBones)
        foreach (var sub in group.subbCharacterCustomizationBones)
        {
            int key = BoneKey(sub.boneName);
            if (!result.TryGetValue(key, out var d))
            {
                d = new ApplyBoneData();
                result.Add(key, d);
            }
            else if (d.stamp == stamp)
                continue;
            // Reached once per bone and fill. A bone used by several parameters starts from the
            // origin of the first; the later ones are skipped here and add their share in the last
            // loop.
            d.stamp = stamp;
            d.boneName = sub.boneName;
            d.applyPos = sub.originPos;
            d.applyScale = sub.originScale;
            d.applyEuleragles = sub.originEuleragles;
            met++;
        }
        // More entries than bones met means that some are left from earlier groups. They are
        // listed first and removed afterwards, so the dictionary is not changed while it is
        // walked.
        if (met != result.Count)
        {
            m_LeftBones.Clear();
            foreach (var (key, d) in result)
                if (d.stamp != stamp)
                    m_LeftBones.Add(key);
            foreach (var key in m_LeftBones)
                result.Remove(key);
        }
        foreach (var group in m_GroupCharacterCustomizationBones)
        {
            float v = group.valRange;
            foreach (var sub in group.subbCharacterCustomizationBones)
            {
                // Cannot miss, because the first loop made an entry for every sub-bone and the
                // clean-up took out only entries with an older stamp.
                var d = result[BoneKey(sub.boneName)];
                // Shares of different parts add up on a bone: two that each give 0.1 on X move it
                // 0.2 from its origin.
                if (group.posRangeX.Count > 0)
                    d.applyPos.X += LerpCharacterCustomizationAddBoneParam(
                        sub.posBoundMin.X,
                        sub.posBoundMax.X,
                        v
                    );
                if (group.posRangeY.Count > 0)
                    d.applyPos.Y += LerpCharacterCustomizationAddBoneParam(
                        sub.posBoundMin.Y,
                        sub.posBoundMax.Y,
                        v
                    );
                if (group.posRangeZ.Count > 0)
                    d.applyPos.Z += LerpCharacterCustomizationAddBoneParam(
                        sub.posBoundMin.Z,
                        sub.posBoundMax.Z,
                        v
                    );
                if (group.rotRangeX.Count > 0)
                    d.applyEuleragles.X += LerpCharacterCustomizationAddBoneParam(
                        sub.rotBoundMin.X,
                        sub.rotBoundMax.X,
                        v
                    );
                if (group.rotRangeY.Count > 0)
                    d.applyEuleragles.Y += LerpCharacterCustomizationAddBoneParam(
                        sub.rotBoundMin.Y,
                        sub.rotBoundMax.Y,
                        v
                    );
                if (group.rotRangeZ.Count > 0)
                    d.applyEuleragles.Z += LerpCharacterCustomizationAddBoneParam(
                        sub.rotBoundMin.Z,
                        sub.rotBoundMax.Z,
                        v
                    );
                // Scale shares multiply instead of adding: factors 1.2 and 1.5 from two parts give
                // 1.8 times the origin scale, and a neutral part gives 1 and changes nothing.
                if (group.scaleRangeX.Count > 0)
                    d.applyScale.X *= LerpCharacterCustomizationMultiplyBoneParam(
                        sub.scaleBoundMin.X,
                        sub.scaleBoundMax.X,
                        v
                    );
                if (group.scaleRangeY.Count > 0)
                    d.applyScale.Y *= LerpCharacterCustomizationMultiplyBoneParam(
                        sub.scaleBoundMin.Y,
                        sub.scaleBoundMax.Y,
                        v
                    );
                if (group.scaleRangeZ.Count > 0)
                    d.applyScale.Z *= LerpCharacterCustomizationMultiplyBoneParam(
                        sub.scaleBoundMin.Z,
                        sub.scaleBoundMax.Z,
                        v
                    );
            }
        }
    }

    public void RevertCharacterCustomizationBones()
    {
        // Forgetting the id lets SetBoneParms build the same configuration again. The slider
        // values are not touched, so a later apply moves the bones once more.
        m_boneParmConfigId = 0;
        foreach (var group in m_GroupCharacterCustomizationBones)
            RevertOneGroupBones(group);
    }

    public void RevertOneGroupBones(GroupCharacterCustomizationBone group)
    {
        foreach (var sub in group.subbCharacterCustomizationBones)
        {
            if (
                !m_BoneObjCache.TryGetValue(BoneKey(sub.boneName), out var bone)
                || !EngineObject.IsAlive(bone)
            )
                continue;
            // Writes the pose recorded by InitBones, which also overwrites what a preset put on
            // this bone.
            bone.LocalPosition = sub.originPos;
            bone.LocalEulerAngles = sub.originEuleragles;
            bone.LocalScale = sub.originScale;
        }
    }

    public void CharacterCustomizationHelperReset()
    {
        // Resets the sliders without moving a bone; the neutral pose shows at the next
        // ApplyCharacterCustomizationToBones.
        foreach (var group in m_GroupCharacterCustomizationBones)
            group.valRange = 0.5f;
    }

    /// <summary>A random look: every slider, the wrinkles, the skin and the make-up strengths, then applied.</summary>
    public void CharacterCustomizationHelperRandom()
    {
        // The values are all drawn before the two apply calls, so the face and the bones are
        // worked out from the complete new look.
        foreach (var group in m_GroupCharacterCustomizationBones)
            group.valRange = s_Random.NextSingle();
        RandomFace();
        ApplyCharacterCustomizationToRT(false);
        ApplyCharacterCustomizationToBones();
    }

    public void CharacterCustomizationHelperFinish()
    {
        // Reverting needs both the groups and the cache, so it has to happen before this call.
        m_GroupCharacterCustomizationBones.Clear();
        m_GroupCharacterCustomizationBonesDict.Clear();
        m_BoneObjCache.Clear();
    }

    /// <summary>
    /// Caches the bones a preset names. The slider bones stay cached beside them, so that sliders moved after a
    /// preset, and reverting, still reach their bones.
    /// </summary>
    public void CacheBoneObjs(Dictionary<int, List<float>> bondData)
    {
        var joints = EngineObject.IsAlive(m_SkeletonGO)
            ? m_SkeletonGO.Transform.Find("Joints")
            : null;
        if (joints == null)
            return;
        // A preset holds keys and not names, so the bones are found by hashing the name of each
        // active transform and looking for that key.
        foreach (var t in ActiveTransforms(joints))
        {
            int key = BoneKey(t.SceneObject.Name);
            if (bondData.ContainsKey(key))
                m_BoneObjCache[key] = t;
        }
    }

    public void SetBoneParamsData(Dictionary<int, List<float>> bondData)
    {
        CacheBoneObjs(bondData);
        foreach (var (key, values) in bondData)
        {
            // The nine values are position, Euler angles and scale, three each in that order. A
            // wrong count is logged and skips that bone, not the rest of the preset.
            if (values.Count != 9)
            {
                ErrorFormat(
                    "SetBoneParamsData Error:  key {0}, vlaues count is {1}, not equals 9",
                    key,
                    values.Count
                );
                continue;
            }
            if (!m_BoneObjCache.TryGetValue(key, out var bone))
            {
                ErrorFormat("SetBoneParamsData Error: cannot find bone {0}", key);
                continue;
            }
            // These are complete local values, not distances from the origin. The sliders do not
            // learn of them, so a later slider apply writes over the bones that sliders move.
            bone.LocalPosition = new Vector3(values[0], values[1], values[2]);
            bone.LocalEulerAngles = new Vector3(values[3], values[4], values[5]);
            bone.LocalScale = new Vector3(values[6], values[7], values[8]);
        }
    }

    public void SetFaceBlendShape(int index, float value)
    {
        if (m_isStartCacheApply)
        {
            // Keeps the latest weight per index, so setting an index twice during the wait sends
            // one weight at the end.
            m_readyApplyBlendShape[index] = value;
            m_isReadyApplyBlendShape = true;
            return;
        }
        SendBlendShape(index, value);
        // Recorded even when no mesh has this index, so a later refresh tries it again on whatever
        // the renderers hold then.
        m_setBlendShapeParams[index] = value;
    }

    void SendBlendShape(int index, float value)
    {
        // The head's meshes may have different numbers of blend shapes, so the index is checked
        // per renderer: index 10 is skipped on a mesh with 10 shapes, whose last index is 9.
        foreach (var r in m_FaceRenderers)
            if (
                EngineObject.IsAlive(r)
                && EngineObject.IsAlive(r.SharedMesh)
                && r.SharedMesh.BlendShapeCount > index
                && index >= 0
            )
                r.SetBlendShapeWeight(index, value);
    }

    public void RefreshFaceBlendShape()
    {
        // Sends straight to the renderers, so it takes effect even while changes are held back.
        foreach (var (index, value) in m_setBlendShapeParams)
            SendBlendShape(index, value);
    }

    public void SetBlendShapeData(Dictionary<int, float> blendData)
    {
        // Goes through SetFaceBlendShape, so the weights are held back during a wait and recorded
        // like single ones.
        foreach (var (index, value) in blendData)
            SetFaceBlendShape(index, value);
    }

    /// <summary>
    /// Hands out the live dictionary: later weights show up in it, Reset empties it, and a change
    /// made by the caller would be sent at the next refresh.
    /// </summary>
    public Dictionary<int, float> GetBlendShapeData() => m_setBlendShapeParams;

    /// <summary>
    /// The one place that decides whether there is a face material to work on; it is null with no
    /// renderers, after the material was destroyed and after the character has finished.
    /// </summary>
    Material? FirstFaceMaterial =>
        m_BaseFaceMaterials.Length > 0 && EngineObject.IsAlive(m_BaseFaceMaterials[0])
            ? m_BaseFaceMaterials[0]
            : null;

    public void SetFaceTex(string propertyName, Texture2D? tex)
    {
        // There is room for one waiting texture, so a second call during the wait replaces the
        // first, whatever its property name.
        if (m_isStartCacheApply)
        {
            m_readySetFaceTexPropertyName = propertyName;
            m_readySetFaceTexture = tex;
            m_isReadySetFaceTex = true;
            return;
        }
        // A null texture or a property the material does not have leaves the material as it is.
        if (tex != null && FirstFaceMaterial is { } m && m.HasProperty(propertyName))
            m.SetTexture(propertyName, tex);
    }

    public void SetFaceMaterialFloatValue(string propertyName, float value)
    {
        // Not held back during a wait: the value is written at once.
        if (FirstFaceMaterial is { } m && m.HasProperty(propertyName))
            m.SetFloat(propertyName, value);
    }

    public void StartCacheApply()
    {
        // A second start during a wait is ignored; going on would drop the bone and texture
        // changes already noted.
        if (m_isStartCacheApply)
            return;
        m_isStartCacheApply = true;
        m_isReadyApplyBone = false;
        m_isReadySetFaceTex = false;
    }

    public void FinishCacheApply()
    {
        if (!m_isStartCacheApply)
            return;
        // Cleared before anything is applied, since the calls below would otherwise only record
        // their change again. The face texture side calls this when a composition ends, so a later
        // call by the owner finds nothing to do.
        m_isStartCacheApply = false;
        if (m_isReadyApplyBone)
        {
            m_isReadyApplyBone = false;
            ApplyCharacterCustomizationToBones();
        }
        if (m_isReadySetFaceTex)
        {
            m_isReadySetFaceTex = false;
            // A wait that ended with a null texture or an empty name changes nothing on the
            // material.
            if (
                !string.IsNullOrEmpty(m_readySetFaceTexPropertyName)
                && m_readySetFaceTexture != null
            )
                SetFaceTex(m_readySetFaceTexPropertyName, m_readySetFaceTexture);
            m_readySetFaceTexPropertyName = "";
            m_readySetFaceTexture = null;
        }
        if (m_isReadyApplyBlendShape)
        {
            m_isReadyApplyBlendShape = false;
            // With the flag cleared, SetFaceBlendShape writes to m_setBlendShapeParams and not to
            // the dictionary being walked here.
            foreach (var (index, value) in m_readyApplyBlendShape)
                SetFaceBlendShape(index, value);
            m_readyApplyBlendShape.Clear();
        }
    }

    /// <summary>A second registration of the character: back to its neutral look, keeping its head.</summary>
    public void Reset()
    {
        m_setBlendShapeParams.Clear();
        // The groups and the bone cache are kept, and the cleared configuration id lets the next
        // SetBoneParms build them anew.
        RevertCharacterCustomizationBones();
        ResetFaceTextures();
    }

    /// <summary>The character goes: bones back, state emptied, generated textures and face materials released.</summary>
    public void FinishCharacterCustomizationRuntime()
    {
        // The order matters: reverting uses the groups and the bone cache that the next call
        // empties.
        RevertCharacterCustomizationBones();
        CharacterCustomizationHelperFinish();
        FinishFaceTextures();
        foreach (var m in m_BaseFaceMaterials)
            if (EngineObject.IsAlive(m))
                EngineObject.Destroy(m);
        // With no materials left FirstFaceMaterial is null, so a composition that finishes late
        // binds nothing and new requests are refused.
        m_BaseFaceMaterials = [];
        m_readySetFaceTexPropertyName = "";
        m_readySetFaceTexture = null;
    }
}
#pragma warning restore IDE1006
