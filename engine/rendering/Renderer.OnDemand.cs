namespace VxEngine;

// Cameras drawn when asked (Camera.Render) rather than each frame. The light, its shadow map and the
// frame's prepared meshes are those of the last drawn frame.
public static partial class Renderer
{
    internal static void RenderCameraNow(Camera camera)
    {
        if (!Graphics.IsReady || s_Scene == null)
            return;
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
        DrawCamera(camera, width, height, framebuffer);
        Graphics.Gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.Framebuffer, 0);
    }
}
