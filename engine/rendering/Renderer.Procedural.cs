using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Instanced draws asked for from an update and drawn in that frame by every camera: a mesh drawn N times whose
// vertex shader places each instance from gl_InstanceID alone (no per-instance matrices), such as particles
// whose state lives in textures. A draw must be asked for again each frame.
public static partial class Renderer
{
    static readonly List<ProceduralDraw> s_Procedural = [];
    static readonly List<ProceduralDraw> s_ProceduralFree = [];
    static long s_ProceduralFrame = -1;

    /// <summary>Instanced draws queued for the current frame, for tests and statistics.</summary>
    public static int QueuedInstancedDraws =>
        s_ProceduralFrame == Clock.FrameCount ? s_Procedural.Count : 0;

    /// <summary>
    /// Queues <paramref name="instances"/> instances of sub-mesh <paramref name="subMesh"/> of
    /// <paramref name="mesh"/> with <paramref name="material"/>, drawn this frame by every camera whose culling
    /// mask holds <paramref name="layer"/> and that sees <paramref name="bounds"/>, in the blended pass by the
    /// material's queue, placed by <paramref name="matrix"/> (the identity when left out).
    /// <paramref name="receiveShadows"/> reaches the shader; with <paramref name="castShadows"/> on, the main
    /// light's shadow map takes the draw too, through the material's "ShadowCaster" pass. Nothing is queued for
    /// fewer than one instance.
    /// </summary>
    public static void DrawMeshInstancedProcedural(
        Mesh mesh,
        int subMesh,
        Material material,
        Bounds bounds,
        int instances,
        MaterialPropertyBlock? properties = null,
        bool receiveShadows = true,
        int layer = 0,
        Matrix4x4? matrix = null,
        ShadowCastingMode castShadows = ShadowCastingMode.Off
    )
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (instances < 1 || !EngineObject.IsAlive(mesh) || !EngineObject.IsAlive(material))
            return;
        if (s_ProceduralFrame != Clock.FrameCount)
            ForgetProceduralDraws();
        s_ProceduralFrame = Clock.FrameCount;
        ProceduralDraw draw;
        if (s_ProceduralFree.Count > 0)
        {
            draw = s_ProceduralFree[^1];
            s_ProceduralFree.RemoveAt(s_ProceduralFree.Count - 1);
        }
        else
            draw = new ProceduralDraw();
        draw.Mesh = mesh;
        draw.SubMesh = subMesh;
        draw.Material = material;
        draw.Bounds = bounds;
        draw.Instances = instances;
        draw.Properties = properties;
        draw.ReceiveShadows = receiveShadows;
        draw.Layer = layer & 31;
        draw.Matrix = matrix ?? Matrix4x4.Identity;
        draw.CastShadows = castShadows;
        draw.Order = s_Procedural.Count;
        s_Procedural.Add(draw);
        RegisterSorted(draw);
    }

    // Last frame's draws leave the sorted pass; their records are kept for the next ones.
    static void ForgetProceduralDraws()
    {
        foreach (var d in s_Procedural)
        {
            UnregisterSorted(d);
            d.Mesh = null;
            d.Material = null;
            d.Properties = null;
            s_ProceduralFree.Add(d);
        }
        s_Procedural.Clear();
    }

    sealed class ProceduralDraw : ISortedDrawable
    {
        internal Mesh? Mesh;
        internal int SubMesh;
        internal Material? Material;
        internal Bounds Bounds;
        internal int Instances;
        internal MaterialPropertyBlock? Properties;
        internal bool ReceiveShadows;
        internal int Layer;
        internal int Order;
        internal Matrix4x4 Matrix;
        internal ShadowCastingMode CastShadows;

        public int SortingLayerValue => 0;
        public int SortingOrder => 0;
        public int RenderQueue => EngineObject.IsAlive(Material) ? Material.RenderQueue : 0;
        public int HierarchyOrder => int.MaxValue - 4096 + Order;

        public bool DrawsIn(Camera? camera) =>
            camera != null
            && s_ProceduralFrame == Clock.FrameCount
            && (camera.CullingMask & (1 << Layer)) != 0
            && CastShadows != ShadowCastingMode.ShadowsOnly
            && EngineObject.IsAlive(Mesh)
            && EngineObject.IsAlive(Material)
            && Sees(camera, Bounds);

        public void Draw(in SortedDrawContext context)
        {
            var mesh = Mesh!;
            var material = Material!;
            var gpu = mesh.Prepare();
            if (gpu == null)
                return;
            var (first, count) = mesh.SubMeshRange(SubMesh);
            if (count == 0)
                return;
            var gl = Graphics.Gl;
            gl.Enable(EnableCap.Blend);
            gl.BlendFuncSeparate(
                BlendingFactor.SrcAlpha,
                BlendingFactor.OneMinusSrcAlpha,
                BlendingFactor.One,
                BlendingFactor.OneMinusSrcAlpha
            );
            gl.DepthMask(false);
            var program = material.Shader.ProgramFor(ShaderPass.ForwardLit, material);
            gl.UseProgram(program.Handle);
            SetPassUniforms(program, context.ViewProj);
            material.Apply(program);
            Properties?.Apply(program);
            program.SetInstanced(false);
            Matrix4x4.Invert(Matrix, out var inverse);
            program.SetObject(Matrix, Matrix4x4.Transpose(inverse));
            program.Set(program.ReceiveShadowsLocation, ReceiveShadows ? 1f : 0f);
            program.SetPerObjectReceiver(0);
            bool own = material.HasRenderState;
            if (own)
                material.BeginRenderState(gl);
            gpu.DrawInstanced(first, count, Instances);
            if (own)
                Material.EndRenderState(gl, blended: true);
            gl.DepthMask(true);
            gl.Disable(EnableCap.Blend);
        }
    }

    // This frame's casting draws into the bound shadow map, each through its material's caster pass: the instances
    // are placed by the same vertex shader as in colour, seen from the light.
    static void DrawProceduralShadows(in Matrix4x4 viewProj)
    {
        if (s_ProceduralFrame != Clock.FrameCount)
            return;
        foreach (var d in s_Procedural)
        {
            if (
                d.CastShadows == ShadowCastingMode.Off
                || !EngineObject.IsAlive(d.Mesh)
                || !EngineObject.IsAlive(d.Material)
                || !d.Material.CastsShadows
                || !IsVisible(d.Bounds)
            )
                continue;
            var gpu = d.Mesh.Prepare();
            if (gpu == null)
                continue;
            var (first, count) = d.Mesh.SubMeshRange(d.SubMesh);
            if (count == 0)
                continue;
            var program = d.Material.Shader.ProgramFor(ShaderPass.ShadowCaster, d.Material);
            Graphics.Gl.UseProgram(program.Handle);
            SetPassUniforms(program, viewProj);
            d.Material.Apply(program);
            d.Properties?.Apply(program);
            program.SetInstanced(false);
            Matrix4x4.Invert(d.Matrix, out var inverse);
            program.SetObject(d.Matrix, Matrix4x4.Transpose(inverse));
            gpu.DrawInstanced(first, count, d.Instances);
        }
    }

    // Whether any corner of the bounds, or its centre, is inside the camera's view, or the camera inside them.
    static bool Sees(Camera camera, in Bounds bounds)
    {
        var eye = camera.Transform.Position;
        if (bounds.Contains(eye))
            return true;
        var vp = camera.ViewMatrix * camera.ProjectionMatrix;
        var min = bounds.Min;
        var max = bounds.Max;
        int left = 0,
            right = 0,
            below = 0,
            above = 0,
            behind = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(
                (i & 1) != 0 ? max.X : min.X,
                (i & 2) != 0 ? max.Y : min.Y,
                (i & 4) != 0 ? max.Z : min.Z
            );
            var c = Vector4.Transform(new Vector4(p, 1f), vp);
            if (c.X < -c.W)
                left++;
            if (c.X > c.W)
                right++;
            if (c.Y < -c.W)
                below++;
            if (c.Y > c.W)
                above++;
            if (c.W <= 0f)
                behind++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && behind < 8;
    }
}
