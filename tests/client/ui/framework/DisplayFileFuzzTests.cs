/*
 * Feeds thousands of damaged copies of four small JSON files to the code that reads them. Each
 * case picks a reader by name, reads its intact seed once to show that it is valid, then changes
 * random bytes and reads again. A round passes if the read succeeds or throws a
 * ContentFormatException whose message holds the file name passed in; any other exception escapes
 * the catch and fails the test.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Localization;

namespace VxGame.UI.Tests;

/// <summary>Text tables, atlas maps, packed-texture maps and text settings either read or fail naming their file, whatever their bytes.</summary>
public sealed class DisplayFileFuzzTests : UITest
{
    const string Table =
        """{ "language": "zh_cn", "items": [ { "id": 1, "value": "背包", "length": 4 }, { "id": 2, "value": "ok" } ] }""";
    const string Atlas =
        """{ "atlases": [ { "name": "icons", "sprites": ["sword", "shield"] }, { "name": "b", "sprites": [] } ] }""";
    const string Packed =
        """{ "files": [ { "path": "gui/p", "textures": [ { "name": "coin", "x": 0, "y": 0.5, "width": 0.5, "height": 0.5 } ] } ] }""";

    const string Settings = """{ "RichTextMaxSize": 48, "InputRichTextAllowed": false }""";

    /// <summary>
    /// Characters that carry JSON structure or numbers, so that edits break nesting, strings and
    /// values more often than arbitrary bytes would.
    /// </summary>
    const string Punctuation = "{}[]\":,0-9a";

    /// <summary>
    /// A name added here also needs a branch in Read, in the seed choice and in the expected file
    /// name; without one it falls through to the packed-texture case.
    /// </summary>
    public static TheoryData<string> Readers => ["table", "atlas", "packed", "settings"];

    static void Read(string reader, byte[] bytes)
    {
        switch (reader)
        {
            case "table":
                UIPanelLocalizationData.Read("ui/f.uitext", bytes).GetText(1);
                break;
            case "atlas":
                // Decoding replaces invalid UTF-8 before this reader sees it, whereas the table
                // and settings readers receive the raw bytes.
                AtlasMap.Read("atlas.asset", Encoding.UTF8.GetString(bytes));
                break;
            case "settings":
                VxGame.UI.Runtime.Controls.UITextSettings.Parse("sdfsettings.asset", bytes);
                break;
            default:
                TextureAssetsMap
                    .Read("map.asset", Encoding.UTF8.GetString(bytes))
                    .GetTexture("coin", out _);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Mutated_files_read_or_fail_with_their_name(string reader)
    {
        var seed = Encoding.UTF8.GetBytes(
            reader == "table" ? Table
            : reader == "atlas" ? Atlas
            : reader == "settings" ? Settings
            : Packed
        );
        Read(reader, seed);
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced.
        var random = new Random(1616);
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])seed.Clone();
            int edits = 1 + random.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(bytes.Length);
                bytes[at] = random.Next(3) switch
                {
                    0 => (byte)random.Next(256),
                    1 => (byte)Punctuation[random.Next(Punctuation.Length)],
                    _ => bytes[random.Next(bytes.Length)],
                };
            }
            // About one copy in five is also cut short, to anything from empty to one byte less
            // than full length.
            if (random.Next(5) == 0)
                bytes = bytes[..random.Next(bytes.Length)];
            try
            {
                Read(reader, bytes);
            }
            catch (ContentFormatException e)
            {
                Assert.Contains(
                    reader == "table" ? "ui/f.uitext"
                        : reader == "atlas" ? "atlas.asset"
                        : reader == "settings" ? "sdfsettings.asset"
                        : "map.asset",
                    e.Message
                );
            }
        }
    }
}
