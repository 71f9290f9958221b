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

    // The action's own frames and times, refilled by each line converted for it; clipData and timeData are these,
    // or lists a caller handed in.
    internal readonly List<float[]> ownFrames = [];
    internal readonly List<float> ownTimes = [];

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
        EndMouthAction(viewId);
    }

    public void ClearFaceRenderer()
    {
        m_FaceRenderers.Clear();
        foreach (var data in m_PlayingMouthActions.Values)
            GiveBack(data);
        m_PlayingMouthActions.Clear();
    }

    // Ended mouth actions with their frame buffers, for the next line any face speaks: a character says a line,
    // is cleared and speaks again, over and over.
    readonly Stack<MouthActionData> m_SpareMouthActions = [];
    const int SpareMouthActions = 8;

    void EndMouthAction(int viewId)
    {
        if (m_PlayingMouthActions.Remove(viewId, out var data))
            GiveBack(data);
    }

    void GiveBack(MouthActionData data)
    {
        if (m_SpareMouthActions.Count == SpareMouthActions)
            return;
        // Nothing of the caller's or the mesh's is held while it waits.
        data.clipData = data.ownFrames;
        data.timeData = data.ownTimes;
        data.indexedMesh = null;
        data.indexedNames = null;
        m_SpareMouthActions.Push(data);
    }

    /// <summary>The face renderer of a view, or null.</summary>
    [ScriptHidden]
    public SkinnedMeshRenderer? GetFaceRenderer(int viewId) =>
        m_FaceRenderers.GetValueOrDefault(viewId);

    public void PlayMouthAction(int viewId, string phonemeData)
    {
        if (!m_FaceRenderers.ContainsKey(viewId))
            return;
        // Converted into lists kept here, so that the mouth playing keeps its frames if the text is refused.
        int result = PhonemeToBlendShape.GetBSDatasByPhoneme(
            phonemeData,
            m_ConvertedFrames,
            m_ConvertedTimes
        );
        // The converter has said why on the console; the mouth keeps what it was doing.
        if (result != 0)
            return;
        var data = Start(viewId, s_MouthShapes);
        CopyFrames(m_ConvertedFrames, data.ownFrames);
        data.ownTimes.Clear();
        data.ownTimes.AddRange(m_ConvertedTimes);
        data.clipData = data.ownFrames;
        data.timeData = data.ownTimes;
    }

    readonly List<float[]> m_ConvertedFrames = [];
    readonly List<float> m_ConvertedTimes = [];

    // Copies the frames into the arrays the target holds, adding arrays only past its end.
    static void CopyFrames(List<float[]> from, List<float[]> into)
    {
        for (int i = 0; i < from.Count; i++)
        {
            var frame = from[i];
            if (i == into.Count)
                into.Add(new float[frame.Length]);
            else if (into[i].Length != frame.Length)
                into[i] = new float[frame.Length];
            frame.CopyTo(into[i], 0);
        }
        into.RemoveRange(from.Count, into.Count - from.Count);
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
        var data = Start(viewId, mouthShapeNames);
        data.clipData = frames;
        data.timeData = times;
    }

    // The view's mouth action, from time 0, with the names its frames' weights are for.
    MouthActionData Start(int viewId, string[] mouthShapeNames)
    {
        if (!ReferenceEquals(m_MouthShapeNames, mouthShapeNames))
        {
            m_MouthShapeNames = mouthShapeNames;
            m_MouthShapeFullNames = Array.ConvertAll(mouthShapeNames, ShapeName);
        }
        if (!m_PlayingMouthActions.TryGetValue(viewId, out var data))
            m_PlayingMouthActions[viewId] = data = m_SpareMouthActions.TryPop(out var spare)
                ? spare
                : new MouthActionData();
        data.playTime = 0f;
        data.dataIndex = 0;
        return data;
    }

    public void ClearMouthAction(int viewId)
    {
        if (!m_FaceRenderers.TryGetValue(viewId, out var face))
            return;
        EndMouthAction(viewId);
        if (!EngineObject.IsAlive(face) || face.SharedMesh is not { } mesh)
            return;
        foreach (var name in m_MouthShapeFullNames)
        {
            // Every mouth shape the player drives goes back to rest, the first of the mesh's shapes too.
            int index = mesh.GetBlendShapeIndex(name);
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
                if (data.shapeIndex.Length != m_MouthShapeFullNames.Length)
                    data.shapeIndex = new int[m_MouthShapeFullNames.Length];
                for (int k = 0; k < data.shapeIndex.Length; k++)
                    data.shapeIndex[k] = mesh.GetBlendShapeIndex(m_MouthShapeFullNames[k]);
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
