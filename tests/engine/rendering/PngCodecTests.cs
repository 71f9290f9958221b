using System.Buffers.Binary;
using System.IO.Hashing;

namespace VxEngine.Tests;

public class PngCodecTests
{
    private static byte[] Sample()
    {
        var rgba = new byte[4 * 3 * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7);
        return PngCodec.Encode(4, 3, rgba);
    }

    // Rewrites the IHDR's width and height and its CRC, so that only the claimed size is wrong.
    private static byte[] Claiming(int width, int height)
    {
        var png = Sample();
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(
            png.AsSpan(29),
            Crc32.HashToUInt32(png.AsSpan(12, 17))
        );
        return png;
    }

    public static TheoryData<string, byte[], string> Broken =>
        new()
        {
            {
                "another format",
                [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F'],
                "not a PNG file"
            },
            {
                "a wrong CRC",
                Sample() is var p ? [.. p[..30], (byte)(p[30] ^ 1), .. p[31..]] : [],
                "fails its CRC"
            },
            { "no IEND", Sample()[..^12], "before its IEND" },
            {
                "a chunk longer than the file",
                Sample() is var q ? [.. q[..33], 0x7F, .. q[34..]] : [],
                "more than the file holds"
            },
            { "a side beyond the limit", Claiming(20000, 1), "outside 1..16384" },
            { "more pixels than the limit", Claiming(16384, 16384), "pixels" },
            {
                "a size its data cannot hold",
                Claiming(8000, 8000),
                "cannot hold a 8000x8000 image"
            },
        };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_oversized_png_is_refused_by_name_before_it_is_decoded(
        string _,
        byte[] png,
        string problem
    )
    {
        var error = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, "ui/icon.png"));

        Assert.StartsWith("ui/icon.png: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    // Package icons of libraries this project restores, written by other tools (RGBA and palette images).
    [Theory]
    [InlineData("silk.net.opengl")]
    [InlineData("system.io.hashing")]
    public void Pngs_written_elsewhere_pass_the_strict_reading(string package)
    {
        string root =
            Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                ".nuget",
                "packages"
            );
        var icons = Directory.GetFiles(
            Path.Combine(root, package),
            "*.png",
            SearchOption.AllDirectories
        );

        Assert.NotEmpty(icons);
        foreach (var icon in icons)
        {
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(icon), icon);
            Assert.True(w > 1 && h > 1, icon);
            Assert.Equal(w * h * 4, rgba.Length);
        }
    }

    [Fact]
    public void A_png_it_wrote_reads_back_pixel_for_pixel()
    {
        var rgba = new byte[4 * 3 * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7);

        var (w, h, back) = PngCodec.Decode(PngCodec.Encode(4, 3, rgba), "a.png");

        Assert.Equal((4, 3), (w, h));
        Assert.Equal(rgba, back);
    }
}
