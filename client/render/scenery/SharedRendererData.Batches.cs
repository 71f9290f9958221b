using VxEngine;
using VxEngine.Rendering;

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
    /// Adds a batch per level and sub-mesh whose depth pre-pass material is alpha-tested (every sub-mesh of the
    /// impostor level), reading the opaque block's record as the camera passes do. Only groups that take part in
    /// the depth pre-pass have any; the registry's flush leaves them out.
    /// </summary>
    public void ExtractPreDepthRenderers(BatchGroup group, Dictionary<int, nint> remap)
    {
        if (!enableDepthPrepass || castShadows == ShadowCastingMode.ShadowsOnly)
            return;
        if (!shadersAndMaterialsPrepared)
            PrepareShaderPassesAndMaterials();
        for (int l = 0; l < meshLOD.Length && l < kMaxLodCount; l++)
        {
            var mesh = meshLOD[l].mesh;
            if (!IsAlive(mesh))
                continue;
            bool impostor = useImposter && l == meshLOD.Length - 1;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                int k = Math.Min(materials.Length - 1, s);
                bool alphaTested =
                    impostor
                    || ((uint)k < (uint)isMaterialAlphaTest.Length && isMaterialAlphaTest[k]);
                if (
                    !alphaTested
                    || !GetMaterialAndShaderPass(
                        out var material,
                        out _,
                        l,
                        s,
                        PassType.DepthPrepass,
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

    /// <summary>
    /// Records the draws of a pass block into a command list: every level the block's last culling kept, each
    /// reading its record when the list replays, between turning the dither on and off when the block dithers.
    /// The static shadow cache draws only groups that cast static shadows.
    /// </summary>
    public void DrawCullingJobResult(CommandList list, PassType pass, int block)
    {
        if (pass == PassType.ShadowCache && !shadowCastingStatic)
            return;
        if (m_JobOutputs == null || (uint)block >= kMaxPassCount)
            return;
        var output = GetOutput(block);
        bool dither = output->useDitheredLodFade || pass == PassType.DepthPrepass;
        if (dither)
            list.SetGlobalKeyword(kDitherKeyword, true);
        for (int lod = output->minLod; lod <= output->maxLod; lod++)
            CommitRunsForLod(list, pass, block, lod);
        if (dither)
            list.SetGlobalKeyword(kDitherKeyword, false);
    }

    /// <summary>Records one level's instanced draws, one per sub-mesh that has a material for the pass.</summary>
    public void CommitRunsForLod(CommandList list, PassType pass, int block, int lod)
    {
        var set = LodSetFor(pass);
        if ((uint)lod >= (uint)Math.Min(set.Length, kMaxLodCount))
            return;
        var mesh = set[lod].mesh;
        if (!IsAlive(mesh))
            return;
        bool proxy = PassHelper.IsShadow(pass) && useShadowProxy;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (
                !GetMaterialAndShaderPass(out var material, out int shaderPass, lod, s, pass, proxy)
            )
                continue;
            list.DrawMeshInstancedRuns(
                mesh,
                s,
                material!,
                ShaderPassOf(shaderPass, pass),
                GetPropertyBlock(block, lod),
                (nint)GetRecord(block, lod)
            );
        }
    }

    // The pass index a material gave, or the pass type's own when it gave none the engine knows.
    static ShaderPass ShaderPassOf(int index, PassType pass) =>
        index is >= 0 and <= (int)ShaderPass.DepthOnly ? (ShaderPass)index
        : PassHelper.IsShadow(pass) ? ShaderPass.ShadowCaster
        : pass == PassType.DepthPrepass ? ShaderPass.DepthOnly
        : ShaderPass.ForwardLit;
}
