/*
 * Feeds damaged files to the atlas index reader and the panel template reader. A valid seed is
 * changed by a few random edits and loaded, over and over; a reader may accept the result or throw
 * its own kind of format exception with a message that starts with the file's name. Any other
 * exception escapes the catch and fails the test. The random generators have fixed seeds, so a
 * failing run can be repeated.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Readers of outside bytes, fed mutations of files our own writers made: they load or refuse, never crash.</summary>
public sealed class FuzzTests : CanvasTest
{
    /// <summary>
    /// Applies one to four edits to a copy, so the seed stays intact for the next round. The result
    /// can equal the seed, as a byte may be replaced by itself or the last case may land on
    /// something other than a digit.
    /// </summary>
    static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        int edits = 1 + random.Next(4);
        // A cut at position 0 empties the list, and picking a position in an empty list would lead
        // to an index out of range, so the loop stops there.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.RemoveAt(at);
                    break;
                case 2:
                    // Inserts a character that has meaning in JSON. The 19 is the length of the
                    // string and has to change with it.
                    bytes.Insert(at, (byte)"{}[]\",:-0123456789e"[random.Next(19)]);
                    break;
                case 3:
                    // Cuts off everything from this position on, like a file that was only partly
                    // written.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Swap in a big or negative number where a digit was.
                    if (char.IsAsciiDigit((char)bytes[at]))
                    {
                        // One digit is replaced, not the whole number: "12" can become "1-7". The
                        // big value does not fit in 32 bits.
                        bytes.RemoveAt(at);
                        bytes.InsertRange(
                            at,
                            Encoding.ASCII.GetBytes(random.Next(2) == 0 ? "99999999999" : "-7")
                        );
                    }
                    break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void Mutated_atlas_indexes_load_or_are_refused_with_the_files_name()
    {
        // Six sprites of growing width, 10 pixels high at 4 bytes a pixel, hence (8 + i) * 40
        // bytes.
        var entries = new List<AtlasPacking.Entry>();
        for (int i = 0; i < 6; i++)
            entries.Add(
                new AtlasPacking.Entry(
                    "s" + i,
                    8 + i,
                    10,
                    new byte[(8 + i) * 40],
                    new Vector4(1, 1, 1, 1)
                )
            );
        var placements = AtlasPacking.Place(entries, 64, out var sizes);
        var seed = Encoding.UTF8.GetBytes(AtlasPacking.WriteIndex(["p_0.png"], placements));
        var page = new Texture2D(sizes[0].Width, sizes[0].Height);
        var random = new Random(20261228);
        int loaded = 0;

        for (int i = 0; i < 3000; i++)
        {
            var bytes = Mutate(random, seed);
            try
            {
                // The callback returns the same texture for whatever page name the damaged index
                // holds, so only the index itself is under test.
                SpriteAtlas.Load("ui/fuzz.atlas.json", bytes, _ => page);
                loaded++;
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("ui/fuzz.atlas.json: ", e.Message);
            }
        }
        // At least one load and one refusal are required; otherwise the edits would be too harsh
        // or too mild to exercise both outcomes.
        Assert.InRange(loaded, 1, 2999);
    }

    [Fact]
    public void Mutated_panel_templates_load_or_are_refused_with_the_files_name()
    {
        CanvasTemplates.Register();
        const string seed = """
            { "name": "Panel", "rect": { "sizeDelta": [200, 100] },
              "components": [ { "type": "Canvas", "sortingOrder": 2 }, { "type": "CanvasGroup", "alpha": 0.5 },
                { "type": "Image", "color": "#ff8800", "imageType": "filled", "fillAmount": 0.5 } ],
              "children": [
                { "name": "Label", "components": [ { "type": "Text", "text": "hi", "fontSize": 12, "alignment": "middleCenter" } ] },
                { "name": "Go", "components": [ { "type": "Button", "targetGraphic": "Label", "onClick": [ { "target": "", "method": "X" } ] } ] },
                { "name": "Grid", "components": [ { "type": "GridLayoutGroup", "cellSize": [10, 10], "constraintCount": 3 } ] },
                { "name": "Anim", "components": [ { "type": "ClipPlayer", "clips": [ { "name": "a", "curves": [ { "property": "alpha", "keys": [[0, 0], [1, 1]] } ] } ] } ] } ] }
            """;
        var bytes0 = Encoding.UTF8.GetBytes(seed);
        var random = new Random(7);
        // Damaged templates can log many errors, so they are kept off the console; they are still
        // collected and checked at the end.
        EngineLog.ConsoleEcho = false;

        for (int i = 0; i < 1500; i++)
        {
            var bytes = Mutate(random, bytes0);
            try
            {
                var template = (Template)TemplateAssets.Decode("ui/fuzz.template", bytes)[0];
                // Each template that loads is destroyed at once, so they do not pile up over 1500
                // rounds.
                EngineObject.DestroyNow(template);
            }
            catch (ContentFormatException e)
            {
                Assert.StartsWith("ui/fuzz.template: ", e.Message);
            }
        }
        // Faults name the template; a font or clip that is not found is named itself.
        Assert.All(
            Errors,
            e =>
                Assert.True(
                    e.StartsWith("ui/fuzz.template: ", StringComparison.Ordinal)
                        || e.StartsWith("font ", StringComparison.Ordinal)
                        || e.StartsWith("clip player ", StringComparison.Ordinal),
                    e
                )
        );
    }
}
