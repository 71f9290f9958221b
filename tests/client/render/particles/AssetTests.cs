/*
 * Reads effect descriptions from JSON and checks both the refusals and the system that a good one
 * produces. Read turns bytes into an asset and throws InvalidDataException, prefixed with the
 * file's name, on the first fault; Create then builds a playing system from the asset. Play starts
 * from a path instead and reports a missing file through the error log rather than by throwing.
 * Textures are resolved while the asset is read, so the virtual file system has to point at its
 * folder before Read is called.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>Effect files: what they set, and what makes one refused by name.</summary>
public sealed class AssetTests : ParticleTest
{
    /// <summary>
    /// The name is only a label here, no such file is opened; it is fixed so that the tests can
    /// look for it at the start of a message.
    /// </summary>
    static GPUParticleAsset Read(string json) =>
        GPUParticleAsset.Read("sparks.gpuparticles", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Each case breaks one rule, and the fault must lead to the exact place: in the first, key 1
    /// has three numbers, where a key has two or, with its tangents, four. 1e999 is well-formed
    /// JSON but too large for a float, so it has to be caught as not finite. A misspelt setting is
    /// refused as well, not skipped.
    /// </summary>
    [Theory]
    [InlineData(
        """{"startSize":{"mode":"Curve","curve1":[[0,1],[0.5,2,0]]}}""",
        "startSize.curve1: key 1 has 3 numbers"
    )]
    [InlineData(
        """{"sizeOverLifetime":{"mode":"Curve","curve1":[]}}""",
        "sizeOverLifetime.curve1: a curve is a list of 1 to 64 keys"
    )]
    [InlineData(
        """{"gravity":{"mode":"Curve","curve":[[0,"NaN"]]}}""",
        "gravity.curve key 0[1]: a finite number"
    )]
    [InlineData(
        """{"startSpeed":{"value1":1e999}}""",
        "startSpeed.value1: expected a finite number"
    )]
    [InlineData(
        """{"particleType":"Mesh","meshParticle":"teapot"}""",
        "meshParticle: no mesh \"teapot\""
    )]
    [InlineData("""{"emitterShape":"Donut"}""", "emitterShape: no EmitterShape \"Donut\"")]
    [InlineData("""{"bufferWidth":100000}""", "bufferWidth: a whole number from 1 to 1024")]
    [InlineData("""{"emisionRate":{"value1":5}}""", "no setting \"emisionRate\"")]
    [InlineData("""{"fgaFile":"1,2,3"}""", "fgaFile: not a vector field")]
    [InlineData("""[1,2]""", "an effect is a JSON object")]
    public void A_bad_effect_is_refused_with_its_name_and_its_fault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read(json));
        Assert.StartsWith("sparks.gpuparticles: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_name_that_is_not_utf8_is_refused_by_name()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 can't continue one. The bytes are spliced
        // in by hand because a C# string would be encoded as valid UTF-8.
        byte[] json = [.. "{\"emitterShape\":\""u8, 0xC3, 0x28, .. "\"}"u8];
        var e = Assert.Throws<InvalidDataException>(() =>
            GPUParticleAsset.Read("sparks.gpuparticles", json)
        );
        Assert.StartsWith("sparks.gpuparticles: ", e.Message);
    }

    [Fact]
    public void A_good_effect_sets_its_system_before_it_plays()
    {
        // Mixes the accepted spellings: keys with and without tangents, and gravity as a bare
        // number where emissionRate is an object with a mode.
        var asset = Read(
            """
            {
              "bufferWidth": 32, "bufferHeight": 8, "particleType": "Trails", "loop": false,
              "emissionRate": { "mode": "Curve", "curve1": [[0, 10], [1, 20, 0, 0]] },
              "gravity": 0.5,
              "colorOverLifetime": { "mode": "Gradient", "gradient1": { "colors": [[0, 1, 0, 0]], "alphas": [[0, 1], [1, 0]] } },
              "bursts": [ { "min": 3, "max": 9, "time": 0.5 } ]
            }
            """
        );
        var s = GpuParticleEffects.Create(asset, System.Numerics.Vector3.Zero, "sparks");

        // Capacity is the product of the buffer's sides: 32 * 8 = 256.
        Assert.Equal(256, s.maxParticles);
        Assert.Equal(GPUParticleSystem.ParticleType.Trails, s.particleType);
        Assert.False(s.loop);
        // Halfway between the keys 10 and 20 a curve with level tangents at both ends gives 15, so
        // the key written without tangents must come out level too.
        Assert.Equal(
            15f,
            GPUParticleSystemEvaluationHelper.EvaluateFloatCurveBundle(s.emissionRate, 0.5f),
            3
        );
        Assert.Equal(0.5f, s.gravity.value);
        Assert.Equal(9, Assert.Single(s.bursts).maxBurst);
        Assert.True(s.IsPlayable);
        Assert.True(s.particleMaterial!.IsKeywordEnabled("TRAILS"));
    }

    [Fact]
    public void A_missing_effect_file_plays_nothing_and_says_which()
    {
        // A handle of 0 means that nothing was started; the caller gets no exception, so the
        // logged path is the only clue.
        Assert.Equal(
            0,
            GpuParticleEffects.Play(
                "effects/gpu/missing.gpuparticles",
                System.Numerics.Vector3.Zero
            )
        );
        Assert.Contains(
            Errors,
            e =>
                e.Contains(
                    "effects/gpu/missing.gpuparticles: no such file",
                    StringComparison.Ordinal
                )
        );
        // The error was expected, so it is taken out before anything later looks at the list.
        Errors.Clear();
    }

    [Fact]
    public void An_effect_names_its_textures_and_a_missing_one_refuses_it()
    {
        // A new GUID in the name keeps runs that overlap from writing to or deleting each other's
        // folder.
        string folder = Path.Combine(
            Path.GetTempPath(),
            "vx-effect-" + Guid.NewGuid().ToString("N")
        );
        Directory.CreateDirectory(Path.Combine(folder, "effects", "gpu"));
        try
        {
            var green = new byte[4 * 4 * 4];
            // Sixteen RGBA pixels of four bytes: offset 1 is green and offset 3 is alpha, so the
            // image is opaque green.
            for (int i = 0; i < 16; i++)
            {
                green[i * 4 + 1] = 255;
                green[i * 4 + 3] = 255;
            }
            File.WriteAllBytes(
                Path.Combine(folder, "effects", "gpu", "sheet.png"),
                PngCodec.Encode(4, 4, green)
            );
            // Both calls come before Read, which loads the textures by path; without them the good
            // effect would be refused like the missing one below.
            TextureAssets.Register();
            VxFileSystem.SetVxfsDirectory(folder);

            var asset = Read(
                """{ "mainTexture": "effects/gpu/sheet.png", "textureSheetMode": "TextureSheet", "normalMap": "effects/gpu/sheet.png" }"""
            );
            var s = GpuParticleEffects.Create(asset, System.Numerics.Vector3.Zero, "sheet");

            var main = (Texture2D)s.particleMaterial!.GetTexture("_MainTex")!;
            Assert.Equal(4, main.Width);
            Assert.Equal(new Color(0f, 1f, 0f), main.GetPixel(1, 1));
            // Two settings that name the same path share one texture object.
            Assert.Same(main, s.normalMap);
            Assert.True(s.particleMaterial.IsKeywordEnabled("MAINTEX"));

            var e = Assert.Throws<InvalidDataException>(() =>
                Read("""{ "mainTexture": "effects/gpu/none.png" }""")
            );
            Assert.Equal(
                "sparks.gpuparticles: mainTexture: no texture \"effects/gpu/none.png\"",
                e.Message
            );
            e = Assert.Throws<InvalidDataException>(() => Read("""{ "emissionMap": 3 }"""));
            Assert.Contains("emissionMap: a texture is the path of a .png file", e.Message);
        }
        finally
        {
            // The file system lets go of the folder before it is deleted, and the finally block
            // does both even when an assertion fails, since the directory setting would outlast
            // this test.
            VxFileSystem.Cleanup();
            Directory.Delete(folder, recursive: true);
        }
    }
}
