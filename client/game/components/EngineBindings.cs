using VxEngine.Rendering;
using VxEngine.Scripting;

// Renderers and their materials are engine classes, opened to scripts only while RuntimeUtil.EnableUseEngineAPI is
// on: scripts read back what the renderer operations set (MaterialRenderer.Of(node).Material:GetVector("BaseColor")).
[assembly: ScriptBoundType(typeof(MaterialRenderer), Lazy = true)]
[assembly: ScriptBoundType(typeof(Material), Lazy = true)]
