using VxEngine;

namespace VxGame.HIMR;

public sealed unsafe partial class SharedRendererData
{
    /// <summary>Adds a batch per level and sub-mesh for the camera passes; each reads the opaque block's record.</summary>
    public void ExtractOpaqueRenderers(BatchGroup group, Dictionary<int, nint> remap)
    {
        if (castShadows == ShadowCastingMode.ShadowsOnly)
            return;
        for (int l = 0; l < meshLOD.Length && l < kMaxLodCount; l++)
        {
            var mesh = meshLOD[l].mesh;
            if (!IsAlive(mesh))
                continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (
                    !GetMaterialAndShaderPass(
                        out var material,
                        out _,
                        l,
                        s,
                        PassType.DrawObject,
                        false
                    )
                )
                    continue;
                int batch = group.AddBatch(
                    mesh,
                    s,
                    material!,
                    layer,
                    ShadowCastingMode.Off,
                    true,
                    false,
                    mesh.Bounds,
                    0,
                    GetPropertyBlock(kOpaquePassIndex, l),
                    ~0UL
                );
                remap[batch] = (nint)GetRecord(kOpaquePassIndex, l);
            }
        }
    }

    /// <summary>
    /// Adds a batch per shadow level and sub-mesh for the shadow passes; each reads block 0's record, which the
    /// culling callback advances to the slice's block.
    /// </summary>
    public void ExtractShadowRenderers(BatchGroup group, Dictionary<int, nint> remap)
    {
        if (castShadows == ShadowCastingMode.Off)
            return;
        var set = LodSetFor(PassType.ShadowCast);
        for (int l = 0; l < set.Length && l < kMaxLodCount; l++)
        {
            var mesh = set[l].mesh;
            if (!IsAlive(mesh))
                continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (
                    !GetMaterialAndShaderPass(
                        out var material,
                        out _,
                        l,
                        s,
                        PassType.ShadowCast,
                        useShadowProxy
                    )
                )
                    continue;
                int batch = group.AddBatch(
                    mesh,
                    s,
                    material!,
                    layer,
                    ShadowCastingMode.ShadowsOnly,
                    false,
                    shadowCastingStatic,
                    mesh.Bounds,
                    0,
                    GetPropertyBlock(0, l),
                    ~0UL
                );
                remap[batch] = (nint)GetRecord(0, l);
            }
        }
    }
}
