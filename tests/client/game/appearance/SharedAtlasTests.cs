/*
 * Registers one 64 by 64 atlas with the manager before each case and asks for it again, either
 * unchanged or with one thing altered. The manager is a single shared instance, so Dispose must
 * take the atlas out or it would stay registered for later tests.
 */
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;

namespace AppearanceTests;

/// <summary>Which registered atlas a character is handed: the same sources alone are not enough.</summary>
public sealed class SharedAtlasTests : IDisposable
{
    readonly StreamingLodGroupCombinerManager m_Atlases = StreamingLodGroupCombinerManager.Instance;
    readonly Texture2D m_Atlas = new(64, 64, "atlas");
    readonly List<Texture2D?> m_Sources = [new(8, 8, "coat"), new(8, 8, "boots")];
    static readonly List<Rect> s_Slots = [new(0, 0, 0.5f, 1), new(0.5f, 0, 0.5f, 1)];

    public SharedAtlasTests() => m_Atlases.AddCombinedTexture(m_Sources, m_Atlas, s_Slots);

    public void Dispose() => m_Atlases.RemoveCombinedTexture(m_Atlas);

    [Theory]
    [InlineData("same", 64, true)]
    [InlineData("swapped slots", 64, false)]
    [InlineData("same", 128, false)]
    [InlineData("other sources", 64, false)]
    public void An_atlas_is_shared_only_with_the_same_sources_in_the_same_slots_at_the_same_size(
        string change,
        int size,
        bool shared
    )
    {
        List<Rect> slots = change == "swapped slots" ? [s_Slots[1], s_Slots[0]] : s_Slots;
        // Only the second source differs, so a match on the first alone would be caught.
        List<Texture2D?> sources =
            change == "other sources" ? [m_Sources[0], new Texture2D(8, 8, "gloves")] : m_Sources;

        var found = m_Atlases.GetCombinedTexture(sources, slots, size, size);

        // A null result counts as not shared too.
        Assert.Equal(shared, ReferenceEquals(found, m_Atlas));
    }
}
