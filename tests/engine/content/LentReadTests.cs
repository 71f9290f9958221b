/*
 * Runs files through VxFileSystem's lent decoders and loaders, whose bytes sit in a pooled buffer
 * only until the decode ends. Mount lays the files out as a package or a loose folder and Load
 * fetches them synchronously or threaded, so the theories cover these routes with the same
 * assertions. LentBuffersOut must be back at zero after success and failure alike. The last test
 * covers a different reuse, that of the one-element object arrays handed out by VxFileSystem.One.
 */
using VxEngine.Content;

namespace VxEngine.Tests;

/// <summary>Files of decoders that keep nothing of their bytes are read into pooled buffers, lent for the decode.</summary>
public class LentReadTests
{
    // 3,000 and 2,100 bytes share one pooled size: the short file is read into the buffer the long one used.
    static readonly string s_Long = new('L', 3000);
    static readonly string s_Short = new('S', 2100);

    /// <summary>
    /// Loads by either route. Synchronously, a failure is thrown and error stays null; threaded, a
    /// failed read or parse ends in the operation's Error, while an exception from a decoder comes
    /// out of the polling loop.
    /// </summary>
    static EngineObject? Load(string path, bool threaded, out string? error)
    {
        error = null;
        if (!threaded)
            return VxFileSystem.LoadAsset<EngineObject>(path);
        var op = VxFileSystem.LoadAssetAsync(path, typeof(EngineObject));
        while (!op.IsDone)
            op.Wait();
        error = op.Error;
        return op.asset;
    }

    /// <summary>
    /// Mounts the files and fails the test at once if the mount is refused. It returns the path of
    /// the package's data file, or of the loose folder.
    /// </summary>
    static string Mount(TempFolder dir, bool package, params (string Path, string Text)[] files)
    {
        if (package)
            Assert.True(VxFileSystem.SetVxfsPackage(dir.Package("datas/data", files)));
        else
        {
            foreach (var (path, text) in files)
                dir.Write("loose/" + path, text);
            Assert.True(VxFileSystem.SetVxfsDirectory(dir["loose"]));
        }
        return package ? dir["datas/data"] + PackageIndex.DataExtension : dir["loose"];
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_lent_decoder_or_parser_sees_exactly_its_own_file_after_a_longer_one(
        bool package,
        bool threaded
    )
    {
        using var dir = new TempFolder();
        Mount(dir, package, ("long.lentd", s_Long), ("short.lentd", s_Short));
        Mount(dir, package, ("long.lentp", s_Long), ("short.lentp", s_Short));
        var seen = new List<string>();
        VxFileSystem.RegisterLentDecoder(
            ".lentd",
            (path, bytes) =>
            {
                // The bytes are turned into a string inside the callback because the buffer may be
                // refilled as soon as the decode returns.
                seen.Add(System.Text.Encoding.ASCII.GetString(bytes));
                return [new TextAsset(Path.GetFileNameWithoutExtension(path), [])];
            }
        );
        VxFileSystem.RegisterLentLoader(
            ".lentp",
            (_, bytes) => System.Text.Encoding.ASCII.GetString(bytes),
            (path, parsed) =>
            {
                // This second step receives the string the parser made and no bytes, so nothing
                // here depends on the buffer still being lent.
                seen.Add((string)parsed);
                return [new TextAsset(Path.GetFileNameWithoutExtension(path), [])];
            }
        );

        foreach (var extension in new[] { ".lentd", ".lentp" })
        {
            seen.Clear();
            // The long file must go first. If the short decode were given the whole used part of
            // the buffer, it would see 2,100 S followed by 900 leftover L, and the comparison
            // below would fail.
            VxFileSystem.UnloadAsset(Load("long" + extension, threaded, out _));
            VxFileSystem.UnloadAsset(Load("short" + extension, threaded, out _));

            Assert.Equal([s_Long, s_Short], seen);
            Assert.Equal(0, VxFileSystem.LentBuffersOut);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_lent_buffer_goes_back_when_the_decode_throws_or_the_file_is_refused(
        bool package,
        bool threaded
    )
    {
        using var dir = new TempFolder();
        Mount(dir, package, ("a.lentbad", s_Long), ("b.lentbadp", s_Long));
        VxFileSystem.RegisterLentDecoder(
            ".lentbad",
            (path, _) => throw new InvalidDataException($"{path}: not a probe")
        );
        VxFileSystem.RegisterLentLoader(
            ".lentbadp",
            (path, _) => throw new InvalidDataException($"{path}: not a probe"),
            (_, _) => []
        );

        // The decoder throws on the main thread: to the poller, or to the synchronous caller.
        var thrown = Record.Exception(() => Load("a.lentbad", threaded, out _));
        // The message is read from the thrown exception in both modes, since a decoder's exception
        // reaches the poller instead of being stored in the operation.
        Assert.Contains("a.lentbad: not a probe", thrown!.Message);
        Assert.Equal(0, VxFileSystem.LentBuffersOut);

        // The parser throws on the worker: the load fails naming the file.
        string? error = null;
        thrown = Record.Exception(() => Load("b.lentbadp", threaded, out error));
        // The same parser failure surfaces in two places: in the operation's error when threaded,
        // and as an exception when synchronous.
        Assert.Contains("b.lentbadp: not a probe", threaded ? error : thrown!.Message);
        Assert.Equal(0, VxFileSystem.LentBuffersOut);

        // The file is refused by the read: a package cut short under its index, a loose file gone.
        if (package)
            using (
                var data = new FileStream(
                    dir["datas/data"] + PackageIndex.DataExtension,
                    FileMode.Open,
                    FileAccess.Write,
                    FileShare.ReadWrite | FileShare.Delete
                )
            )
                data.SetLength(100);
        else
            File.Delete(dir["loose/a.lentbad"]);
        // The earlier attempt produced no object, so this load has to read the file again.
        // Expecting a read error instead of "not a probe" shows that the decoder was not reached.
        thrown = Record.Exception(() => Load("a.lentbad", threaded, out error));
        Assert.Contains(package ? "truncated" : "cannot read", threaded ? error : thrown!.Message);
        Assert.Equal(0, VxFileSystem.LentBuffersOut);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_decoder_that_may_keep_its_bytes_or_a_text_asset_never_gets_a_pooled_array(
        bool threaded
    )
    {
        using var dir = new TempFolder();
        Mount(
            dir,
            true,
            ("kept.keep", s_Short),
            ("chained.lentchain", s_Short),
            ("plain.txt", s_Short),
            ("other.lentchain", s_Long)
        );
        var kept = new List<(byte[] Bytes, int LentOut)>();
        VxFileSystem.RegisterDecoder(
            ".keep",
            (path, bytes) =>
            {
                // Stores the array itself, not a copy, so that any later reuse of it would show up
                // in the assertions. The lent count is taken during the decode, when a borrowed
                // buffer would still be out.
                kept.Add((bytes, VxFileSystem.LentBuffersOut));
                return [new TextAsset(Path.GetFileNameWithoutExtension(path), bytes)];
            }
        );
        // A lent decoder that hands its files to the keeping one gives it a copy.
        var keeping = VxFileSystem.GetLentDecoder(".keep")!;
        VxFileSystem.RegisterLentDecoder(".lentchain", (path, bytes) => keeping(path, bytes));

        // The order of loads fixes the indices in kept: 0 is the direct file, 1 the first chained
        // file and 2 the last one.
        Load("kept.keep", threaded, out _);
        Load("chained.lentchain", threaded, out _);
        var text = Assert.IsType<TextAsset>(Load("plain.txt", threaded, out _));
        // The pooled buffer the chained file was read into is used again, for another file.
        Load("other.lentchain", threaded, out _);

        // Checked for the direct file alone, because a chained decode runs while its own source
        // buffer is still lent.
        Assert.Equal(0, kept[0].LentOut);
        // The third entry is left out since it holds the long text; the first two must still read
        // as S after that load reused the pooled buffer.
        foreach (var (bytes, _) in kept.Take(2))
            Assert.Equal(s_Short, System.Text.Encoding.ASCII.GetString(bytes));
        Assert.Equal(s_Short, text.Text);
        // The length must be exactly 2,100, which an oversized pooled array would not give.
        Assert.Equal(s_Short.Length, text.Bytes.Length);
        Assert.Equal(0, VxFileSystem.LentBuffersOut);
    }

    [Fact]
    public void A_released_one_object_file_gives_its_array_to_the_next_and_a_decoders_own_array_stays_its_own()
    {
        using var dir = new TempFolder();
        Mount(dir, false, ("a.one", "a"), ("b.one", "b"), ("c.own", "c"), ("d.one", "d"));
        var returned = new List<EngineObject[]>();
        // Records the very array each decoder returns, in load order: a, b, c, d at 0 to 3. The
        // assertions compare these references.
        EngineObject[] Keep(EngineObject[] objects)
        {
            returned.Add(objects);
            return objects;
        }
        VxFileSystem.RegisterLentDecoder(
            ".one",
            (path, _) =>
                Keep(VxFileSystem.One(new TextAsset(Path.GetFileNameWithoutExtension(path), [])))
        );
        VxFileSystem.RegisterLentDecoder(
            ".own",
            (path, _) => Keep([new TextAsset(Path.GetFileNameWithoutExtension(path), [])])
        );

        var a = VxFileSystem.LoadAsset<TextAsset>("a.one");
        Assert.True(VxFileSystem.UnloadAsset(a));
        // Releasing the file empties the slot, so the array waiting for reuse does not keep the
        // dead object reachable.
        Assert.Null(returned[0][0]);
        // The second file takes the first one's array, holding its own object.
        var b = VxFileSystem.LoadAsset<TextAsset>("b.one")!;
        Assert.Same(returned[0], returned[1]);
        Assert.Same(b, returned[1][0]);
        // While b is loaded its array is not handed out again; an array the decoder made is never taken.
        var c = VxFileSystem.LoadAsset<TextAsset>("c.own")!;
        // c is released before d loads, so its array would be free to take if arrays made by
        // decoders were pooled; afterwards it must still hold c.
        VxFileSystem.UnloadAsset(c);
        var d = VxFileSystem.LoadAsset<TextAsset>("d.one")!;
        Assert.NotSame(returned[1], returned[3]);
        Assert.NotSame(returned[2], returned[3]);
        Assert.Same(c, returned[2][0]);
        Assert.Equal("b", b.Name);
        Assert.Same(b, returned[1][0]);
        VxFileSystem.UnloadAsset(b);
        VxFileSystem.UnloadAsset(d);
    }
}
