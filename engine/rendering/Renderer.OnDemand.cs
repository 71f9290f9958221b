namespace VxEngine.Rendering;

// Cameras drawn when asked (Camera.Render) rather than each frame. The light, its shadow map and the
// frame's prepared meshes are those of the last drawn frame.
public static partial class Renderer
{
    // Cameras asked to draw while another camera was being drawn: the one being drawn keeps its data, lists and
    // passes, which the renderer shares between cameras, and these draw as soon as it ends.
    static readonly List<Camera> s_DeferredCameras = [];
    static readonly List<Camera> s_DeferredDrawing = [];
    static int s_CamerasDrawing;

    internal static void RenderCameraNow(Camera camera)
    {
        if (!Graphics.IsReady || s_Scene == null)
            return;
        if (s_CamerasDrawing > 0)
        {
            if (!s_DeferredCameras.Contains(camera))
                s_DeferredCameras.Add(camera);
            return;
        }
        var target = EngineObject.IsAlive(camera.TargetTexture) ? camera.TargetTexture : null;
        int width,
            height;
        uint framebuffer;
        if (target != null)
        {
            var rt = target.EnsureTarget();
            (width, height, framebuffer) = (target.Width, target.Height, rt.Framebuffer);
        }
        else
        {
            if (s_Scene.Framebuffer == 0)
                return;
            (width, height, framebuffer) = (s_Scene.Width, s_Scene.Height, s_Scene.Framebuffer);
        }
        s_PassStamp++;
        RenderCamera(camera, width, height, framebuffer, target == null);
        // A camera that draws only when asked keeps no blocks between its draws.
        if (!s_Cameras.Contains(camera))
            LendBackCameraBlocks(camera);
        Graphics.Gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.Framebuffer, 0);
    }

    // Called as a camera ends: draws what was asked for meanwhile, in the order asked.
    static void DrawDeferredCameras()
    {
        if (s_DeferredCameras.Count == 0)
            return;
        s_DeferredDrawing.AddRange(s_DeferredCameras);
        s_DeferredCameras.Clear();
        foreach (var c in s_DeferredDrawing)
            if (EngineObject.IsAlive(c))
                RenderCameraNow(c);
        s_DeferredDrawing.Clear();
    }
}
