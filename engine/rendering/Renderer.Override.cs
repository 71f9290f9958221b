using System.Numerics;

namespace VxEngine.Rendering;

// A renderer with an override material draws what the camera sees with that one material instead of the
// pipeline's own passes: a tool's view of the scene, such as how many times each pixel is drawn.
public static partial class Renderer
{
    static readonly OverridePass s_OverridePass = new();

    sealed class OverridePass()
        : RenderPass("DrawWithOverrideMaterial", RenderPassEvent.BeforeRenderingOpaques + 1)
    {
        public override void Execute(RenderingData data)
        {
            var material = data.Renderer.OverrideMaterial;
            if (!EngineObject.IsAlive(material))
                return;
            data.BindTarget();
            var program = material.Shader.ProgramFor(ShaderPass.ForwardLit, material);
            for (int i = 0; i < s_VisibleCount; i++)
            {
                ref var v = ref s_Visible[i];
                CollectOverride(v.Renderer, v.Gpu, v.Model, program, material);
            }
            foreach (var r in s_SortedRenderers)
            {
                if (!EngineObject.IsAlive(r) || r.Mesh?.Prepare() is not { } gpu)
                    continue;
                CollectOverride(r, gpu, r.Transform.LocalToWorldMatrix, program, material);
            }
            DrawOpaqueItems(data.ViewProjection);
        }
    }

    static void CollectOverride(
        MeshRenderer r,
        GpuMesh gpu,
        in Matrix4x4 model,
        GpuProgram program,
        Material material
    )
    {
        Matrix4x4.Invert(model, out var inverse);
        int obj = AddObject(model, Matrix4x4.Transpose(inverse));
        var mesh = r.Mesh!;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var (first, count) = mesh.SubMeshRange(s);
            if (count == 0 || r.IsEmptySlot(s))
                continue;
            AddItem(program, material, gpu, first, count, obj);
        }
    }
}
