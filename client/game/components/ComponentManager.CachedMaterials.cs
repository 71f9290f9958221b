using VxEngine;
using VxEngine.Rendering;

namespace ViDizurevoz.ComponentManagement;

// The walk every material operation makes: a view's renderers, each with the instance materials cached for it.
// A struct enumerator, so that an operation a script calls every frame walks without garbage.
public partial class ComponentManager
{
    /// <summary>Which of a view's registered renderers a walk over the material cache visits.</summary>
    protected enum RendererFilter
    {
        /// <summary>Every renderer that has cached materials, destroyed ones included.</summary>
        Any,

        /// <summary>Renderers still alive.</summary>
        Alive,

        /// <summary>Renderers alive and enabled: the ones a material operation changes.</summary>
        AliveEnabled,
    }

    /// <summary>The renderers of the list that the filter keeps and that have cached materials, each with them.</summary>
    protected CachedMaterialWalk WithCachedMaterials(
        List<MaterialRenderer> renderers,
        RendererFilter which = RendererFilter.AliveEnabled
    ) => new(m_CacheMaterials, renderers, which);

    /// <summary>A walk over renderers and their cached materials; see <see cref="WithCachedMaterials"/>.</summary>
    protected readonly struct CachedMaterialWalk(
        Dictionary<MaterialRenderer, Material[]> cache,
        List<MaterialRenderer> renderers,
        RendererFilter which
    )
    {
        public Enumerator GetEnumerator() => new(cache, renderers.GetEnumerator(), which);

        public struct Enumerator(
            Dictionary<MaterialRenderer, Material[]> cache,
            List<MaterialRenderer>.Enumerator renderers,
            RendererFilter which
        )
        {
            List<MaterialRenderer>.Enumerator m_Renderers = renderers;

            public (MaterialRenderer Renderer, Material[] Materials) Current { get; private set; }

            public bool MoveNext()
            {
                while (m_Renderers.MoveNext())
                {
                    var r = m_Renderers.Current;
                    if (
                        which != RendererFilter.Any
                        && (
                            !EngineObject.IsAlive(r)
                            || which == RendererFilter.AliveEnabled && !r.Enabled
                        )
                    )
                        continue;
                    if (!cache.TryGetValue(r, out var materials))
                        continue;
                    Current = (r, materials);
                    return true;
                }
                return false;
            }
        }
    }
}
