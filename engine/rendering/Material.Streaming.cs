namespace VxEngine.Rendering;

public sealed partial class Material
{
    /// <summary>Adds the live 2D textures this material samples to <paramref name="into"/>.</summary>
    internal void CollectTextures(List<Texture2D> into)
    {
        foreach (var p in m_Properties.Values)
            if (p.Kind == Kind.Texture && IsAlive(p.Texture) && !into.Contains(p.Texture!))
                into.Add(p.Texture!);
    }
}
