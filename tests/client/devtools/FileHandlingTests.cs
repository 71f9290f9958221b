using System.Security.Cryptography;
using VxEngine;
using VxGame.Quillet.Core.Tests.Peer;

namespace VxGame.Quillet.Core.Tests;

public sealed class FileHandlingTests : ToolWorld
{
    [Fact]
    public void Chunks_are_written_in_order_acknowledged_and_the_end_chunk_carries_the_digest()
    {
        // Returns 0 with an empty error for the uploaded file; the test then expects exactly one
        // OnInfo at the peer.
        FileHandler.OnUploadFile.Add(
            (string rel, string full, out string error) =>
            {
                error = "";
                return 0;
            }
        );
        Assert.True(
            StartTool("""{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}""")
        );
        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);
        byte[][] blocks =
        [
            [1, 2],
            [3],
            [4, 5, 6],
        ];
        // Data chunks count from 1 because number 0 marks the end of the upload. Here 1, 2 and 3
        // carry two, one and three bytes, and the empty chunk 0 after the loop closes the file.
        for (int i = 0; i < blocks.Length; i++)
            peer.Call("OnFileHandle", "reload/persist/a.bin", i + 1, blocks[i]);
        peer.Call("OnFileHandle", "reload/persist/a.bin", 0, Array.Empty<byte>());
        // Three data chunks and the end chunk make four. Reading the file before the last
        // acknowledgement could find it unfinished.
        RunUntil(() => peer.CallsOf("OnAckChunk").Count == 4, "four acknowledgements");

        var file = Path.Combine(FileHandler.QuilletDir, "reload/persist/a.bin");
        Assert.Equal([1, 2, 3, 4, 5, 6], File.ReadAllBytes(file));
        var acks = peer.CallsOf("OnAckChunk");
        Assert.Equal([1L, 2L, 3L, 0L], acks.Select(a => (long)a[1]!));
        Assert.Equal("", acks[0][2]);
        // The end chunk's acknowledgement carries the MD5 of the whole file in lower-case hex,
        // where a data chunk's carries an empty string.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))), acks[3][2]);
        Assert.Single(peer.CallsOf("OnInfo"));
    }

    /// <summary>
    /// The cases climb out at once, climb out behind an accepted-looking prefix (reload/../../ nets
    /// one level up), start from the root, and enter a sibling folder.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("reload/../../outside.bin")]
    [InlineData("/etc/outside.bin")]
    [InlineData("../quillet-sibling/outside.bin")]
    public void A_path_that_leaves_the_tool_folder_is_refused(string path)
    {
        Directory.CreateDirectory(FileHandler.QuilletDir);
        // A refusal does not throw: it writes no file and leaves a log line, which is why the log
        // is checked below.
        FileHandler.OnFileHandle(path, 1, [1]);
        Assert.Null(ToolPaths.Inside(FileHandler.QuilletDir, path));
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "outside.bin")));
        Assert.True(LoggedContaining("refused a path outside"));
    }

    [Fact]
    public void A_link_inside_the_folder_that_points_out_of_it_is_refused()
    {
        var outside = Directory.CreateDirectory(Path.Combine(DataFolder, "elsewhere")).FullName;
        Directory.CreateDirectory(FileHandler.QuilletDir);
        // The text of link/x.bin lies inside the folder, so only following the link shows that it
        // leads out.
        Directory.CreateSymbolicLink(Path.Combine(FileHandler.QuilletDir, "link"), outside);
        Assert.Null(ToolPaths.Inside(FileHandler.QuilletDir, "link/x.bin"));
        // The counterpart: a path whose file does not exist yet must still be accepted, or no new
        // upload could start.
        Assert.NotNull(ToolPaths.Inside(FileHandler.QuilletDir, "reload/persist/x.bin"));
    }

    [Fact]
    public void A_restarted_or_stopped_upload_leaves_no_file_open()
    {
        Assert.True(
            StartTool("""{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}""")
        );
        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);
        peer.Call("OnFileHandle", "reload/persist/b.bin", 1, new byte[] { 1 });
        // A second chunk 1 for the same path restarts the upload, so byte 2 replaces byte 1. Chunk
        // number -1 then stops it without an end chunk.
        peer.Call("OnFileHandle", "reload/persist/b.bin", 1, new byte[] { 2 });
        peer.Call("OnFileHandle", "reload/persist/b.bin", -1, Array.Empty<byte>());
        RunUntil(() => LoggedContaining("Upload Stop"), "the stop");

        var file = Path.Combine(FileHandler.QuilletDir, "reload/persist/b.bin");
        // FileShare.None asks for sole access, so a stream left open by the restart or the stop
        // would normally make this constructor throw.
        using (
            var exclusive = new FileStream(
                file,
                FileMode.Open,
                FileAccess.ReadWrite,
                FileShare.None
            )
        )
            Assert.Equal(2, exclusive.ReadByte());
    }

    [Fact]
    public void The_folder_is_wiped_when_another_build_starts_and_kept_for_the_same_build()
    {
        FileHandler.TryResetQuilletDirectory();
        var upload = Path.Combine(FileHandler.QuilletDir, "keep.txt");
        File.WriteAllText(upload, "x");
        FileHandler.TryResetQuilletDirectory();
        Assert.True(File.Exists(upload));

        // Overwriting the marker makes the folder look as if another build had left it. The next
        // reset must then delete the upload and write the current BuildGuid back.
        File.WriteAllText(
            Path.Combine(FileHandler.QuilletDir, FileHandler.MarkerFileName),
            "older-build"
        );
        FileHandler.TryResetQuilletDirectory();
        Assert.False(File.Exists(upload));
        Assert.Equal(
            App.BuildGuid,
            File.ReadAllText(Path.Combine(FileHandler.QuilletDir, FileHandler.MarkerFileName))
        );
    }

    [Fact]
    public void A_download_outside_the_data_folder_answers_as_a_missing_file()
    {
        Assert.True(
            StartTool("""{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}""")
        );
        // This file really exists, so the empty answer below comes from where it lies and not from
        // its absence.
        File.WriteAllText(Path.Combine(DataFolder, "secret.txt"), "no");
        File.WriteAllText(Path.Combine(App.PersistentDataPath, "ok.txt"), "yes");
        using var peer = new ToolPeer(QuilletPlayerServer.Instance!.Port);
        peer.Call("DownloadSmallSingleFile", 3, "../secret.txt");
        peer.Call("DownloadSmallSingleFile", 4, "ok.txt");
        // Request 4 is sent last, so its answer is taken to mean that 3 is answered too. The came
        // flag ends the wait even if the answer is null.
        RunUntil(() => peer.ResponseTo(4, out var came) != null || came, "the downloads");

        var missing = (PeerCodec.Map)peer.ResponseTo(3, out _)!;
        // A missing file is answered with an empty MD5 and null content, not with an error or with
        // silence.
        Assert.Equal("", missing["MD5"]);
        Assert.Null(missing["Content"]);
        Assert.Equal("yes"u8.ToArray(), ((PeerCodec.Map)peer.ResponseTo(4, out _)!)["Content"]);
    }
}
