using VxEngine;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// The copies of the mesh looks that icons and sprites draw with: a copy whose texture is gone is kept, a few for
/// each look, and handed to the next picture of that look, so that a script changing a panel's picture again and
/// again does not make a material each time. UI materials are made and given back on the frame's thread.
/// </summary>
static class SpareMaterials
{
    // The texture property the mesh looks sample, beside the material's main texture.
    internal const string MainTex = "_MainTex";

    // Kept for each look: more than the pictures a panel changes between at once.
    const int KeptPerLook = 4;

    // The look each copy in use was made from, so that a copy given back serves only that look again.
    static readonly Dictionary<Material, Material> s_LookOf = new(
        ReferenceEqualityComparer.Instance
    );
    static readonly List<(Material Look, Material Copy)> s_Spare = [];

    /// <summary>A copy of <paramref name="look"/> named <paramref name="name"/>: a kept one with the look's values again, or a new one.</summary>
    internal static Material Take(Material look, string name)
    {
        for (int i = s_Spare.Count - 1; i >= 0; i--)
        {
            var (spareLook, copy) = s_Spare[i];
            if (!ReferenceEquals(spareLook, look))
                continue;
            s_Spare.RemoveAt(i);
            if (!EngineObject.IsAlive(copy))
                continue;
            copy.CopyPropertiesFrom(look);
            copy.Name = name;
            s_LookOf[copy] = look;
            return copy;
        }
        var made = new Material(look) { Name = name };
        s_LookOf[made] = look;
        return made;
    }

    /// <summary>Takes back a copy that no picture shows any more: kept for its look, or destroyed.</summary>
    internal static void Give(Material copy)
    {
        if (!s_LookOf.Remove(copy, out var look) || !EngineObject.IsAlive(copy))
        {
            if (EngineObject.IsAlive(copy))
                EngineObject.Destroy(copy);
            return;
        }
        // Copies of a look that is gone (a reboot loads the looks anew) serve nothing again.
        for (int i = s_Spare.Count - 1; i >= 0; i--)
        {
            var (spareLook, spare) = s_Spare[i];
            if (EngineObject.IsAlive(spareLook) && EngineObject.IsAlive(spare))
                continue;
            s_Spare.RemoveAt(i);
            if (EngineObject.IsAlive(spare))
                EngineObject.Destroy(spare);
        }
        int kept = 0;
        foreach (var (spareLook, _) in s_Spare)
            if (ReferenceEquals(spareLook, look))
                kept++;
        if (kept >= KeptPerLook || !EngineObject.IsAlive(look))
        {
            EngineObject.Destroy(copy);
            return;
        }
        // The texture it showed is gone: it holds none until it is handed out again.
        copy.MainTexture = null;
        copy.SetTexture(MainTex, (Texture2D?)null);
        s_Spare.Add((look, copy));
    }
}
