/*
 * Checks that WorldMaterialFiles.Load gives a live material for a good file and null for a missing
 * or bad one. One test reaches it through the LoadMaterial hook of PhysicsDestructionManager, the
 * other calls it directly. The hook outlives a test, so Dispose clears it and resets the manager
 * before it releases the world.
 */
using Game.Physics;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace ViDizurevoz.Tests;

public sealed class WorldMaterialFileTests : IDisposable
{
    private readonly ResourceWorld m_World = new();

    public void Dispose()
    {
        PhysicsDestructionManager.LoadMaterial = null;
        PhysicsDestructionManager.Reset();
        m_World.Dispose();
    }

    [Fact]
    public void The_destruction_code_reads_the_samples_character_item_material_through_the_world()
    {
        // Directory and hook must both be set before Instance is asked for the material, because
        // the read goes through them.
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        PhysicsDestructionManager.LoadMaterial = WorldMaterialFiles.Load;
        PhysicsDestructionManager.Reset();

        var material = PhysicsDestructionManager.Instance.CharacterItemMaterial;

        Assert.True(EngineObject.IsAlive(material));
        Assert.Equal("character", material.Shader.Name);
        Assert.Null(material.Shader.Error);
        Assert.Empty(m_World.Errors);
    }

    /// <summary>
    /// The last value tells whether an error must name the path: a missing file leaves none, while
    /// cut-off JSON and an unknown shader do.
    /// </summary>
    [Theory]
    [InlineData("Shader/Nowhere.mat", null, false)]
    [InlineData("Shader/Broken.mat", "{ \"shader\": ", true)]
    [InlineData("Shader/Unknown.mat", "{ \"shader\": \"no-such-shader\" }", true)]
    public void A_missing_or_bad_material_file_gives_none(string path, string? text, bool named)
    {
        if (text != null)
        {
            Directory.CreateDirectory(Path.Combine(m_World.Files, "Shader"));
            File.WriteAllText(Path.Combine(m_World.Files, path), text);
        }
        VxFileSystem.SetVxfsDirectory(m_World.Files);

        Assert.Null(WorldMaterialFiles.Load(path));
        Assert.Equal(named, m_World.Errors.Any(e => e.Contains(path, StringComparison.Ordinal)));
    }
}
