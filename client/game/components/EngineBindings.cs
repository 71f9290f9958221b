using VxEngine.Rendering;
using VxEngine.Scripting;

// Renderers, their materials and textures, and the animator component, opened to scripts as the engine's classes
// are: only while RuntimeUtil.EnableUseEngineAPI is on. Scripts read back what the component operations set
// (MaterialRenderer.Of(node).Material:GetVector("BaseColor"), :GetTexture("BaseMap").Name, VxAnimator.Of(node).quality).
[assembly: ScriptBoundType(typeof(MaterialRenderer), Lazy = true)]
[assembly: ScriptBoundType(typeof(Material), Lazy = true)]
[assembly: ScriptBoundType(typeof(Texture2D), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.PlayableController.VxAnimator), Lazy = true)]
