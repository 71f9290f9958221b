/*
 * Holds the property ids of the GI shader values and the methods that write the vector and float
 * ones. Each method asks anew whether the block path is on, then either assigns its fields in the
 * shared block and flushes it, or sets globals through the ids. A new value therefore needs both
 * branches, with the block field and the property string spelled alike. Textures are not written
 * here: InteriorVolume binds its two itself through the ids, on either path.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.GI;

/// <summary>
/// Writes the GI values the shaders read: into the staged GI block, flushed after each group of writes, while the
/// pipeline's block path is on; else as global values of the same names.
/// </summary>
static class GIShaderValues
{
    public static readonly int VolumeCenter = Shader.PropertyToID("_GI_Volume_Center");
    public static readonly int VolumeSize = Shader.PropertyToID("_GI_Volume_Size");
    public static readonly int SceneSizeXZ = Shader.PropertyToID("_GI_Scene_SizeXZ");
    public static readonly int AORemap = Shader.PropertyToID("_GI_AORemapMinMax");
    public static readonly int IndirectRemap = Shader.PropertyToID("_GI_IndirectRemapMinMax");
    public static readonly int NormalOffset = Shader.PropertyToID("_GI_NormalOffset");
    public static readonly int IndirectScale = Shader.PropertyToID("_GI_IndirectScale");
    public static readonly int GlobalMap = Shader.PropertyToID("_GI_GlobalMap");
    public static readonly int IndirectColor = Shader.PropertyToID("_GI_IndirectColor");
    public static readonly int IndirectSH = Shader.PropertyToID("_GI_IndirectSH");
    public static readonly int InteriorColor = Shader.PropertyToID("_GI_InteriorColor");
    public static readonly int InteriorSH = Shader.PropertyToID("_GI_InteriorSH");
    public static readonly int InteriorMin = Shader.PropertyToID("_GI_Interior_Min");
    public static readonly int InteriorMax = Shader.PropertyToID("_GI_Interior_Max");

    /// <summary>
    /// Read again at each call, so a value goes only to the path that is on at that moment;
    /// switching paths does not carry over values written earlier.
    /// </summary>
    static bool Buffers => ConstantBufferManager.Instance.Enabled;

    public static void Center(Vector3 center)
    {
        if (Buffers)
        {
            var block = Wrapper<_GI>.Instance;
            block.data._GI_Volume_Center = center;
            // The assignment above changes only the staged data, so without this call the new
            // centre would wait for a later flush.
            block.Flush();
        }
        else
            Shader.SetGlobalVector(VolumeCenter, new Vector4(center, 0f));
    }

    /// <summary>
    /// Assigns all five values before a single flush, so the block is not flushed with some of them
    /// still old.
    /// </summary>
    public static void Settings(
        Vector3 size,
        Vector2 sceneSize,
        Vector2 ao,
        Vector2 indirect,
        float normalOffset
    )
    {
        if (Buffers)
        {
            var block = Wrapper<_GI>.Instance;
            block.data._GI_Volume_Size = size;
            block.data._GI_Scene_SizeXZ = sceneSize;
            block.data._GI_AORemapMinMax = ao;
            block.data._GI_IndirectRemapMinMax = indirect;
            block.data._GI_NormalOffset = normalOffset;
            block.Flush();
            return;
        }
        Shader.SetGlobalVector(VolumeSize, new Vector4(size, 0f));
        // Globals are set as four-component vectors, so the pair fills x and y and the rest is
        // zero: (256, 128) becomes (256, 128, 0, 0).
        Shader.SetGlobalVector(SceneSizeXZ, new Vector4(sceneSize, 0f, 0f));
        Shader.SetGlobalVector(AORemap, new Vector4(ao, 0f, 0f));
        Shader.SetGlobalVector(IndirectRemap, new Vector4(indirect, 0f, 0f));
        Shader.SetGlobalFloat(NormalOffset, normalOffset);
    }

    public static void Scale(float scale)
    {
        if (Buffers)
        {
            var block = Wrapper<_GI>.Instance;
            block.data._GI_IndirectScale = scale;
            block.Flush();
        }
        else
            Shader.SetGlobalFloat(IndirectScale, scale);
    }

    /// <summary>
    /// Zeroes the volume's centre and size and the scene size only; the remaps, normal offset,
    /// indirect scale and interior box keep their last values.
    /// </summary>
    public static void Off()
    {
        if (Buffers)
        {
            var block = Wrapper<_GI>.Instance;
            block.data._GI_Volume_Center = default;
            block.data._GI_Volume_Size = default;
            block.data._GI_Scene_SizeXZ = default;
            block.Flush();
            return;
        }
        Shader.SetGlobalVector(VolumeCenter, default);
        Shader.SetGlobalVector(VolumeSize, default);
        Shader.SetGlobalVector(SceneSizeXZ, default);
    }

    /// <summary>
    /// Takes the box's two opposite corners, not a centre and size. InteriorVolume passes zero for
    /// both when it is disabled, which leaves a box without extent.
    /// </summary>
    public static void Interior(Vector3 min, Vector3 max)
    {
        if (Buffers)
        {
            var block = Wrapper<_GI>.Instance;
            block.data._GI_Interior_Min = min;
            block.data._GI_Interior_Max = max;
            block.Flush();
            return;
        }
        Shader.SetGlobalVector(InteriorMin, new Vector4(min, 0f));
        Shader.SetGlobalVector(InteriorMax, new Vector4(max, 0f));
    }
}
