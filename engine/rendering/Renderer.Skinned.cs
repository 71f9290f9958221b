using System.Numerics;

namespace VxEngine.Rendering;

public static partial class Renderer
{
    static readonly List<SkinnedMeshRenderer> s_Skinned = [];
    static SkinningProgram? s_SkinningProgram;

    internal static void Register(SkinnedMeshRenderer r)
    {
        int i = r.m_RegisteredIndex;
        if ((uint)i < (uint)s_Skinned.Count && ReferenceEquals(s_Skinned[i], r))
            return;
        r.m_RegisteredIndex = s_Skinned.Count;
        s_Skinned.Add(r);
    }

    internal static void Unregister(SkinnedMeshRenderer r)
    {
        int index = r.m_RegisteredIndex;
        r.m_RegisteredIndex = -1;
        if ((uint)index >= (uint)s_Skinned.Count || !ReferenceEquals(s_Skinned[index], r))
            return;
        int last = s_Skinned.Count - 1;
        var moved = s_Skinned[last];
        s_Skinned[index] = moved;
        moved.m_RegisteredIndex = index;
        s_Skinned.RemoveAt(last);
    }

    static int s_SkinnedThisFrame;

    /// <summary>Skinned renderers whose mesh the last drawn frame bent.</summary>
    public static int LastFrameSkinned { get; private set; }

    /// <summary>
    /// Skins, before shadows and cameras draw, the live skinned renderers that update off screen and those a pass drew
    /// in the frame before, which will most likely be drawn again; the others are skinned when a pass first finds
    /// them in its view (<see cref="SkinForPass"/>). Bent here, they share one barrier at the start of the frame,
    /// while the driver has little queued, instead of one in the middle of a pass that waits for all the drawing
    /// before it.
    /// </summary>
    static void SkinAll()
    {
        s_SkinnedThisFrame = 0;
        if (s_Skinned.Count == 0)
            return;
        bool any = false;
        foreach (var r in s_Skinned)
        {
            r.m_VisibleLast = r.m_VisibleNow;
            r.m_VisibleNow = false;
            r.m_SkinnedNow = false;
            bool drawnLast = r.m_DrawnNow;
            r.m_DrawnNow = false;
            if ((r.UpdateWhenOffscreen || drawnLast) && EngineObject.IsAlive(r))
                any |= Skin(r);
        }
        if (any)
            SkinningBarrier();
    }

    static bool Skin(SkinnedMeshRenderer r)
    {
        if (!EngineObject.IsAlive(r.SharedMesh))
            return false;
        if (s_SkinningProgram is not { IsCurrent: true })
            s_SkinningProgram = SkinningProgram.Build();
        r.m_Gpu ??= new SkinnedGpu();
        if (!r.m_Gpu.Prepare(r.SharedMesh))
            return false;
        r.m_Gpu.Dispatch(r, s_SkinningProgram);
        r.m_SkinnedNow = true;
        s_SkinnedThisFrame++;
        return true;
    }

    static void SkinningBarrier()
    {
        Graphics.Gl.MemoryBarrier(
            Silk.NET.OpenGL.MemoryBarrierMask.VertexAttribArrayBarrierBit
                | Silk.NET.OpenGL.MemoryBarrierMask.ShaderStorageBarrierBit
        );
        SkinningBarriers++;
    }

    /// <summary>Barriers raised between bending meshes and drawing them since the run began, for tests.</summary>
    internal static long SkinningBarriers { get; private set; }

    /// <summary>
    /// Bends, before a pass draws any of them, the renderers it will draw that are not bent yet this frame, all
    /// behind one barrier: a barrier may wait until everything queued before it is drawn (the software driver's
    /// does), so a barrier for each renderer would stop the frame's thread once a renderer. True when the skinning
    /// program was left bound.
    /// </summary>
    static bool SkinForPass(bool shadows, int cullingMask)
    {
        bool any = false;
        foreach (var r in s_Skinned)
        {
            if (r.m_SkinnedNow)
                continue;
            if (shadows ? !CastsInPass(r) : !ShowsInPass(r, cullingMask))
                continue;
            // The bounds follow the root bone whether or not the mesh was bent.
            if (
                !EngineObject.IsAlive(r)
                || !EngineObject.IsAlive(r.SharedMesh)
                || !IsVisible(r.Bounds)
            )
                continue;
            any |= Skin(r);
        }
        if (any)
            SkinningBarrier();
        return any;
    }

    static bool CastsInPass(SkinnedMeshRenderer r) =>
        r.ShadowCastingMode != ShadowCastingMode.Off && r.CastsShadowsByMaterial;

    static bool ShowsInPass(SkinnedMeshRenderer r, int cullingMask) =>
        r.ShadowCastingMode != ShadowCastingMode.ShadowsOnly
        && EngineObject.IsAlive(r)
        && (cullingMask & (1 << r.SceneObject.Layer)) != 0;

    /// <summary>
    /// Whether the renderer is in the current pass's view with its mesh bent for this frame
    /// (<see cref="SkinForPass"/> bent those the pass sees).
    /// </summary>
    static bool Drawable(SkinnedMeshRenderer r, out GpuMesh gpu, out Mesh mesh)
    {
        gpu = null!;
        mesh = null!;
        if (!EngineObject.IsAlive(r) || !EngineObject.IsAlive(r.SharedMesh))
            return false;
        if (!IsVisible(r.Bounds) || !r.m_SkinnedNow)
            return false;
        mesh = r.m_Gpu!.Output;
        var prepared = mesh.Prepare();
        if (prepared == null)
            return false;
        gpu = prepared;
        r.m_DrawnNow = true;
        return true;
    }

    static void DrawSkinnedShadows(GpuProgram program, int modelLocation)
    {
        // Against the light's box (the planes of the caster pass that calls this).
        if (SkinForPass(shadows: true, 0))
            Graphics.Gl.UseProgram(program.Handle);
        foreach (var r in s_Skinned)
        {
            if (!CastsInPass(r) || !Drawable(r, out var gpu, out _))
                continue;
            program.Set(modelLocation, r.Transform.LocalToWorldMatrix);
            gpu.Draw(0, gpu.IndexCount);
        }
    }

    static void DrawSkinned(int cullingMask, in Matrix4x4 viewProj)
    {
        // Against the camera's frustum, whose planes the opaque pass extracted.
        SkinForPass(shadows: false, cullingMask);
        foreach (var r in s_Skinned)
        {
            if (!ShowsInPass(r, cullingMask) || !Drawable(r, out var gpu, out var mesh))
                continue;
            r.m_VisibleNow = true;
            var model = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            DrawSlots(r, mesh, gpu, model, normalMatrix, viewProj, blended: false);
        }
    }

    /// <summary>
    /// Draws a renderer's sub-meshes with their materials, each with the render state its properties ask for, and
    /// then the materials past the last sub-mesh over the whole mesh. An empty slot leaves its sub-mesh undrawn.
    /// </summary>
    static void DrawSlots(
        MaterialRenderer r,
        Mesh mesh,
        GpuMesh gpu,
        in Matrix4x4 model,
        in Matrix4x4 normalMatrix,
        in Matrix4x4 viewProj,
        bool blended
    )
    {
        var gl = Graphics.Gl;
        int subMeshes = mesh.SubMeshCount;
        var materials = r.Materials;
        int slots = Math.Max(subMeshes, materials.Length);
        for (int s = 0; s < slots; s++)
        {
            int first,
                count;
            Material material;
            if (s < subMeshes)
            {
                (first, count) = mesh.SubMeshRange(s);
                if (count == 0 || r.IsEmptySlot(s))
                    continue;
                material = r.MaterialFor(s);
            }
            else
            {
                if (!EngineObject.IsAlive(materials[s]))
                    continue;
                (first, count) = (0, gpu.IndexCount);
                material = materials[s];
            }
            var program = material.Shader.ProgramFor(ShaderPass.ForwardLit, material);
            gl.UseProgram(program.Handle);
            SetPassUniforms(program, viewProj);
            material.Apply(program);
            if (r is MeshRenderer { PropertyBlock: { } block })
                block.Apply(program);
            program.SetObject(model, normalMatrix);
            program.SetPerObjectReceiver(r.m_PerObjectReceiverMask);
            bool own = material.HasRenderState;
            if (own)
                material.BeginRenderState(gl);
            gpu.Draw(first, count);
            if (own)
                Material.EndRenderState(gl, blended);
        }
    }
}
