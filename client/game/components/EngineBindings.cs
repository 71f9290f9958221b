using VxEngine.Rendering;
using VxEngine.Scripting;

// Renderers, their materials and textures are engine classes, opened to scripts only while
// RuntimeUtil.EnableUseEngineAPI is on: scripts read back what the renderer operations set
// (MaterialRenderer.Of(node).Material:GetVector("BaseColor"), :GetTexture("BaseMap").Name).
[assembly: ScriptBoundType(typeof(MaterialRenderer), Lazy = true)]
[assembly: ScriptBoundType(typeof(Material), Lazy = true)]
[assembly: ScriptBoundType(typeof(Texture2D), Lazy = true)]
