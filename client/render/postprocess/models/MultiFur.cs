using VxEngine;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>
/// Fur drawn as stacked shells: the renderer gets one base material and <see cref="count"/> copies of a fur
/// material, each told its place in the stack through "_FurStep", and the engine draws the mesh once more for
/// every material past its last sub-mesh.
/// </summary>
public sealed class MultiFur : Behaviour
{
#pragma warning disable CA1051, IDE1006 // Settings as content writes them.
    /// <summary>How many shells are drawn over the base surface.</summary>
    internal int count = 5;

    /// <summary>The material of the base surface.</summary>
    internal Material? baseMat;

    /// <summary>The template of every shell.</summary>
    internal Material? furMat;
#pragma warning restore CA1051, IDE1006

    /// <summary>The id of "_FurStep", a shell's height in the stack (k / (count + 1)).</summary>
    internal readonly int PROP_ID = Shader.PropertyToID("_FurStep");

    MaterialRenderer? m_Renderer;
    Material[] m_Mats = [];

    /// <summary>The object's renderer, taken on waking.</summary>
    public MaterialRenderer? renderer => m_Renderer;

    /// <summary>The materials in use: the base first, then the shells.</summary>
    public IReadOnlyList<Material> mats => m_Mats;

    /// <inheritdoc/>
    protected override void Awake()
    {
        m_Renderer = SceneObject.GetComponent<MaterialRenderer>();
        ReCreateFurMats();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        DestroyMats(m_Mats);
        m_Mats = [];
    }

    /// <summary>Makes the base copy and one copy of the fur material per shell, and hands them to the renderer.</summary>
    public void ReCreateFurMats()
    {
        if (!IsAlive(m_Renderer) || !IsAlive(baseMat) || !IsAlive(furMat))
            return;
        int shells = Math.Max(count, 0);
        var array = new Material[shells + 1];
        array[0] = new Material(baseMat) { Name = baseMat.Name + " (Fur base)" };
        for (int k = 1; k <= shells; k++)
        {
            var shell = new Material(furMat) { Name = $"{furMat.Name} (Fur shell {k})" };
            shell.SetFloat(PROP_ID, (float)k / (shells + 1));
            array[k] = shell;
        }
        m_Renderer.Materials = array;
        m_Mats = array;
    }

    /// <summary>Rebuilds the materials when the renderer's count no longer matches <see cref="count"/>.</summary>
    public void FreshFurCount()
    {
        if (!IsAlive(m_Renderer))
            return;
        m_Mats = m_Renderer.Materials;
        if (m_Mats.Length != Math.Max(count, 0) + 1)
        {
            DestroyMats(m_Mats);
            ReCreateFurMats();
        }
    }

    /// <summary>Copies the fur material's values into the shells that exist and sets their steps again.</summary>
    public void FreshFurProps()
    {
        if (!IsAlive(m_Renderer) || !IsAlive(baseMat) || !IsAlive(furMat) || m_Mats.Length == 0)
            return;
        for (int k = 1; k <= count; k++)
        {
            if (k >= m_Mats.Length)
                break;
            var shell = m_Mats[k];
            if (!IsAlive(shell))
                continue;
            shell.CopyPropertiesFrom(furMat);
            shell.SetFloat(PROP_ID, (float)k / (count + 1));
        }
    }

    /// <summary>Destroys every material of the array (this client always plays, so always).</summary>
    public static void DestroyMats(Material[] matsToDestroy)
    {
        ArgumentNullException.ThrowIfNull(matsToDestroy);
        foreach (var m in matsToDestroy)
            if (IsAlive(m))
                Destroy(m);
    }
}
