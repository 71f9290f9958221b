/*
 * Checks how ReaderSafeWrite.Bytes replaces a target by way of a neighbour named with ".writing"
 * added. Each case prepares what already lies at one of the two names, writes, then inspects both.
 * xUnit builds a new instance per case, so each has its own folder, removed by Dispose.
 */
namespace VxTools.ContentBuilder.Tests;

/// <summary>The cook's write beside the old file: what it meets at the temporary name never redirects it.</summary>
public sealed class ReaderSafeWriteTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("vx-safe-write-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private string At(string name) => Path.Combine(m_Dir, name);

    [Theory]
    [InlineData("link")]
    [InlineData("leftover")]
    [InlineData("nothing")]
    public void The_bytes_land_in_the_target_whatever_a_stopped_cook_left_beside_it(string left)
    {
        string target = At("game.pkg");
        string outside = At("outside.txt");
        File.WriteAllText(outside, "not the cook's");
        File.WriteAllText(target, "old");
        // Writing through the link would change outside.txt, so that file is the witness. Creating
        // links can need extra rights on Windows.
        if (left == "link")
            File.CreateSymbolicLink(target + ".writing", outside);
        else if (left == "leftover")
            File.WriteAllText(target + ".writing", "half a file");

        ReaderSafeWrite.Bytes(target, "new"u8);

        Assert.Equal("new", File.ReadAllText(target));
        // Reading the text follows links, so only this shows that the target is a regular file and
        // not the moved link.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("not the cook's", File.ReadAllText(outside));
        Assert.False(Path.Exists(target + ".writing"));
    }

    [Fact]
    public void A_folder_at_the_temporary_name_stops_the_write_naming_the_target_and_stays()
    {
        string target = At("game.pkg");
        File.WriteAllText(target, "old");
        Directory.CreateDirectory(target + ".writing");

        var e = Assert.Throws<IOException>(() => ReaderSafeWrite.Bytes(target, "new"u8));

        Assert.Equal(
            $"{target}: cannot be written: {target}.writing is a folder; remove it and cook again",
            e.Message
        );
        // The refusal must come before the old target is touched.
        Assert.Equal("old", File.ReadAllText(target));
        Assert.True(Directory.Exists(target + ".writing"));
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_is_named_and_leaves_no_temporary_file()
    {
        string target = At("game.pkg");
        // A folder as the target makes the replacement fail after the name check, so the temporary
        // file must be cleaned up on failure.
        Directory.CreateDirectory(target);

        var e = Assert.Throws<IOException>(() => ReaderSafeWrite.Bytes(target, "new"u8));

        Assert.StartsWith($"{target}: cannot be written: ", e.Message);
        Assert.False(Path.Exists(target + ".writing"));
    }
}
