using VxEngine.Scripting;

// The framework's controls that scripts read back, opened to them as the engine's classes are: only while
// RuntimeUtil.EnableUseEngineAPI is on. A scenario reads what a board shows: its tab pages' nodes
// (UITabGroup.Of(node):ContentAt(i)), its page and dots (UIBrowseScroll.Of(node).CurrentPage, .PageCount), the
// stars' colour (UIImageGroup.Of(node).GroupColorRgb), the spawned rows (UISpawner.Of(node):RowAt(i)), the
// background a page shows (UIBGTexturePicker.Of(node).Shown), how opaque an image draws (UIImage.Of(node).Alpha)
// and what a binding root's shared icon texture holds (DynamicAtlas.Of(node).AtlasCount, .IconCount).
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Controls.UITabGroup), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Controls.UIBrowseScroll), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Controls.UIImageGroup), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Controls.UISpawner), Lazy = true)]
[assembly: ScriptBoundType(typeof(GameMain.UI.UIBGTexturePicker), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Controls.UIImage), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Atlas.DynamicAtlas), Lazy = true)]
