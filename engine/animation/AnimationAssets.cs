using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Rendering;

namespace VxEngine.Animation;

/// <summary>What animation adds to loading: clips and masks from their files, and an animator on skinned models.</summary>
public static class AnimationAssets
{
    /// <summary>
    /// Registers the clip and mask decoders with the file system and has every model with a skinned node get an
    /// <see cref="Animator"/> on its root as it is built.
    /// </summary>
    public static void Register()
    {
        ClipAssets.Register();
        MaskAssets.Register();
        ModelObjects.SkinnedRoot = static root =>
        {
            if (root.GetComponent<Animator>() == null)
                root.AddComponent<Animator>();
        };
    }
}
