using VxEngine;
using VxEngine.Rendering;

namespace VxGame.CharacterCustomization.Runtime;

/// <summary>
/// Turns one head's expression blend shapes into the 21 wrinkle weights its face shader reads, damping some of them
/// while the jaw is open.
/// </summary>
// The fields keep the names the face shader and character setups know them by.
#pragma warning disable IDE1006
public sealed class WrinkleHelper
{
    public const int WrinkleSlotCount = 21;
    public const string WrinkleInfos = "wrinkleInfos";
    static readonly int s_WrinkleInfosId = Shader.PropertyToID(WrinkleInfos);

    /// <summary>Expression shape name to the wrinkle slot it drives; several shapes share a slot.</summary>
    public static readonly KeyValuePair<string, int>[] blendShapeToShaderIds =
    [
        new("blendShape1.browDown_L", 1),
        new("blendShape1.browDown_R", 2),
        new("blendShape1.browInnerUp", 3),
        new("blendShape1.browOuterUp_L", 4),
        new("blendShape1.browOuterUp_R", 5),
        new("blendShape1.cheekPuff", 6),
        new("blendShape1.cheekSquint_L", 7),
        new("blendShape1.cheekSquint_R", 8),
        new("blendShape1.mouthDimple_L", 9),
        new("blendShape1.mouthDimple_R", 10),
        new("blendShape1.mouthFrown_L", 9),
        new("blendShape1.mouthFrown_R", 10),
        new("blendShape1.mouthFunnel", 6),
        new("blendShape1.mouthLeft", 9),
        new("blendShape1.mouthPress_L", 11),
        new("blendShape1.mouthPress_R", 12),
        new("blendShape1.mouthPucker", 6),
        new("blendShape1.mouthRight", 10),
        new("blendShape1.mouthShrugLower", 19),
        new("blendShape1.mouthSmile_L", 13),
        new("blendShape1.mouthSmile_R", 14),
        new("blendShape1.mouthStretch_L", 11),
        new("blendShape1.mouthStretch_R", 12),
        new("blendShape1.mouthUpperUp_L", 15),
        new("blendShape1.mouthUpperUp_R", 16),
        new("blendShape1.noseSneer_L", 17),
        new("blendShape1.noseSneer_R", 18),
    ];

    /// <summary>A driver shape and the shapes whose wrinkles it damps, each with the factor reached at full weight.</summary>
    public static readonly KeyValuePair<
        string,
        KeyValuePair<string, float>[]
    >[] blendShapeWeightConfig =
    [
        new(
            "blendShape1.jawOpen",
            [
                new("blendShape1.cheekPuff", 0.5f),
                new("blendShape1.mouthFunnel", 0.5f),
                new("blendShape1.mouthPucker", 0.5f),
                new("blendShape1.mouthDimple_L", 0.5f),
                new("blendShape1.mouthDimple_R", 0.5f),
            ]
        ),
    ];

    static readonly Dictionary<string, int> s_ShapeSlots = blendShapeToShaderIds.ToDictionary(
        e => e.Key,
        e => e.Value
    );

    internal SceneObject? headGO;
    internal Material? faceMaterial;
    internal SkinnedMeshRenderer? headSkinRenderer;
    internal readonly float[] blendShapeArray = new float[WrinkleSlotCount];
    internal readonly Dictionary<string, int> blendShapeToIndex = [];
    internal bool IsActive;

    // The mesh index of every wrinkle shape in table order (-1 when missing), and of each damping driver and its
    // damped slots, found again whenever the renderer changes.
    readonly int[] m_ShapeIndex = new int[blendShapeToShaderIds.Length];
    readonly int[] m_DriverIndex = new int[blendShapeWeightConfig.Length];

    static readonly List<SkinnedMeshRenderer> s_Search = [];

    public WrinkleHelper(SceneObject head)
    {
        headGO = head;
        RefreshHeadRenderer();
    }

    public void RefreshHeadRenderer()
    {
        if (EngineObject.IsAlive(headGO))
            SetHeadRenderer(FindBlendShapeRenderer(headGO));
    }

    /// <summary>The first active skinned renderer under the object whose mesh has blend shapes.</summary>
    public static SkinnedMeshRenderer? FindBlendShapeRenderer(SceneObject go)
    {
        s_Search.Clear();
        go.GetComponentsInChildren(s_Search);
        SkinnedMeshRenderer? found = null;
        foreach (var r in s_Search)
            if (EngineObject.IsAlive(r.SharedMesh) && r.SharedMesh.BlendShapeCount > 0)
            {
                found = r;
                break;
            }
        s_Search.Clear();
        return found;
    }

    public void SetHeadRenderer(SkinnedMeshRenderer? renderer)
    {
        headSkinRenderer = renderer;
        if (renderer == null)
        {
            faceMaterial = null;
            return;
        }
        faceMaterial = FindFaceMaterial(renderer);
        if (faceMaterial == null || renderer.SharedMesh is not { } mesh)
            return;
        // Names are added or replaced, never removed: a level's mesh may lack shapes another level has.
        for (int i = 0; i < mesh.BlendShapeCount; i++)
            blendShapeToIndex[mesh.GetBlendShape(i).Name] = i;
        for (int i = 0; i < m_ShapeIndex.Length; i++)
            m_ShapeIndex[i] = blendShapeToIndex.GetValueOrDefault(blendShapeToShaderIds[i].Key, -1);
        for (int i = 0; i < m_DriverIndex.Length; i++)
            m_DriverIndex[i] = blendShapeToIndex.GetValueOrDefault(
                blendShapeWeightConfig[i].Key,
                -1
            );
    }

    /// <summary>The renderer's first material whose name contains "Face", or null.</summary>
    public static Material? FindFaceMaterial(SkinnedMeshRenderer renderer)
    {
        foreach (var m in renderer.Materials)
            if (EngineObject.IsAlive(m) && m.Name.Contains("Face", StringComparison.Ordinal))
                return m;
        return null;
    }

    public void Update()
    {
        if (
            !IsActive
            || !EngineObject.IsAlive(headSkinRenderer)
            || !EngineObject.IsAlive(faceMaterial)
            || blendShapeToIndex.Count == 0
        )
            return;
        Array.Clear(blendShapeArray);
        for (int s = 0; s < m_ShapeIndex.Length; s++)
        {
            // A head missing any wrinkle shape is not a wrinkle head: its material is left as it is.
            int index = m_ShapeIndex[s];
            if (index < 0)
                return;
            int slot = blendShapeToShaderIds[s].Value;
            float w = MathF.Min(headSkinRenderer.GetBlendShapeWeight(index) / 100f * 2f, 1f);
            blendShapeArray[slot] = MathF.Max(blendShapeArray[slot], w);
        }
        for (int d = 0; d < m_DriverIndex.Length; d++)
        {
            // A head without the driver shape keeps its wrinkles undamped.
            int driverIndex = m_DriverIndex[d];
            if (driverIndex < 0)
                continue;
            float j = MathF.Min(headSkinRenderer.GetBlendShapeWeight(driverIndex) / 100f, 1f);
            foreach (var (shape, factor) in blendShapeWeightConfig[d].Value)
            {
                int slot = s_ShapeSlots[shape];
                float v = blendShapeArray[slot];
                blendShapeArray[slot] = v + (factor * v - v) * j;
            }
        }
        faceMaterial.SetFloatArray(s_WrinkleInfosId, blendShapeArray);
    }
}
#pragma warning restore IDE1006
