using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Components;

/// <summary>Names the renderer that a 3D layout measures for its object.</summary>
public sealed class UIMeshLayoutElement : UIBehaviour
{
    internal MeshRenderer? TargetMeshDrawer;
}
