using VxEngine.Canvas;
using VxEngine.Scripting;

// The UI's rectangles, opened to scripts as the engine's classes are: only while RuntimeUtil.EnableUseEngineAPI is
// on. Scripts read back where layouts put things (RectTransform.Of(node).AnchoredPosition, .SizeDelta), what the
// HUD's bar effects and the minimap's round cut show (UIDpAnimEffect.Of(node).Fill, SmallMapMaskMono.Of(node)
// .Radius), the colour a sprite clip's index chose (UISpriteClip.Of(node).ShownColor), what a text field holds
// (InputField.Of(node).Value, .IsFocused), the window a self-contained minimap shows (SmallMapMono.Of(node)
// .MapWindow), what a mirror effect drew (ImageMirrorEffect.Of(node).MeshVertexCount), the part of the background a
// cut-out shows (UICutOutBackGroundRT.Of(node).ShownUv), the points a curve line told its material
// (BezierLineMono.Of(node).LineMaterial), the order a canvas draws in (Canvas.FindCanvas(node.Transform)
// .SortingOrder), the sprite a world-space mesh sprite shows (MeshSprite.Of(node).ShownSprite), and what a panel's
// effects hold: the instance an effect holder made (UIEffectRoot.Of(node).Instance), the order a sorting group took
// (UISortingGroup.Of(node).SortingOrder) and the camera picture a render effect shows (UIRenderEffect.Of(node)
// .ShownPicture).
[assembly: ScriptBoundType(typeof(RectTransform), Lazy = true)]
[assembly: ScriptBoundType(typeof(Canvas), Lazy = true)]
[assembly: ScriptBoundType(typeof(Game.UI.Runtime.Controls.UIDpAnimEffect), Lazy = true)]
[assembly: ScriptBoundType(typeof(GameMain.UI.SmallMapMaskMono), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Controls.UISpriteClip), Lazy = true)]
[assembly: ScriptBoundType(typeof(InputField), Lazy = true)]
[assembly: ScriptBoundType(typeof(GameMain.UI.SmallMapMono), Lazy = true)]
[assembly: ScriptBoundType(typeof(GameMain.UI.UICutOutBackGroundRT), Lazy = true)]
[assembly: ScriptBoundType(typeof(GameMain.UI.BezierLineMono), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Components.ImageMirrorEffect), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Components.MeshSprite), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Controls.UIEffectRoot), Lazy = true)]
[assembly: ScriptBoundType(typeof(VxGame.UI.Runtime.Components.UISortingGroup), Lazy = true)]
[assembly: ScriptBoundType(typeof(GameMain.UI.UIRenderEffect), Lazy = true)]
