using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The sorted pass: after a camera's opaque geometry, canvases, renderers and instanced batches whose material is in
// a sorted queue draw blended, by sorting layer, order in layer and queue; then world drawables (each instance of a
// batch among them) back to front and canvases by hierarchy. Screen overlays then draw over every camera.
public static partial class Renderer
{
    static readonly List<ISortedDrawable> s_SortedDrawables = [];
    static readonly List<MeshRenderer> s_SortedRenderers = [];
    static readonly List<ISortedDrawable> s_SortedPass = [];
    static readonly List<Action> s_Preparing = [];
    static Action[] s_PreparingSnapshot = [];

    /// <summary>
    /// Raised at the start of each drawn frame, before any camera: canvases finish their layout and meshes here.
    /// </summary>
    public static event Action? Preparing
    {
        add
        {
            if (value == null || s_Preparing.Contains(value))
                return;
            s_Preparing.Add(value);
            s_PreparingSnapshot = s_Preparing.ToArray();
        }
        remove
        {
            if (value != null && s_Preparing.Remove(value))
                s_PreparingSnapshot = s_Preparing.ToArray();
        }
    }

    /// <summary>Adds something to the sorted pass of every camera it draws in (or the overlay pass).</summary>
    public static void RegisterSorted(ISortedDrawable drawable)
    {
        if (!s_SortedDrawables.Contains(drawable))
            s_SortedDrawables.Add(drawable);
    }

    /// <summary>Removes something from the sorted pass; does nothing when it was not in it.</summary>
    public static void UnregisterSorted(ISortedDrawable drawable) =>
        s_SortedDrawables.Remove(drawable);

    static void RaisePreparing()
    {
        foreach (var action in s_PreparingSnapshot)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    static void DrawSortedPass(Camera? camera, in Matrix4x4 viewProj, int width, int height)
    {
        s_SortedPass.Clear();
        foreach (var d in s_SortedDrawables)
        {
            if (d is EngineObject o && !EngineObject.IsAlive(o))
                continue;
            if (d.DrawsIn(camera))
                s_SortedPass.Add(d);
        }
        foreach (var r in s_SortedRenderers)
            s_SortedPass.Add(r);
        s_SortedRenderers.Clear();
        if (IsAliveCamera(camera))
            BatchGroup.CollectSorted(camera!.CullingMask, s_SortedPass);
        if (s_SortedPass.Count == 0)
            return;
        SortInGroups(s_SortedPass, camera);
        var context = new SortedDrawContext(camera, viewProj, width, height);
        s_BatchViewProj = viewProj;
        for (int i = 0; i < s_SortedPass.Count; )
        {
            var d = s_SortedPass[i];
            if (d is BatchGroup.SortedInstance)
            {
                i = BatchGroup.DrawSortedRun(s_SortedPass, i, s_SetBatchUniforms);
                continue;
            }
            d.Draw(context);
            i++;
        }
        s_SortedPass.Clear();
    }

    static void DrawOverlayPass(
        RenderTarget target,
        int targetW,
        int targetH,
        int screenW,
        int screenH
    )
    {
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
        gl.Viewport(0, 0, (uint)targetW, (uint)targetH);
        // Screen pixels from the bottom left; the overlay faces -z, towards a viewer in front of the screen.
        var viewProj = Matrix4x4.CreateOrthographicOffCenterLeftHanded(
            0f,
            screenW,
            0f,
            screenH,
            -10000f,
            10000f
        );
        s_PassStamp++;
        CollectOverlayRenderers();
        DrawSortedPass(null, viewProj, screenW, screenH);
    }

    /// <summary>
    /// Tells whether a scene object sits under a canvas drawn over the screen (the canvas module installs it):
    /// blended meshes there, a framed picture or a model on a panel, draw in the overlay pass, sorted with the
    /// canvases, and in no camera's.
    /// </summary>
    [Hook]
    public static Func<SceneObject, bool>? OnScreenOverlay { get; set; }

    static bool IsOnScreenOverlay(MeshRenderer r) => OnScreenOverlay?.Invoke(r.SceneObject) == true;

    static void CollectOverlayRenderers()
    {
        s_SortedRenderers.Clear();
        if (OnScreenOverlay == null)
            return;
        foreach (var r in s_MeshRenderers)
        {
            if (
                !EngineObject.IsAlive(r)
                || !r.IsActiveAndEnabled
                || !EngineObject.IsAlive(r.Mesh)
                || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly
                || r.MaterialFor(0).RenderQueue < Material.SortedQueue
                || !IsOnScreenOverlay(r)
                || r.Mesh.Prepare() == null
            )
                continue;
            s_SortedRenderers.Add(r);
        }
    }

    /// <summary>Draws a renderer of a sorted queue: blended, every sub-mesh, in the current camera's pass.</summary>
    internal static void DrawSortedRenderer(MeshRenderer r, in SortedDrawContext context)
    {
        if (!EngineObject.IsAlive(r) || !EngineObject.IsAlive(r.Mesh))
            return;
        var gpu = r.Mesh.Prepare();
        if (gpu == null)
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
        var model = r.Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        DrawSlots(r, r.Mesh, gpu, model, normalMatrix, context.ViewProj, blended: true);
        gl.DepthMask(true);
        gl.Disable(EnableCap.Blend);
    }
}
