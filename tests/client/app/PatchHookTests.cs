/*
 * Installs the patch hooks, raises the end of patching by hand and checks that the first
 * renderer's framebuffer-fetch setting reaches the static shader keyword flag.
 */
using ViDizurevoz.PatchManagement;
using VxEngine.Rendering;
using VxGame.Rendering.Shaders;

namespace ViDizurevoz.App.Tests;

/// <summary>The end of patching reaches the layers below through the hooks start-up installs.</summary>
public sealed class PatchHookTests : IDisposable
{
    public void Dispose()
    {
        PatchProxy.OnPatchFinished = null;
        ShaderKeywordManagement.supportsFramebufferFetch = false;
        RenderPipeline.Asset.Renderers[0].SupportsFramebufferFetch = false;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shader_keywords_take_the_renderer_s_framebuffer_fetch_when_patching_ends(
        bool fetch
    )
    {
        PatchHooks.Install();
        var manager = new ShaderKeywordManagement();
        manager.OnAwake();
        RenderPipeline.Asset.Renderers[0].SupportsFramebufferFetch = fetch;
        // Starts from the opposite value, so the assertion holds only if the hook really wrote the
        // flag.
        ShaderKeywordManagement.supportsFramebufferFetch = !fetch;

        PatchProxy.OnPatchFinished?.Invoke();

        Assert.Equal(fetch, ShaderKeywordManagement.supportsFramebufferFetch);
        manager.OnDispose();
        // Disposing the manager must take its handler off again.
        Assert.Null(PatchProxy.OnPatchFinished);
    }
}
