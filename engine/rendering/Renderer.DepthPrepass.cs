using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The depth pre-pass: a camera that asks for one draws its opaque geometry into depth alone first, then shades it
// in the opaque pass against that depth without writing it, so that a pixel hidden behind nearer geometry is never
// shaded. Each draw uses the same program, material and instances in both passes, so both give bit-equal depth,
// and an alpha-tested or dithered surface discards the same fragments in both and keeps its holes. The shading
// compares less-or-equal, which passes exactly where the pre-pass's depth is the draw's own, and stays right after a
// material with its own depth state (drawn only there) wrote over it.
public static partial class Renderer
{
    /// <summary>
    /// Called when a camera draws its depth pre-pass, before the pass draws anything, with the camera's data: a
    /// feature culls and lays down the depth of what it draws itself. The list is emptied when each camera ends, so
    /// a feature adds its callback again for every camera it serves.
    /// </summary>
    public static List<Action<RenderingData>> DrawDepthPrepassCallback { get; } = [];

    static readonly DepthPrepassPass s_DepthPrepassPass = new();
    static Action<RenderingData>[] s_DepthPrepassSnapshot = new Action<RenderingData>[4];

    // Whether the camera being drawn has laid its depth down: its opaque pass then shades against it, and its batch
    // groups were culled by the pre-pass.
    static bool s_DepthPrepassDrawn;

    // Whether a draw of the opaque pass after the pre-pass has written its own depth over the pre-pass's.
    static bool s_PrepassDepthOverwritten;

    // Whether the camera's pre-pass drew its mesh renderers, or only its batch groups.
    static bool s_PrepassRenderers;

    /// <summary>Depth pre-passes drawn since the run began, one a camera that asked for it.</summary>
    public static long DepthPrepasses { get; private set; }

    /// <summary>Of <see cref="LastFrameTriangles"/>, those the depth pre-passes drew: the geometry drawn a second time.</summary>
    public static long LastFrameDepthPrepassTriangles { get; private set; }

    static long s_FramePrepassTriangles;

    /// <summary>
    /// Whether <paramref name="camera"/> draws a depth pre-pass: its own setting, else the pipeline's; never under
    /// a renderer that draws everything with one override material.
    /// </summary>
    public static bool RequiresDepthPrepass(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var asset = RenderPipeline.Asset;
        return !EngineObject.IsAlive(RendererFor(camera, asset).OverrideMaterial)
            && (camera.RequiresDepthPrepass ?? asset.DepthPrepass);
    }

    // An item lays its depth down in the pre-pass unless it is drawn after the opaque geometry or its material
    // sets its own blend, depth or stencil state: those draw in the opaque pass as they would without it.
    static bool InDepthPrepass(in DrawItem item) =>
        (item.Key >> 63) == 0 && !item.Material.HasRenderState;

    static void RunDepthPrepassCallbacks(RenderingData data)
    {
        // A copy: a callback may add or remove callbacks.
        int n = DrawDepthPrepassCallback.Count;
        if (n == 0)
            return;
        if (s_DepthPrepassSnapshot.Length < n)
            s_DepthPrepassSnapshot = new Action<RenderingData>[
                Math.Max(n, s_DepthPrepassSnapshot.Length * 2)
            ];
        DrawDepthPrepassCallback.CopyTo(s_DepthPrepassSnapshot);
        for (int i = 0; i < n; i++)
        {
            try
            {
                s_DepthPrepassSnapshot[i](data);
            }
            catch (Exception e)
            {
                EngineLog.Error($"rendering: a depth pre-pass callback failed: {e}");
            }
        }
        Array.Clear(s_DepthPrepassSnapshot, 0, n);
    }

    sealed class DepthPrepassPass()
        : RenderPass("DepthPrepass", RenderPassEvent.BeforeRenderingPrePasses + 1)
    {
        public override void Execute(RenderingData data)
        {
            data.BindTarget();
            var viewProj = data.ViewProjection;
            ExtractPlanes(viewProj);
            DepthPyramid.PassCamera = data.Camera;
            RunDepthPrepassCallbacks(data);
            data.BindTarget();
            ExtractPlanes(viewProj);
            BatchGroup.Cull(
                s_FrustumPlanes,
                data.Camera.Transform.Position,
                BatchCullingMode.RendererObjects,
                s_CullingPass++
            );
            long triangles = GpuMesh.Triangles;
            var gl = Graphics.Gl;
            gl.ColorMask(false, false, false, false);
            gl.DepthMask(true);
            gl.DepthFunc(DepthFunction.Lequal);
            try
            {
                s_PrepassRenderers = data.Settings.DepthPrepassRenderers;
                if (s_PrepassRenderers)
                {
                    for (int i = 0; i < s_VisibleCount; i++)
                    {
                        ref var v = ref s_Visible[i];
                        CollectOpaque(v.Renderer, v.Gpu, v.Model);
                    }
                    DrawOpaqueItems(viewProj, OpaquePhase.DepthOnly);
                }
                s_BatchViewProj = viewProj;
                BatchGroup.DrawCamera(
                    data.Camera.CullingMask,
                    s_SetBatchUniforms,
                    OpaquePhase.DepthOnly
                );
            }
            finally
            {
                gl.ColorMask(true, true, true, true);
            }
            s_FramePrepassTriangles += GpuMesh.Triangles - triangles;
            s_DepthPrepassDrawn = true;
            s_PrepassDepthOverwritten = false;
            DepthPrepasses++;
        }
    }
}

/// <summary>How a sweep over the opaque geometry draws it.</summary>
enum OpaquePhase
{
    /// <summary>Shaded, writing depth: the camera has no depth pre-pass.</summary>
    Whole,

    /// <summary>Depth alone: the pre-pass.</summary>
    DepthOnly,

    /// <summary>Shaded against the pre-pass's depth without writing it; what the pre-pass left out draws whole.</summary>
    AfterDepthPrepass,
}
