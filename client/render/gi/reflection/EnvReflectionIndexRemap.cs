using System.Numerics;
using VxEngine;

namespace VxGame.EnvReflection;

/// <summary>
/// Which layer of the reflection array each cube id holds: the table the shaders read ("_EnvReflectionRemap", the
/// layer of every cube id, 0 when unmapped) and the bounds given with each layer's cube. Slot 0, the scene's
/// default map, is never given out.
/// </summary>
public sealed class EnvReflectionIndexRemap
{
    private readonly int m_runtimeSize;
    private readonly Dictionary<int, int> m_remapDic = [];
    private readonly bool[] m_usingMark = [];
    private readonly float[] m_remappedIdArray = [];
    private readonly Vector4[] m_reflectionAABBArray = [];
    private static readonly Vector4 m_emptyAABB = new(0, 0, -1, -1);

    public EnvReflectionIndexRemap(int globalSize, int runtimeSize)
    {
        if (globalSize < 3 || runtimeSize < 2)
        {
            EngineLog.Error($"init error, globalSize: {globalSize}, runtimeSize: {runtimeSize}");
            return;
        }
        m_runtimeSize = runtimeSize;
        m_usingMark = new bool[runtimeSize];
        m_remappedIdArray = new float[globalSize];
        m_reflectionAABBArray = new Vector4[runtimeSize];
        Array.Fill(m_reflectionAABBArray, m_emptyAABB);
        m_usingMark[0] = true;
    }

    /// <summary>The published table: the layer of each cube id.</summary>
    public float[] RemappedIdArray => m_remappedIdArray;

    /// <summary>(centre x, centre y, size x, size y) of each layer's bounds, or (0, 0, -1, -1).</summary>
    public Vector4[] ReflectionAABBArray => m_reflectionAABBArray;

    public bool TryGet(int id, out int slot) => m_remapDic.TryGetValue(id, out slot);

    public bool Contains(int id) => m_remapDic.ContainsKey(id);

    /// <summary>Frees the removed ids' layers, then gives the additions, in order, the lowest free layers while any remain.</summary>
    public void RemapIndex(
        IReadOnlyList<(int Id, Bounds Bounds)> cubesToAdd,
        IEnumerable<int> removeList
    )
    {
        if (m_runtimeSize == 0)
            return;
        foreach (int id in removeList)
        {
            if (!m_remapDic.Remove(id, out int slot))
                continue;
            m_usingMark[slot] = false;
            m_remappedIdArray[id] = 0;
            m_reflectionAABBArray[slot] = m_emptyAABB;
        }
        foreach (var (id, bounds) in cubesToAdd)
        {
            if (m_remapDic.Count + 1 >= m_runtimeSize)
                break;
            if (m_remapDic.ContainsKey(id))
                continue;
            int slot = 1;
            while (m_usingMark[slot])
                slot++;
            m_usingMark[slot] = true;
            m_remapDic[id] = slot;
            m_remappedIdArray[id] = slot;
            m_reflectionAABBArray[slot] = new Vector4(
                bounds.Center.X,
                bounds.Center.Y,
                bounds.Size.X,
                bounds.Size.Y
            );
        }
    }
}
