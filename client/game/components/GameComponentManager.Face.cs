using Game.Common;
using ViDizurevoz;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.AIAnimation;
using GameLog = VxGame.Log.Log;

namespace Game.ComponentManagement;

/// <summary>A mouth action being played: frames of mouth blend-shape weights (0 to 1) and the time of each.</summary>
public sealed class MouthActionData
{
    internal float playTime;
    internal int dataIndex;
    internal List<float[]> clipData = [];
    internal List<float> timeData = [];

    // The mesh index of each mouth shape, found once for the mesh and name list they were found on.
    internal int[] shapeIndex = [];
    internal Mesh? indexedMesh;
    internal string[]? indexedNames;
}

// Talking faces: a phoneme text becomes timed frames of mouth blend-shape weights, played on the face renderer with
// linear steps between frames in every late update.
public sealed partial class GameComponentManager
{
    readonly Dictionary<int, SkinnedMeshRenderer> m_FaceRenderers = [];
    readonly Dictionary<int, MouthActionData> m_PlayingMouthActions = [];
    readonly List<VxEngine.Animation.Animator> m_FaceSearch = [];
    readonly List<int> m_MouthWalk = [];
    string[] m_MouthShapeNames = [];

    // The blend-shape names of m_MouthShapeNames, made once per name list so that playing makes no garbage.
    string[] m_MouthShapeFullNames = [];

    public void RegisterFaceRenderer(int viewId)
    {
        if (SceneObjectOf(viewId) is not { } go)
            return;
        m_FaceSearch.Clear();
        go.GetComponentsInChildren(m_FaceSearch);
        foreach (var animator in m_FaceSearch)
        {
            var so = animator.SceneObject;
            // An animator tagged as the head without a face mesh has nothing to move: it is passed over.
            if (
                !so.CompareTag(TagDefine.Head)
                || so.GetComponent<SkinnedMeshRenderer>() is not { } face
            )
                continue;
            m_FaceRenderers.Add(viewId, face);
        }
        m_FaceSearch.Clear();
    }

    public void UnregisterFaceRenderer(int viewId)
    {
        m_FaceRenderers.Remove(viewId);
        m_PlayingMouthActions.Remove(viewId);
    }

    public void ClearFaceRenderer()
    {
        m_FaceRenderers.Clear();
        m_PlayingMouthActions.Clear();
    }

    /// <summary>The face renderer of a view, or null.</summary>
    [ScriptHidden]
    public SkinnedMeshRenderer? GetFaceRenderer(int viewId) =>
        m_FaceRenderers.GetValueOrDefault(viewId);

    public void PlayMouthAction(int viewId, string phonemeData)
    {
        if (!m_FaceRenderers.ContainsKey(viewId))
            return;
        int result = PhonemeToBlendShape.GetBSDatasByPhoneme(
            ref phonemeData,
            out var frames,
            out var times
        );
        // The converter has said why on the console; the mouth keeps what it was doing.
        if (result != 0)
            return;
        PlayMouthAction(viewId, frames, times, s_MouthShapes);
    }

    static readonly string[] s_MouthShapes = PhonemeToBlendShape.MouthShapeNames();

    /// <summary>(Re)starts a mouth action from time 0 with converted frames; the mouth blend-shape names come with them.</summary>
    [ScriptHidden]
    public void PlayMouthAction(
        int viewId,
        List<float[]> frames,
        List<float> times,
        string[] mouthShapeNames
    )
    {
        if (!m_FaceRenderers.ContainsKey(viewId))
            return;
        if (!ReferenceEquals(m_MouthShapeNames, mouthShapeNames))
        {
            m_MouthShapeNames = mouthShapeNames;
            m_MouthShapeFullNames = Array.ConvertAll(mouthShapeNames, ShapeName);
        }
        if (!m_PlayingMouthActions.TryGetValue(viewId, out var data))
            m_PlayingMouthActions[viewId] = data = new MouthActionData();
        data.playTime = 0f;
        data.dataIndex = 0;
        data.clipData = frames;
        data.timeData = times;
    }

    public void ClearMouthAction(int viewId)
    {
        if (!m_FaceRenderers.TryGetValue(viewId, out var face))
            return;
        m_PlayingMouthActions.Remove(viewId);
        if (!EngineObject.IsAlive(face) || face.SharedMesh is not { } mesh)
            return;
        foreach (var name in m_MouthShapeNames)
        {
            // Every mouth shape the player drives goes back to rest, the first of the mesh's shapes too.
            int index = mesh.GetBlendShapeIndex(ShapeName(name));
            if (index >= 0 && index < mesh.BlendShapeCount)
                face.SetBlendShapeWeight(index, 0f);
        }
    }

    static string ShapeName(string key) => "blendShape1." + key;

    /// <summary>Advances every mouth action and applies its weights; entries stay until cleared or replaced.</summary>
    void PlayMouthActions(float elapseSeconds)
    {
        if (m_PlayingMouthActions.Count == 0)
            return;
        m_MouthWalk.Clear();
        foreach (int id in m_PlayingMouthActions.Keys)
            m_MouthWalk.Add(id);
        foreach (int viewId in m_MouthWalk)
        {
            if (!m_PlayingMouthActions.TryGetValue(viewId, out var data))
                continue;
            if (!m_FaceRenderers.TryGetValue(viewId, out var face) || !EngineObject.IsAlive(face))
                continue;
            if (face.SharedMesh is not { } mesh || mesh.BlendShapeCount == 0)
                continue;
            int n = data.timeData.Count;
            if (n < 2 || data.dataIndex > n)
                continue;
            int i = data.dataIndex;
            while (i < n && data.playTime >= data.timeData[i])
                i++;
            data.dataIndex = i;
            int a = Math.Max(i, 1);
            if (
                !ReferenceEquals(data.indexedMesh, mesh)
                || !ReferenceEquals(data.indexedNames, m_MouthShapeFullNames)
            )
            {
                data.indexedMesh = mesh;
                data.indexedNames = m_MouthShapeFullNames;
                data.shapeIndex = Array.ConvertAll(m_MouthShapeFullNames, mesh.GetBlendShapeIndex);
            }
            for (int k = 0; k < m_MouthShapeNames.Length; k++)
            {
                float w;
                if (a == n)
                    w = data.clipData[a - 1][k];
                else
                {
                    float t0 = data.timeData[a - 1],
                        t1 = data.timeData[a];
                    float t = t1 > t0 ? Math.Clamp((data.playTime - t0) / (t1 - t0), 0f, 1f) : 1f;
                    w =
                        data.clipData[a - 1][k]
                        + (data.clipData[a][k] - data.clipData[a - 1][k]) * t;
                }
                string name = m_MouthShapeFullNames[k];
                int index = data.shapeIndex[k];
                if (index == -1)
                    GameLog.Error(
                        "ComponentManager",
                        "GameComponentManager OnLateUpdate the Renderer:"
                            + face.SceneObject.Name
                            + " Mesh:"
                            + mesh.Name
                            + " wrong BlendShape propertyName: "
                            + name,
                        false
                    );
                else
                    face.SetBlendShapeWeight(index, w * 100f);
            }
            data.playTime += elapseSeconds;
        }
        m_MouthWalk.Clear();
    }

    public override void OnLateUpdate(float elapseSeconds, float realElapseSeconds) =>
        PlayMouthActions(elapseSeconds);
}
