using VxGame.Rendering.Shaders;

namespace ViDizurevoz.PatchManagement;

/// <summary>Hands the patch step's end to the layers below, which cannot see the patch proxy themselves.</summary>
public static class PatchHooks
{
    /// <summary>Lets the shader keyword manager hear when patching finishes; start-up calls it once.</summary>
    public static void Install()
    {
        ShaderKeywordManagement.SubscribePatchFinished = static handler =>
            PatchProxy.OnPatchFinished += handler;
        ShaderKeywordManagement.UnsubscribePatchFinished = static handler =>
            PatchProxy.OnPatchFinished -= handler;
    }
}
