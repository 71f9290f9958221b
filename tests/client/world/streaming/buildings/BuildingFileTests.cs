/*
 * Feeds small in-memory files to the static readers of BuildingDataFiles and drives
 * AsyncLoadBuildingOperation by hand, with no streaming manager in between. The reader tests hold
 * that malformed input raises ContentFormatException and that the messages checked start with the
 * path passed in. The operation tests build an operation, call Update once, read IsCompleted and
 * ErrorStatus, and then dispose it. No state is shared: a test that needs a World or a
 * BuildingWorld makes its own.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming.Tests;

/// <summary>The data assets' reader and the world load operation, on their own.</summary>
public sealed class BuildingFileTests
{
    /// <summary>
    /// Each row pairs one fault with words the message must hold. 1e12 is valid JSON and positive,
    /// so fileSize has an upper bound too. One path against no positions fails because the three
    /// collision lists must be equally long. 1e39 is beyond the largest float, about 3.4e38, and
    /// would turn into infinity.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{ \"fileSize\": -1 }", "fileSize")]
    [InlineData("{ \"fileSize\": 1e12 }", "fileSize")]
    [InlineData(
        "{ \"collisionPath\": [1], \"collisionLocalPosition\": [], \"collisionLocalRotation\": [] }",
        "1 collisions"
    )]
    [InlineData("{ \"collisionPath\": [true] }", "neither a resource id nor a path")]
    [InlineData(
        "{ \"collisionPath\": [1], \"collisionLocalPosition\": [[0, 0]], \"collisionLocalRotation\": [[0, 0, 0, 1]] }",
        "list of 3 numbers"
    )]
    [InlineData(
        "{ \"collisionPath\": [1], \"collisionLocalPosition\": [[0, 0, 1e39]], \"collisionLocalRotation\": [[0, 0, 0, 1]] }",
        "finite"
    )]
    [InlineData("{ \"referencedEngineObjects\": [1] }", "not a text")]
    [InlineData("{ \"fileSize\": ", "not JSON")]
    public void A_bad_reference_info_is_refused_naming_the_file(string json, string said)
    {
        // Assert.Throws takes the exact type only, so an exception leaking from the JSON parser
        // fails the test.
        var e = Assert.Throws<ContentFormatException>(() =>
            BuildingDataFiles.ReadReferenceInfo("dir/house.asset", Encoding.UTF8.GetBytes(json))
        );
        Assert.StartsWith("dir/house.asset", e.Message);
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_in_a_name_or_text_are_refused_naming_the_file()
    {
        // The X marks the spot for one byte that no valid UTF-8 text contains; it is patched in
        // afterwards because a u8 literal cannot hold it.
        byte[] name = [.. "{ \"reX\": 1 }"u8];
        name[Array.IndexOf(name, (byte)'X')] = 0xFF;
        byte[] text = [.. "{ \"Info\": [\"aX\"] }"u8];
        text[Array.IndexOf(text, (byte)'X')] = 0xFF;
        Assert.Throws<ContentFormatException>(() =>
            BuildingDataFiles.ReadReferenceInfo("dir/a.asset", name)
        );
        var e = Assert.Throws<ContentFormatException>(() =>
            BuildingDataFiles.ReadAnimationInfo("dir/a.asset", text)
        );
        Assert.StartsWith("dir/a.asset", e.Message);
    }

    [Fact]
    public void A_reference_info_reads_its_collisions_by_id_or_path_and_the_path_rules_replace_every_match()
    {
        var info = BuildingDataFiles.ReadReferenceInfo(
            "dir/house.asset",
            """
            { "fileSize": 120, "referencedEngineObjects": ["m#mesh/0"], "collisionPath": [42, "dir/c.template"],
              "collisionLocalPosition": [[0, 0, 0], [1, 2, 3]], "collisionLocalRotation": [[0, 0, 0, 1], [0, 0, 0, 1]] }
            """u8
        );
        Assert.Equal(120, info.fileSize);
        Assert.Equal(42, info.collisionPath[0]);
        Assert.Equal(
            TresselStreaming.StreamingResourceIds.Of("dir/c.template", ""),
            info.collisionPath[1]
        );
        Assert.Equal("dir/c.template", info.CollisionResourcePaths[1]);
        Assert.Equal("dir/house.asset", BuildingDataFiles.ReferencePath("dir/house.prefab"));
        // With every match replaced the call gives a.asset/b.asset; the test's own Replace then
        // turns only the folder back, since only there a slash follows.
        Assert.Equal(
            "a.prefab/b.asset",
            BuildingDataFiles.ReferencePath("a.prefab/b.prefab").Replace(".asset/", ".prefab/")
        );
        Assert.Equal("x.asset.asset", BuildingDataFiles.ReferencePath("x.prefab.prefab"));
        Assert.Equal("dir/house.bytes", BuildingDataFiles.WorldFilePath("dir/house.asset"));
    }

    [Fact]
    public void An_operation_of_size_zero_ends_failed_instead_of_holding_its_slot()
    {
        using var world = new World("slot");
        var op = new AsyncLoadBuildingOperation(
            "dir/empty.bytes",
            0,
            new ReferencedObjectsHolder([]),
            world.EntityManager
        );
        // Construction does not judge the size; the error appears in Update.
        Assert.Null(op.ErrorStatus);
        Assert.Equal("AsyncLoadBuildingJob(dir/empty.bytes)", op.ToString());

        op.Update();

        Assert.True(op.IsCompleted);
        Assert.Contains("dir/empty.bytes", op.ErrorStatus);
        op.Dispose(false);
    }

    [Fact]
    public void An_operation_without_its_object_table_fails_naming_the_file()
    {
        using var files = new BuildingWorld();
        using var world = new World("slot");
        // The size is not zero and house.bytes is a file of the building world, which leaves the
        // null table as the cause.
        var op = new AsyncLoadBuildingOperation(
            "models/buildings/house.bytes",
            64,
            null,
            world.EntityManager
        );
        try
        {
            op.Update();
            Assert.True(op.IsCompleted);
            Assert.Equal(
                "Failed to load Shared component resource 'models/buildings/house.bytes'",
                op.ErrorStatus
            );
        }
        finally
        {
            // Runs before either world is disposed, also when an assertion above has failed.
            op.Dispose(false);
        }
    }
}
