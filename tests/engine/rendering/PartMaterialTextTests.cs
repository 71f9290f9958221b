/*
 * Feeds small JSON texts to CookedPartObjects.ParseMaterial and compares the outcome with the
 * expected complaint, where an empty one means that the text must be accepted.
 */
using System.Text;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

// A part material's text is read on the loading worker; a member of the wrong type fails there, naming the file
// and the member, instead of being taken for its default.
public class PartMaterialTextTests
{
    /// <summary>
    /// Complaints give the member's path, with dots between keys and array places counted from 0,
    /// so "red" in [1, "red"] is color[1]. 1e999 is well-formed JSON but larger than a double can
    /// hold, so it counts as not finite.
    /// </summary>
    [Theory]
    [InlineData(
        """{ "shader": "character", "color": [1, 0.5, 0.5], "floats": { "_Surface": 1 }, "textures": { "_BaseMap": "a.vxtex" } }""",
        ""
    )]
    [InlineData(
        """{ "floats": { "_Gloss": 1e999 } }""",
        "floats._Gloss: expected a finite number, found the number 1e999"
    )]
    [InlineData(
        """{ "floats": { "_Gloss": "high" } }""",
        "floats._Gloss: expected a finite number, found text"
    )]
    [InlineData("""{ "floats": [1] }""", "floats: expected an object, found an array")]
    [InlineData("""{ "shader": 5 }""", "shader: expected text, found the number 5")]
    [InlineData("""{ "color": [1, "red"] }""", "color[1]: expected a finite number, found text")]
    [InlineData("""{ "color": [1, 1, 1, 1, 1] }""", "color: expected an array of 1 to 4 numbers")]
    [InlineData(
        """{ "textures": { "_BaseMap": 3 } }""",
        "textures._BaseMap: expected a texture's path, found the number 3"
    )]
    [InlineData("""{ "shader": "lit", "shader": "character" }""", "shader: the key is given twice")]
    public void A_part_material_reads_only_members_of_their_own_type(string json, string problem)
    {
        // Record.Exception returns null when nothing is thrown, which lets one test body serve
        // both accepted and refused texts.
        var e = Record.Exception(() =>
            CookedPartObjects.ParseMaterial("parts/arm.vxmat", Encoding.UTF8.GetBytes(json))
        );

        if (problem.Length == 0)
            Assert.Null(e);
        else
        {
            // IsType wants exactly this type, so a JSON parser's own exception slipping through
            // would fail here.
            Assert.IsType<ContentFormatException>(e);
            Assert.StartsWith("parts/arm.vxmat: ", e.Message);
            Assert.Contains(problem, e.Message);
        }
    }
}
