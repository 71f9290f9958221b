/*
 * Bakes a small scene into shadow trees and checks their depths, the file format and the cook that
 * writes them. Baked runs settings and scene through Read, Casters and Bake, and DepthAt decodes
 * the result independently of the baker. The format tests write a file, damage or cut its bytes,
 * and expect Read to refuse it. The last test runs the same inputs through real folders with
 * CookAll.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine.Content;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder.Tests;

public sealed class SceneShadowBakeTests
{
    /// <summary>
    /// The area is 8 units wide, which at 0.0625 a texel makes 128 texels. The cook test replaces
    /// the area by its exact text, so changing the spacing there would leave its wide grid
    /// untested.
    /// </summary>
    const string SettingsJson = """
        { "scene": "scenes/yard.scene", "output": "scenes/yard.sst", "sun": [52, -35, 0],
          "area": [-4, -4, 4, 4], "texel": 0.0625, "selfShadowBias": 0.2, "receivers": ["floor"] }
        """;

    // A floor that only receives and a crate on it, turned and placed through its parent.
    const string SceneJson = """
        { "objects": [
            { "name": "floor", "scale": [8, 0.1, 8], "renderer": { "mesh": "cube" } },
            { "name": "yard", "position": [1, 0, 0], "children": [
                { "name": "crate", "position": [0, 1, 0], "rotation": [0, 45, 0], "scale": 2,
                  "renderer": { "mesh": "cube" } } ] }
        ] }
        """;

    /// <summary>
    /// Read runs in the static initialiser, so settings it refuses fail every test in the class
    /// with a type initialisation error.
    /// </summary>
    static readonly SceneShadowBaker.Settings s_Settings = SceneShadowBaker.Read(
        SettingsJson,
        "shadows/yard.sst.json"
    );

    static SSTSceneFile Baked() =>
        SceneShadowBaker.Bake(
            s_Settings,
            SceneShadowBaker.Casters(SceneJson, "scenes/yard.scene", s_Settings.Receivers)
        );

    // The depth the trees hold along the sun through a world point, as the shaders decode it, or null for nothing.
    static float? DepthAt(SSTSceneFile f, Vector3 world)
    {
        // The transform yields texel coordinates in X and Y and the depth along the sun in Z.
        var t = Vector3.Transform(world, f.GlobalShadowTransform);
        int x = (int)MathF.Floor(t.X),
            y = (int)MathF.Floor(t.Y);
        int side = (int)f.ForestSize / 128;
        // Trees cover 128 by 128 texels and are listed row by row; the entry is the index of the
        // tree's first word in TreeData. With side 2, texel (130, 5) falls in tree 0 * 2 + 1 = 1.
        uint first = f.GlobalTable[y / 128 * side + x / 128];
        uint head = f.TreeData[first];
        uint h;
        // Top bits 01 mark a plane: one height for the whole tree, in the low 16 bits of the head.
        if (head >> 30 == 1)
            h = head & 0xFFFF;
        else
        {
            // A grid has 32 by 32 leaves of 4 by 4 texels, packed two to a word after the head.
            // Texel (130, 5) is leaf 1 * 32 + 0 = 32, so it sits in word first + 17, in the low
            // half because 32 is even.
            int i = (y % 128 / 4) * 32 + x % 128 / 4;
            uint pair = f.TreeData[first + 1 + i / 2];
            h = (i & 1) == 0 ? pair & 0xFFFF : pair >> 16;
        }
        // Height 0 is kept for "nothing here". Otherwise larger means nearer the sun: 65535 gives
        // the offset itself, and smaller heights approach offset plus range.
        return h == 0 ? null : f.ZOffsets[0] + (1f - h / 65535f) * f.ZRange;
    }

    // The tree-space depth of a world point: where along the sun it lies.
    static float Depth(SSTSceneFile f, Vector3 world) =>
        Vector3.Transform(world, f.GlobalShadowTransform).Z;

    [Fact]
    public void The_trees_hold_the_crate_s_top_along_the_sun_and_nothing_where_only_the_floor_lies()
    {
        var f = Baked();
        var crate = SceneShadowBaker.Casters(SceneJson, "scenes/yard.scene", s_Settings.Receivers);

        // The floor is named in the receivers, so Casters leaves it out and the crate alone
        // remains.
        Assert.Equal("crate", Assert.Single(crate).Name);
        Assert.Equal(1, f.Usage);
        Assert.Equal(0, (int)f.ForestSize % 128);
        // The table is square, with one entry for each 128-texel tree.
        Assert.Equal((int)(f.ForestSize / 128 * (f.ForestSize / 128)), f.GlobalTable.Length);
        // The crate's top centre, and a point of open floor towards the sun.
        var top = new Vector3(1f, 2f, 0f);
        // The crate's centre is at (1, 1, 0) through its parent and its scale is 2, so its top
        // lies at y = 2.
        var held = DepthAt(f, top);
        Assert.NotNull(held);
        // A leaf keeps the nearest depth under it: at most a leaf's slope nearer than the point itself.
        Assert.InRange(held!.Value, Depth(f, top) - 0.4f, Depth(f, top) + 0.01f);
        Assert.Null(DepthAt(f, new Vector3(-3f, 0f, -3f)));
        // The floor behind the crate, seen from the sun, lies deeper than what the trees hold there: in shadow.
        var sun = Vector3.Normalize(
            Vector3.Transform(Vector3.UnitZ, VxEngine.VxMath.EulerToQuaternion(new(52f, -35f, 0f)))
        );
        // Follows the sun's ray from the top down to y = 0. This needs sun.Y below zero: at 52
        // degrees it is about -0.788, so the step is about 2.54 units. Both points share one ray
        // and so look up the same texel, give or take rounding.
        var shaded = top + sun * (2f / -sun.Y);
        Assert.True(
            DepthAt(f, shaded) < Depth(f, shaded) - 0.5f,
            $"was {DepthAt(f, shaded)}, expected < {Depth(f, shaded) - 0.5f}"
        );
    }

    [Fact]
    public void A_file_reads_back_as_written()
    {
        var f = Baked();
        var back = SSTSceneFile.Read("yard.sst", f.Write());

        // Equality is exact, so the floats must survive the round trip without any loss.
        Assert.Equal(f.GlobalShadowTransform, back.GlobalShadowTransform);
        Assert.Equal(f.ViewMatrix, back.ViewMatrix);
        Assert.Equal(
            (f.ZRange, f.ForestSize, f.SectorSize, f.MaxTreeDataSize, f.SelfShadowBias),
            (
                back.ZRange,
                back.ForestSize,
                back.SectorSize,
                back.MaxTreeDataSize,
                back.SelfShadowBias
            )
        );
        Assert.Equal(f.GlobalTable, back.GlobalTable);
        Assert.Equal(f.TreeData, back.TreeData);
        Assert.Equal(f.ZOffsets, back.ZOffsets);
    }

    // Header offsets: the counts follow the magic, version, usage, two matrices and five numbers.
    const int Forest = 4 + 4 + 4 + 128 + 4,
        Counts = Forest + 16;

    /// <summary>
    /// Each row gives a label, a byte offset, the 32-bit value put there and part of the expected
    /// message. Forest is 144 and Counts 160, so the table entry lies at 184 and the tree word at
    /// 188. Those two offsets hold only for the array lengths of the file built in the test below.
    /// 0x7FC00000 is a float NaN, and 0x80000000 has the grid's top bits but lacks the 512 words
    /// that must follow.
    /// </summary>
    public static TheoryData<string, int, int, string> Damage =>
        new()
        {
            { "magic", 0, 0x58585858, "not a shadow-tree file" },
            { "version", 4, 9, "version 9" },
            { "usage", 8, 5, "usage 5" },
            { "forest", Forest, 100, "forestSize 100" },
            { "huge table", Counts + 8, int.MaxValue, "outside 0.." },
            { "negative words", Counts + 12, -1, "outside 0.." },
            { "table entry past the words", Counts + 16 + 4 + 4, 1 << 20, "past the" },
            { "not a tree", Counts + 16 + 4 + 4 + 4, 0x12345678, "neither a plane nor a grid" },
            {
                "a grid that runs past",
                Counts + 16 + 4 + 4 + 4,
                unchecked((int)0x80000000u),
                "runs 513 words"
            },
            { "not finite", 12, 0x7FC00000, "not a finite number" },
        };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_naming_it_and_why(
        string what,
        int at,
        int value,
        string reason
    )
    {
        // A smallest valid file: one tree, stored as a plane of height 0x100. MaxTreeDataSize 513
        // is a grid's head plus 1024 leaves at two a word. It has to be valid before the damage,
        // or the reason reported could be another one.
        var bytes = new SSTSceneFile
        {
            ForestSize = 128,
            SectorSize = 128,
            MaxTreeDataSize = 513,
            ZRange = 10f,
            ZOffsets = [0f],
            GlobalTable = [0],
            TreeData = [0x40000100u],
        }.Write();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);

        var e = Assert.Throws<ContentFormatException>(() => SSTSceneFile.Read("yard.sst", bytes));

        Assert.StartsWith("yard.sst: ", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Theory]
    [InlineData("a short file", 10)]
    [InlineData("a cut array", -4)]
    public void A_file_of_the_wrong_length_is_refused(string what, int change)
    {
        var bytes = Baked().Write();
        // A positive change keeps that many leading bytes; a negative one drops that many from the
        // end, so -4 removes the last 32-bit word.
        var cut = change > 0 ? bytes[..change] : bytes[..^(-change)];

        var e = Assert.Throws<ContentFormatException>(() => SSTSceneFile.Read("yard.sst", cut));
        Assert.True(e.Message.StartsWith("yard.sst: ", StringComparison.Ordinal), what);
    }

    /// <summary>
    /// Each row breaks one thing: no scene, a path climbing out with "..", a minimum X of 1 above
    /// the maximum 0, a zero texel, and a sun of two angles.
    /// </summary>
    [Theory]
    [InlineData(
        """{ "output": "a.sst", "sun": [1, 2, 3], "area": [0, 0, 1, 1], "texel": 1 }""",
        "scene: missing"
    )]
    [InlineData(
        """{ "scene": "../a.scene", "output": "a.sst", "sun": [1, 2, 3], "area": [0, 0, 1, 1], "texel": 1 }""",
        "leaves the content"
    )]
    [InlineData(
        """{ "scene": "a.scene", "output": "a.sst", "sun": [1, 2, 3], "area": [1, 0, 0, 1], "texel": 1 }""",
        "area:"
    )]
    [InlineData(
        """{ "scene": "a.scene", "output": "a.sst", "sun": [1, 2, 3], "area": [0, 0, 1, 1], "texel": 0 }""",
        "texel: 0"
    )]
    [InlineData(
        """{ "scene": "a.scene", "output": "a.sst", "sun": [1, 2], "area": [0, 0, 1, 1], "texel": 1 }""",
        "sun"
    )]
    public void Bad_settings_are_refused_naming_the_file_and_the_field(string json, string reason)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            SceneShadowBaker.Read(json, "shadows/a.sst.json")
        );
        Assert.StartsWith("shadows/a.sst.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cook_writes_the_file_the_settings_name_and_refuses_a_grid_too_wide_to_bake()
    {
        string source = Path.Combine(
            Path.GetTempPath(),
            "vx-sst-cook-" + Guid.NewGuid().ToString("N")
        );
        try
        {
            Directory.CreateDirectory(Path.Combine(source, "shadows"));
            Directory.CreateDirectory(Path.Combine(source, "scenes"));
            File.WriteAllText(Path.Combine(source, "shadows", "yard.sst.json"), SettingsJson);
            File.WriteAllText(Path.Combine(source, "scenes", "yard.scene"), SceneJson);

            var (path, bytes) = Assert.Single(SceneShadowBaker.CookAll(source, TextWriter.Null));

            Assert.Equal("scenes/yard.sst", path);
            // Cooking from disk must give the same trees as baking the strings directly.
            Assert.Equal(Baked().TreeData, SSTSceneFile.Read(path, bytes).TreeData);

            // 800 units at 0.0625 a texel would be 12800 texels a side, against 128 before.
            File.WriteAllText(
                Path.Combine(source, "shadows", "yard.sst.json"),
                SettingsJson.Replace(
                    "[-4, -4, 4, 4]",
                    "[-400, -400, 400, 400]",
                    StringComparison.Ordinal
                )
            );
            // ToList runs the sequence to its end inside the assertion, so the refusal is caught
            // there even if CookAll yields its results lazily.
            var e = Assert.Throws<ContentFormatException>(() =>
                SceneShadowBaker.CookAll(source, TextWriter.Null).ToList()
            );
            Assert.Contains("take a larger texel", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }
}
