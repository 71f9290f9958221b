using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.HIMR;

/// <summary>Both ends of the wind support of one shared data: the live tree's renderer and how many blocks use it.</summary>
public sealed class HimrRendererPair
{
    internal SharedRendererData himrSharedRendererData = null!;
    internal MeshRenderer? himrPrefanInstanceMeshRenderer;
    internal int _referenceCount;
}

/// <summary>
/// Instanced trees have no scene object for the wind to move, so one live copy of each kind's tree template stands
/// under a root that survives scene loads; every frame its renderer's wind values are copied into the kind's
/// shared block, which the passes copy into the blocks they draw with.
/// </summary>
public sealed class WindSupportManager
{
    static WindSupportManager? s_Instance;
    SceneObject? m_WindSupportRoot;
    readonly Dictionary<SharedRendererData, HimrRendererPair> m_HimrPairDictionary = [];

    public static WindSupportManager Instance => s_Instance ??= new WindSupportManager();

    /// <summary>Forgets the instance and its pairs; the next use starts afresh.</summary>
    public static void Release() => s_Instance = null;

    /// <summary>Live pairs, for tests.</summary>
    public int PairCount => m_HimrPairDictionary.Count;

    public bool TryGetPair(SharedRendererData data, out HimrRendererPair pair) =>
        m_HimrPairDictionary.TryGetValue(data, out pair!);

    public void Register(SharedRendererData data)
    {
        if (m_HimrPairDictionary.TryGetValue(data, out var existing))
        {
            existing._referenceCount++;
            return;
        }
        var copy = EngineObject.Instantiate(data.treePrefab!, GetWindRoot());
        var renderer = GetMeshRenderer(copy);
        if (renderer == null)
            EngineLog.Error("Wrongly Load empty mesh renderer for " + data.Name);
        m_HimrPairDictionary.Add(
            data,
            new HimrRendererPair
            {
                himrSharedRendererData = data,
                himrPrefanInstanceMeshRenderer = renderer,
                _referenceCount = 1,
            }
        );
    }

    public void UnRegister(SharedRendererData data)
    {
        if (!m_HimrPairDictionary.TryGetValue(data, out var pair))
            return;
        if (pair._referenceCount > 1)
        {
            pair._referenceCount--;
            return;
        }
        if (EngineObject.IsAlive(pair.himrPrefanInstanceMeshRenderer))
        {
            // The live copy is the root of the template's copy, which holds the "Renderer" child: found upwards
            // from the renderer to the wind root, whatever depth the renderer sits at.
            var copy = LiveCopyOf(pair.himrPrefanInstanceMeshRenderer.SceneObject);
            if (copy != null)
                EngineObject.Destroy(copy);
        }
        m_HimrPairDictionary.Remove(data);
    }

    SceneObject? LiveCopyOf(SceneObject o)
    {
        var t = o.Transform;
        var root = m_WindSupportRoot?.Transform;
        while (t.Parent != null && t.Parent != root)
            t = t.Parent;
        return t.Parent == root ? t.SceneObject : null;
    }

    public Transform GetWindRoot()
    {
        if (m_WindSupportRoot == null || !EngineObject.IsAlive(m_WindSupportRoot))
        {
            m_WindSupportRoot = new SceneObject("himrPrefabInstancesForWind");
            m_WindSupportRoot.AddComponent<WindUpdateModule>();
            SceneObject.KeepAlive(m_WindSupportRoot);
        }
        return m_WindSupportRoot.Transform;
    }

    /// <summary>The first mesh renderer on or under the copy's first direct child named "Renderer", or none.</summary>
    public static MeshRenderer? GetMeshRenderer(SceneObject copy)
    {
        var t = copy.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == "Renderer")
                return child.SceneObject.GetComponentInChildren<MeshRenderer>(true);
        }
        return null;
    }

    public void UpdateHimrMaterialBlocks()
    {
        foreach (var pair in m_HimrPairDictionary.Values)
        {
            var renderer = pair.himrPrefanInstanceMeshRenderer;
            if (!EngineObject.IsAlive(renderer))
                continue;
            var data = pair.himrSharedRendererData;
            data.m_SharedProperyUsed = true;
            if (renderer.PropertyBlock is { } block)
                data.propertySheet.CopyFrom(block);
        }
    }
}

/// <summary>Copies the live trees' wind values into the scenery each frame, before rendering.</summary>
public sealed class WindUpdateModule : Behaviour
{
    protected override void LateUpdate() => WindSupportManager.Instance.UpdateHimrMaterialBlocks();
}

/// <summary>
/// The wind that sways a tree: writes its strength, direction and phase into the tree renderer's property block
/// every frame, which the scenery shader bends the crown by. Instanced trees get the values through the live copy
/// that the wind support keeps.
/// </summary>
public sealed class TreeWindComponent : Behaviour
{
    public static readonly int WindId = Shader.PropertyToID("_TreeWind");

    /// <summary>Bend of the crown in metres at full gust.</summary>
    public float Strength = 0.35f;

    /// <summary>Gusts a second.</summary>
    public float Frequency = 0.6f;

    /// <summary>Direction the wind blows towards, on the ground.</summary>
    internal Vector2 Direction = new(1f, 0.3f);

    protected override void Update()
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (!IsAlive(renderer))
            return;
        var block = renderer.PropertyBlock ??= new MaterialPropertyBlock();
        var d = Direction.LengthSquared() > 1e-6f ? Vector2.Normalize(Direction) : Vector2.UnitX;
        float phase = (float)Clock.Time * Frequency * MathF.Tau;
        block.SetVector(WindId, new Vector4(d.X * Strength, d.Y * Strength, phase, Frequency));
    }
}
