using VxEngine;
using VxEngine.Canvas;

namespace VxGame.UI.Runtime.Controls;

/// <summary>An invisible area that only takes pointer input for the controls on it: it draws nothing.</summary>
public class UIHotArea : MaskableGraphic
{
    protected override void UpdateGeometry() { }

    protected override void UpdateMaterial() { }

    protected override void OnFillMesh(MeshBuilder vh) => vh.Clear();
}
