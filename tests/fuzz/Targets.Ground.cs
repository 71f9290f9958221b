/*
 * Builds fuzz sessions for signature checks, the warm-up list, terrain settings, Lua text chunks,
 * streamed layer files, atlas settings, UI templates and packed file names. Each factory prepares
 * once what its reader needs, then returns a session whose callback handles a single input and
 * lets an exception out when a rule is broken. Sessions that work on files write the input below a
 * temporary folder and pass a cleanup action along with the callback. The prepared objects and
 * folders are shared by all inputs of a session, so a callback must leave them ready for the next
 * input.
 */
using System.Security.Cryptography;
using System.Text;
using Mendrake.Core;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Scripting;
using VxGame.Terrain;
using VxTools.ContentBuilder;

namespace VxFuzz;

// Signatures of downloads and patches, the warm-up list, the terrain's settings and script chunks: each refuses a
// damaged input with its own error and never fails another way.
public static partial class Targets
{
    private static IFuzzSession Signatures()
    {
        // The key is disposed when this method returns, so the callback must use only what was
        // exported from it: the key text, the signature and the checker built from them.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var privateKey = key.ExportPkcs8PrivateKey();
        var content = Text("{\"PatchVersion\":3}");
        // Signed once and kept, because ECDSA normally gives different bytes for each signing. The
        // callback compares with exactly these bytes, and a seed from another session, which has
        // another key, is not genuine here.
        var signature = ContentSignature.Sign(content, privateKey);
        var patch = new PatchSignature(publicKey);
        // An input is a signature of the fixed content, then (after a zero byte) the key text tried in its place.
        return new Session(
            [
                signature,
                [.. signature, 0, .. Text(publicKey)],
                [.. signature[..10], 0, .. Text("AAAA")],
            ],
            input =>
            {
                // The first zero byte splits the input: 7, 8, 0, 65 gives a two-byte signature and
                // the key text "A". Without a zero byte the whole input is the signature and the
                // real key is used. A zero inside the signature splits it too, and the shortened
                // signature must then be refused.
                int cut = Array.IndexOf(input, (byte)0);
                var sig = cut < 0 ? input : input[..cut];
                var keyText =
                    cut < 0
                        ? publicKey
                        : Encoding.UTF8.GetString(input, cut + 1, input.Length - cut - 1);
                // Base64 that spells the same bytes is the same key, whatever its spaces or unused low bits.
                bool sameKey =
                    keyText == publicKey
                    || (
                        IsBase64(keyText, out var decoded)
                        && decoded.AsSpan().SequenceEqual(Convert.FromBase64String(publicKey))
                    );
                // The expected verdict comes from comparing bytes, independently of the code under
                // test.
                bool genuine = sig.AsSpan().SequenceEqual(signature) && sameKey;
                var problem = ContentSignature.Verify(content, sig, "fuzz.sig", keyText);
                // Both mistakes are caught here: a genuine pair that is reported as a problem, and
                // a wrong signature or key that passes with null.
                if (genuine != (problem == null))
                    throw new InvalidOperationException(
                        "the content check judged a signature wrongly"
                    );
                try
                {
                    // This checker holds the real key, so the key text in the input plays no part
                    // and the signature alone decides. The exception thrown below is not a
                    // PatchSignatureException and therefore gets past the catch.
                    patch.Check(content, sig, "fuzz.patch");
                    if (!sig.AsSpan().SequenceEqual(signature))
                        throw new InvalidOperationException(
                            "a patch passed with another signature"
                        );
                }
                catch (PatchSignatureException) { }
                try
                {
                    // Here the key text itself may be unusable, so the constructor may refuse it
                    // with an ArgumentException or a type derived from it. A FormatException is
                    // neither of the accepted kinds and would surface.
                    new PatchSignature(keyText).Check(content, sig, "fuzz.patch");
                }
                catch (Exception e) when (e is ArgumentException or PatchSignatureException) { }
            }
        );
    }

    private static IFuzzSession PreloadLists()
    {
        string dir = Temp();
        StartEngine(dir);
        // ReadList gets a bare file name, so the file system has to point at the folder the
        // callback writes to.
        VxFileSystem.SetVxfsDirectory(dir);
        return new Session(
            [Text("lit\nterrain\n# a note\n\nui\n"), Text("\uFEFFparticles\r\n")],
            input =>
            {
                File.WriteAllBytes(Path.Combine(dir, "warmup.txt"), input);
                // A name must be non-empty, trimmed and not a note. With Windows line endings, a
                // carriage return left on a name would make it differ from its trimmed form and
                // fail here.
                foreach (
                    var name in ViDizurevoz.PatchManagement.PipelineStateWarmup.ReadList(
                        "warmup.txt"
                    )
                )
                    if (name.Length == 0 || name[0] == '#' || name != name.Trim())
                        throw new InvalidOperationException($"the list gave \"{name}\"");
            },
            () => StopEngine(dir)
        );
    }

    private static IFuzzSession TerrainScenes()
    {
        string dir = Temp();
        StartEngine(dir);
        var folder = Path.Combine(dir, "terrain");
        Directory.CreateDirectory(folder);
        // The two binary files are valid and written once; the callback replaces terrain.json
        // alone, so a failure can be traced to the settings.
        File.WriteAllBytes(
            Path.Combine(folder, "header.quadtree"),
            TerrainFileFormat.WriteHeader([1f, 2f, 3f, 4f, 5f], [0.5f, 1f, 1f, 2f, 0f])
        );
        File.WriteAllBytes(
            Path.Combine(folder, "matids.streaming"),
            TerrainFileFormat.WriteStreaming([(0, [1, 2])], [new(1, "m/a.png", "", 6f, 0f, 0f, 0f)])
        );
        VxFileSystem.SetVxfsDirectory(dir);
        return new Session(
            [
                Text(
                    "{\"size\":64,\"height\":10,\"vertexDensity\":2,\"lodBias\":1.0,"
                        + "\"features\":[\"DynamicHole\"],\"farColors\":{\"low\":[0.3,0.4,0.1],\"rock\":[0.4,0.4,0.4]}}"
                ),
                Text(
                    "{\"size\":64,\"height\":10,\"vertexDensity\":2,\"lodBias\":1,\"features\":[]}"
                ),
                Text(
                    "{\"size\":64,\"height\":10,\"vertexDensity\":2,\"lodBias\":1,\"features\":[],\"farColors\":{\"high\":[1]}}"
                ),
            ],
            input =>
            {
                File.WriteAllBytes(Path.Combine(folder, "terrain.json"), input);
                // Nothing is caught around this call. Load has to deal with damaged settings
                // itself, and any exception it lets out is a finding.
                TerrainSceneLoader.Load("terrain");
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }

    // Scripts are compiled, never run: a mutated chunk could loop or touch files. A precompiled chunk (it starts
    // with ESC) is refused by the loader, whose bytes it would otherwise trust.
    private static unsafe IFuzzSession LuaChunks()
    {
        // One Lua state serves all inputs and is disposed with the session, so each input must
        // leave its stack empty.
        var state = new LuaState();
        // This is the only script that is run. It yields a real precompiled chunk as a string,
        // which Latin-1 turns back into one byte per character for the seed.
        var dump = state.DoString<string>("return string.dump(function(a) return a + 1 end)");
        // The native call gets no length for the name, so the closing zero is required. The
        // leading "=" tells Lua to show the rest as the chunk's name unchanged.
        var name = Text("=fuzz.lua\0");
        return new Session(
            [
                Text("local t = { 1, 2, 3 } return #t"),
                Text("return function(x) return x * 2 end"),
                Encoding.Latin1.GetBytes(dump),
            ],
            input =>
            {
                int status;
                // Pinning keeps the garbage collector from moving the arrays during the native
                // call. For an empty input the code pointer is null, and the length passed with it
                // is 0.
                fixed (byte* code = input)
                fixed (byte* n = name)
                    status = LuaApi.vxn_loadtext(state.L, code, (nuint)input.Length, n);
                // Loading leaves a compiled function or an error message on the stack. Without
                // this reset the stack would grow with every input.
                LuaApi.lua_settop(state.L, 0);
                // Status 0 means the chunk loaded, and 0x1B is the ESC byte that opens a
                // precompiled chunk. The two together must not occur.
                if (status == 0 && input.Length > 0 && input[0] == 0x1B)
                    throw new InvalidOperationException("a precompiled chunk was loaded");
            },
            state.Dispose
        );
    }
}

public static partial class Targets
{
    // Layer files that carry the streamed world's payload records (prefabs, sounds, collider groups).
    private static IFuzzSession LayerPayloads()
    {
        // Registration comes before the seed is written, since both Write and Read below deal with
        // these payload kinds.
        VxGame.TresselStreaming.StreamingPayloads.Register();
        // The seed holds one asset of each of three kinds. The collider group has two references,
        // one left at its defaults and one with a position, so mutations can reach the array's
        // length as well as its entries.
        var layer = new VxGame.TresselStreaming.StreamingLayer
        {
            name = "sector_0_0",
            loadDistance = 100,
            unloadDistance = 120,
            m_Assets =
            [
                new()
                {
                    type = VxGame.TresselStreaming.StreamingAssetType.GameObject,
                    data = new VxGame.TresselStreaming.StreamingAssetPrefabData
                    {
                        position = new(1, 2, 3),
                        isLight = true,
                    },
                },
                new()
                {
                    type = VxGame.TresselStreaming.StreamingAssetType.Audio,
                    data = new VxGame.TresselStreaming.StreamingAssetAudioData { id = 7 },
                },
                new()
                {
                    type = VxGame.TresselStreaming.StreamingAssetType.Collision,
                    data = new VxGame.TresselStreaming.StreamingAssetCollisionData
                    {
                        name = "fence",
                        softRefs = [new(), new() { position = new(0, 1, 0) }],
                    },
                },
            ],
        };
        return new Session(
            [VxGame.TresselStreaming.StreamingLayerFile.Write(layer)],
            input =>
            {
                try
                {
                    var read = VxGame.TresselStreaming.StreamingLayerFile.Read(input, "fuzz.layer");
                    // Only collider groups are examined; the type pattern passes over other
                    // payloads and null data. A group that was read must have a name, an array and
                    // no null entry in it.
                    foreach (var asset in read.m_Assets)
                        if (
                            asset.data is VxGame.TresselStreaming.StreamingAssetCollisionData c
                            && (
                                c.softRefs is null
                                || c.name is null
                                || Array.Exists(c.softRefs, p => p is null)
                            )
                        )
                            throw new InvalidOperationException(
                                "a collider group was read with holes"
                            );
                }
                catch (VxGame.TresselStreaming.LayerFormatException e)
                    when (e.Message.StartsWith("fuzz.layer: ", StringComparison.Ordinal)) { }
            }
        );
    }
}

// The content builder's own inputs: an atlas folder's sprite settings, UI templates and the names of packed files.
public static partial class Targets
{
    private static IFuzzSession AtlasFolders()
    {
        string dir = Temp();
        string folder = Path.Combine(dir, "icons" + AtlasCooker.FolderSuffix);
        Directory.CreateDirectory(folder);
        // Both pictures have 16 pixels of 4 bytes, hence 64 bytes each. They stay valid
        // throughout, and their names match the sprite keys in the seeds.
        File.WriteAllBytes(Path.Combine(folder, "coin.png"), PngCodec.Encode(4, 4, new byte[64]));
        File.WriteAllBytes(Path.Combine(folder, "gem.png"), PngCodec.Encode(8, 2, new byte[64]));
        return new Session(
            [
                Text(
                    "{ \"coin\": { \"border\": [1, 1, 1, 1], \"pivot\": [0.5, 0] }, \"gem\": {} }"
                ),
                Text("{ // a note\n \"gem\": { \"border\": [0, 0, 2, 2], }, }"),
            ],
            input =>
            {
                File.WriteAllBytes(Path.Combine(folder, AtlasCooker.SettingsFile), input);
                // The filter below looks for the literal "sprites.json" while the file is written
                // under AtlasCooker.SettingsFile. If that constant changes, change the text too,
                // or expected refusals will count as failures.
                try
                {
                    // A new set for each input keeps sprites found in one run out of the next.
                    var sprites = new HashSet<string>(StringComparer.Ordinal);
                    AtlasCooker.Cook(
                        folder,
                        "icons" + AtlasCooker.FolderSuffix,
                        TextWriter.Null,
                        sprites
                    );
                }
                catch (ContentSourceException e)
                    when (e.Message.Contains("sprites.json", StringComparison.Ordinal)) { }
            },
            () => Directory.Delete(dir, true)
        );
    }

    private static IFuzzSession UITemplateChecks()
    {
        // The one sprite the checker knows is the one the first seed uses, so a mutated sprite
        // name turns into an unknown one.
        var sprites = new HashSet<string>(StringComparer.Ordinal) { "icons/coin" };
        return new Session(
            [
                Text(
                    "{ \"name\": \"Panel\", \"components\": [ { \"type\": \"Image\", \"sprite\": \"icons/coin\" } ],"
                        + " \"children\": [ { \"name\": \"Button\", \"components\": [ { \"type\": \"Button\", \"targetGraphic\": \"\" } ] } ] }"
                ),
                Text("{ \"name\": \"Empty\" }"),
                Text(
                    "{ \"name\": \"Stand\", \"tag\": \"Puppet\", \"children\": [ { \"name\": \"M\", \"model\": \"models/hero.vxmodel\" } ] }"
                ),
            ],
            input =>
            {
                var unknown = new List<string>();
                // Faults come back as text and not as exceptions, so nothing is caught here. The
                // unknown names collected on the side are not judged.
                foreach (
                    var fault in TemplateChecker.Check("fuzz.template", input, sprites, unknown)
                )
                    if (!fault.Contains("fuzz.template", StringComparison.Ordinal))
                        throw new InvalidOperationException($"a fault that names no file: {fault}");
            }
        );
    }

    // An input is the name of the one file packed; names the file system can hold come out of the package as they
    // went in, or are refused naming the file.
    private static IFuzzSession PackedNames()
    {
        string dir = Temp();
        return new Session(
            [Text("lua/game.lua"), Text("名前/ファイル.txt"), Text("a b/c.d.e")],
            input =>
            {
                // Slashes are trimmed from the ends because Path.Combine drops the folder when the
                // second part is rooted. For example, "/a\b/" becomes "a/b".
                var name = Encoding
                    .UTF8.GetString(input)
                    .Replace('\0', '_')
                    .Replace('\\', '/')
                    .Trim('/');
                // Empty, "." and ".." parts are skipped because they would change or leave the
                // target folder. Each part is also limited in UTF-8 bytes, the unit in which many
                // file systems count: 67 characters of three bytes make 201 and are skipped.
                if (
                    name.Length == 0
                    || name.Length > 200
                    || Array.Exists(
                        name.Split('/'),
                        p => p is "" or "." or ".." || Encoding.UTF8.GetByteCount(p) > 200
                    )
                )
                    return;
                string folder = Path.Combine(dir, "in");
                // The previous input's file must go first, or it would be packed as a second entry
                // and break the count below.
                if (Directory.Exists(folder))
                    Directory.Delete(folder, true);
                string file = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, input);
                // The package is written beside the input folder, not in it, so it cannot be
                // packed itself.
                string package = Path.Combine(dir, "out", "p");
                try
                {
                    Packer.Pack(folder, package);
                }
                catch (IOException e) when (e.Message.Contains(dir, StringComparison.Ordinal))
                {
                    // A refusal that names a path under the temporary folder is accepted. There
                    // may be no complete package then, so the index is not read.
                    return;
                }
                // The index is read back from disk, which tests the written file and the parser
                // together.
                var index = PackageIndex.Parse(
                    File.ReadAllBytes(package + PackageIndex.IndexExtension),
                    "p.idx"
                );
                var entries = index.Entries.ToList();
                if (entries.Count != 1 || !index.TryGet(entries[0].Path, out _))
                    throw new InvalidOperationException(
                        $"\"{name}\" was not packed as one findable file"
                    );
            },
            () => Directory.Delete(dir, true)
        );
    }

    /// <summary>
    /// Decodes by trying: text that is not Base64 gives false and an empty array, never null.
    /// Convert ignores white space, so differently spaced texts can give the same bytes, and an
    /// empty text succeeds with no bytes.
    /// </summary>
    private static bool IsBase64(string text, out byte[] bytes)
    {
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }
}
