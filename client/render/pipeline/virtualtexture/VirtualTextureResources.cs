using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.Rendering.VirtualTexturing;

/// <summary>
/// The virtual-texture pass's settings ("Shader/VTResources.asset", JSON): <c>{ "tileSize": 120,
/// "pageTableSize": 128, "atlasPages": 64, "feedbackRadius": 2, "compress": true }</c>. A page shows
/// <c>tileSize</c> texels of the terrain plus its border on each side; the page table has <c>pageTableSize</c>
/// pages a side over the whole terrain; the atlas holds <c>atlasPages</c> pages at once; the camera asks for the
/// pages within <c>feedbackRadius</c> pages of where it stands besides those the feedback finds on screen; the
/// pages are held in BC7 blocks when <c>compress</c> is on. Missing fields keep these values.
/// </summary>
public sealed class VirtualTextureResources : EngineObject
{
    public VirtualTextureResources(string name = "VTResources")
        : base(name) { }

    /// <summary>Texels of terrain a page shows along each side, without its border.</summary>
    public int TileSize { get; set; } = 120;

    /// <summary>Pages along each side of the terrain.</summary>
    public int PageTableSize { get; set; } = 128;

    /// <summary>Pages the atlas holds at once.</summary>
    public int AtlasPages { get; set; } = 64;

    /// <summary>How many pages round the camera's page it asks for.</summary>
    public int FeedbackRadius { get; set; } = 2;

    /// <summary>Whether pages are held in BC7 blocks (a quarter of the memory) rather than as RGBA8.</summary>
    public bool Compress { get; set; } = true;

    /// <summary>Reads the settings at <paramref name="path"/>; none, with an error naming the file, when it does not read.</summary>
    public static VirtualTextureResources? Load(string path, Func<string, byte[]?>? read = null)
    {
        var bytes = (read ?? VxFileSystem.ReadAll)(path);
        if (bytes == null)
            return null;
        try
        {
            return Parse(path, bytes);
        }
        catch (Exception e) when (e is JsonException or ContentFormatException)
        {
            EngineLog.Error($"{path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads settings from outside bytes; throws <see cref="ContentFormatException"/> naming the file.</summary>
    public static VirtualTextureResources Parse(string path, ReadOnlySpan<byte> bytes)
    {
        using var doc = JsonText.Parse(bytes.ToArray());
        var e = doc.RootElement;
        JsonFields.RequireObject(path, "", e);
        return new VirtualTextureResources(System.IO.Path.GetFileNameWithoutExtension(path))
        {
            TileSize = JsonFields.Int(path, "", e, "tileSize", 8, 1016) ?? 120,
            PageTableSize = JsonFields.Int(path, "", e, "pageTableSize", 1, 1024) ?? 128,
            AtlasPages = JsonFields.Int(path, "", e, "atlasPages", 1, 1024) ?? 64,
            FeedbackRadius = JsonFields.Int(path, "", e, "feedbackRadius", 0, 8) ?? 2,
            Compress = JsonFields.Bool(path, "", e, "compress") ?? true,
        };
    }
}
