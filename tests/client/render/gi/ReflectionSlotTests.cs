/*
 * Checks how environment cubes get layers in a shared texture array. Tests queue cubes on the
 * singleton EnvReflectionManager, call Update so that the queued changes take effect, then read
 * the outcome from the remap table, GetTextureSlot and the array's slices. Layer 0 belongs to the
 * scene default map, so cubes use layers 1 to 6. The manager and the streaming position hook are
 * static, so Cleanup has to undo both after a test.
 */
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.EnvReflection;
using VxGame.TresselStreaming;
using VxGame.WeatherSystem.Tests;

namespace VxGame.GI.Tests;

public sealed class ReflectionSlotTests : WeatherTest
{
    readonly EnvReflectionManager m_Manager;
    Vector3 m_Player = Vector3.Zero;

    public ReflectionSlotTests()
    {
        // The lambda reads the field at each call, so a test moves the player just by assigning
        // m_Player.
        LogicInterface.StreamingRefPosition = () => m_Player;
        m_Manager = EnvReflectionManager.Instance;
    }

    protected override void Cleanup()
    {
        // The manager is reached through a static, so cubes left in it could show up in the next
        // test.
        m_Manager.Dispose();
        LogicInterface.StreamingRefPosition = null!;
    }

    /// <summary>
    /// The asset is marked loaded before it is handed over, so a cube is ready for copying at the
    /// very next Update, with no wait for a load.
    /// </summary>
    static SoftAsset Map(int id)
    {
        var texture = new Texture2D(
            512,
            512,
            EnvReflectionConstant.Texture2DFormat,
            mipChain: true,
            linear: false,
            "cube" + id
        );
        var soft = new SoftAsset { ResourceId = id };
        soft.SetLoaded(texture);
        return soft;
    }

    // Cube id i sits i x 10 m east of the origin in a 4 m box.
    void Add(int id) =>
        m_Manager.AddEnvTexture(
            id,
            Map(id),
            new Bounds(new Vector3(id * 10, 0, 0), new Vector3(4, 4, 4)),
            100 + id
        );

    /// <summary>
    /// Indexed by cube id, with the layer as the value and 0 for no layer. Entry 0 is not a cube:
    /// it stands for the current region and reads 7 until a region names a cube.
    /// </summary>
    float[] Table => m_Manager.IndexRemap.RemappedIdArray;

    [Fact]
    public void Up_to_six_cubes_take_a_layer_at_the_next_tick_with_their_bounds()
    {
        for (int id = 1; id <= 6; id++)
            Add(id);

        m_Manager.Update();

        // Ids 1 to 6 got layers 1 to 6 in the order they were added; the last 0 is id 7, which was
        // not added.
        Assert.Equal([7f, 1, 2, 3, 4, 5, 6, 0], Table[..8]);
        Assert.Equal(new Vector4(30, 0, 4, 4), m_Manager.IndexRemap.ReflectionAABBArray[3]);
        Assert.Equal(6, m_Manager.TextureArray!.SliceWrites);
        // Ids with no cube, a negative one included, answer 0 instead of throwing.
        Assert.Equal(0f, m_Manager.GetTextureSlot(64));
        Assert.Equal(0f, m_Manager.GetTextureSlot(-1));
        Assert.Equal(0f, m_Manager.GetTextureSlot(9));
    }

    [Fact]
    public void Only_the_six_nearest_of_seven_cubes_hold_layers_after_a_distance_pass()
    {
        for (int id = 1; id <= 6; id++)
            Add(id);
        m_Manager.Update();
        // Cube 1 stands at x = 10, so it is now 60 m away, while cube 7 at x = 70 is at distance
        // 0.
        m_Player = new Vector3(70, 0, 0); // cube 1 is now the farthest
        Add(7);
        m_Manager.Update();
        // Being nearest is not enough at first: the six layers are taken, and an ordinary tick
        // evicts no cube for the newcomer.
        Assert.Equal(0f, m_Manager.GetTextureSlot(7));

        // Eight more ticks are enough for the distance pass to come round.
        for (int tick = 0; tick < 8; tick++)
            m_Manager.Update();

        Assert.Equal(0f, m_Manager.GetTextureSlot(1));
        // Cube 7 inherits layer 1, the one cube 1 gave up.
        Assert.Equal(1f, m_Manager.GetTextureSlot(7));
        // A cube mapped by the pass has no bounds of its own.
        Assert.Equal(Vector4.Zero, m_Manager.IndexRemap.ReflectionAABBArray[1]);
        int mapped = 0;
        for (int id = 1; id <= 7; id++)
            mapped += m_Manager.GetTextureSlot(id) > 0 ? 1 : 0;
        Assert.Equal(6, mapped);
    }

    [Fact]
    public void A_cube_removed_and_added_again_before_the_tick_keeps_its_layer()
    {
        Add(3);
        m_Manager.Update();

        // The second argument has to be the 100 + id that Add passed for the same cube.
        m_Manager.RemoveEnvTexture(3, 103);
        Add(3);
        m_Manager.Update();

        // The value is a layer, not an id: cube 3 was the first cube added, so it holds layer 1.
        Assert.Equal(1f, m_Manager.GetTextureSlot(3));
    }

    [Fact]
    public void A_cube_added_then_removed_before_the_tick_copies_nothing()
    {
        Add(4);
        m_Manager.RemoveEnvTexture(4, 104);

        m_Manager.Update();

        // The removal cancels the queued addition, so the tick finds nothing pending and writes no
        // slice.
        Assert.Equal(0f, m_Manager.GetTextureSlot(4));
        Assert.Equal(0, m_Manager.PendingAdditions);
        Assert.Equal(0, m_Manager.TextureArray!.SliceWrites);
        Assert.Empty(m_Manager.LoadedCubes);
    }

    [Fact]
    public void The_current_region_entry_stays_seven_until_a_region_names_its_cube()
    {
        Add(2);
        m_Manager.Update();
        Assert.Equal(7f, Table[0]);

        m_Manager.currentRegionCubeId = 2;
        m_Manager.UpdateRegionCubeSlot();

        // Entry 0 receives the layer of cube 2, which is 1 as the only cube present, and not the
        // id 2.
        Assert.Equal(1f, Table[0]);
    }

    static byte[] Plain(int edge, byte r, byte g, byte b)
    {
        var texels = new byte[edge * edge * 4];
        for (int i = 0; i < texels.Length; i += 4)
            (texels[i], texels[i + 1], texels[i + 2], texels[i + 3]) = (r, g, b, 255);
        return texels;
    }

    /// <summary>
    /// Every map made here has ResourceId 1, so replacing the default cube must not depend on the
    /// id having changed.
    /// </summary>
    static SoftAsset Loaded(Texture2D texture)
    {
        var soft = new SoftAsset { ResourceId = 1 };
        soft.SetLoaded(texture);
        return soft;
    }

    // Layer 0's texel in the middle, as the GPU holds it (blocks read back decoded).
    byte[] DefaultLayer()
    {
        var slice = m_Manager.TextureArray!.ReadSlice(0);
        // Row 256, column 256 of a 512 texel wide layer at four bytes a texel, which is byte
        // 525312. Another layer size would need another index.
        int i = (256 * 512 + 256) * 4;
        return slice[i..(i + 3)];
    }

    [Fact]
    public void The_scene_default_map_fills_layer_zero_as_blocks_and_a_plain_fall_back_is_encoded_first()
    {
        var maps = EnvReflectionConstant.CubeSize;
        Assert.Equal(TextureFormat.ASTC_6x6, m_Manager.TextureArray!.Format);

        m_Manager.SetSecenDefaultCube(
            Loaded(
                OctahedralMaps.Read(
                    "red.vxoct",
                    OctahedralMapFile.WriteAstc(maps, Plain(maps, 200, 30, 20))
                )
            )
        );
        // Read before the next call, because each accepted default map overwrites layer 0.
        var red = DefaultLayer();
        var plain = new Texture2D(maps, maps, "fallback");
        plain.SetPixels(Plain(maps, 20, 40, 210));
        m_Manager.SetSecenDefaultCube(Loaded(plain));
        var blue = DefaultLayer();
        m_Manager.SetSecenDefaultCube(Loaded(new Texture2D(64, 64, "small")));

        // Block compression loses a little, so channels may be off by 3: 200 is accepted from 197
        // to 203.
        Assert.InRange(red[0], 197, 203);
        Assert.InRange(red[2], 17, 23);
        Assert.InRange(blue[0], 17, 23);
        Assert.InRange(blue[2], 207, 213);
        Assert.Contains(
            Errors,
            e => e.Contains("\"small\" is 64x64 RGBA8", StringComparison.Ordinal)
        );
    }

    [Fact]
    public void A_remap_with_too_few_ids_or_slots_is_refused_with_its_sizes()
    {
        // The constructor does not throw on bad sizes; it logs an error and leaves the table
        // empty.
        var remap = new EnvReflectionIndexRemap(2, 7);

        Assert.Empty(remap.RemappedIdArray);
        Assert.Contains(
            Errors,
            e => e.Contains("init error, globalSize: 2, runtimeSize: 7", StringComparison.Ordinal)
        );
    }

    /// <summary>
    /// The third row has a number where a path belongs, and the fourth a second JSON value after a
    /// complete one. In C#, \x takes up to four hex digits, so the dot after \xFF is what ends the
    /// escape.
    /// </summary>
    [Theory]
    // Bytes that are not UTF-8 in a map path, and half a character: reading the path threw past the reader.
    [InlineData("{\"SceneDefaultTexture\": \"env/a\xFF.vxom\"}", "SceneDefaultTexture")]
    [InlineData("{\"CharacterDefaultTexture\": \"env/\\ud800.vxom\"}", "CharacterDefaultTexture")]
    [InlineData("{\"SceneDefaultTexture\": 5}", "SceneDefaultTexture")]
    [InlineData("{\"SceneDefaultTexture\": \"env/a.vxom\"} {}", "")]
    public void Reflection_settings_that_cannot_be_read_are_refused_naming_the_file_and_the_member(
        string text,
        string member
    )
    {
        // \xFF stands for the one byte that no UTF-8 text holds.
        byte[] bytes = [.. System.Text.Encoding.Latin1.GetBytes(text)];

        var e = Assert.Throws<InvalidDataException>(() =>
            EnvReflectionConfig.Parse("Scene/Island/ReleaseData/EnvReflectionConfig.asset", bytes)
        );

        Assert.StartsWith("Scene/Island/ReleaseData/EnvReflectionConfig.asset: ", e.Message);
        Assert.Contains(member, e.Message);
    }
}
