using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.ComponentManagement;

// The registries of the lights and line renderers a view carries; the game part drives them.
public partial class ComponentManager
{
    protected readonly Dictionary<int, Light[]> m_Lights = new(100);
    protected readonly Dictionary<int, LineRenderer[]> m_LineRenderers = new(100);

    /// <summary>Forgets every light registration; the service's dispose calls it.</summary>
    [ScriptHidden]
    public virtual void ClearLightData() => m_Lights.Clear();
}
