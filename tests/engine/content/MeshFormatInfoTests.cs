/*
 * Checks that a list of shader names, meshes and vertex layouts survives being written as JSON and
 * read back, and that ShaderMeshFormatInfos.Read answers bad input with an InvalidDataException
 * naming the file. The refusals fall into two groups: whole texts whose JSON or keys are wrong,
 * and single layouts with impossible values, which Entry wraps in an otherwise complete mesh. Read
 * is handed bytes, so the file names here need no file on disk.
 */
using System.Text;
using VxEngine.Content;

namespace VxEngine.Tests;

/// <summary>The list of the layouts each shader is drawn with, as the content builder writes it and the warm-up reads it.</summary>
public class MeshFormatInfoTests
{
    [Fact]
    public void A_list_reads_back_as_it_was_written()
    {
        var list = new ShaderMeshFormatInfos
        {
            m_MeshFormatInfoList =
            [
                new()
                {
                    m_ShaderName = "lit",
                    m_Mesh = "models/a.vxmodel#0",
                    vertexCount = 24,
                    m_VertexAttributes = [.. ShaderMeshFormatInfos.ModelLayout],
                },
                new()
                {
                    m_ShaderName = "character",
                    m_Mesh = "avatar/b.vxmesh",
                    vertexCount = 3,
                    m_VertexAttributes = [new(0, 0, 3, 0), new(4, 1, 2, 1), new(13, 6, 4, 2)],
                },
            ],
        };

        var back = ShaderMeshFormatInfos.Read("f.asset", list.Write());

        // The count is checked first, so a list that lost a mesh fails here with a clear message
        // instead of as an index out of range in the loop.
        Assert.Equal(2, back.m_MeshFormatInfoList.Count);
        for (int i = 0; i < 2; i++)
        {
            var (a, b) = (list.m_MeshFormatInfoList[i], back.m_MeshFormatInfoList[i]);
            Assert.Equal(
                (a.m_ShaderName, a.m_Mesh, a.vertexCount),
                (b.m_ShaderName, b.m_Mesh, b.vertexCount)
            );
            // The lists are compared element by element, so a reordered attribute fails as well as
            // a changed one.
            Assert.Equal(a.m_VertexAttributes, b.m_VertexAttributes);
        }
    }

    /// <summary>
    /// A valid attribute on its own. The layout cases put it in front of a second attribute so that
    /// the "no position" rule is met and another rule has to be the one that fails.
    /// </summary>
    const string Position = """{"attribute":0,"format":0,"dimension":3,"stream":0}""";

    /// <summary>
    /// The doubled dollar sign makes only double braces insert a value, so the single braces stay
    /// literal JSON. The mesh is the first in the list, which is why the layout errors say "mesh
    /// 0".
    /// </summary>
    static string Entry(string attributes, string extra = "") =>
        $$"""{"m_MeshFormatInfoList":[{"m_ShaderName":"lit","m_Mesh":"m","vertexCount":3,"m_VertexAttributes":[{{attributes}}]{{extra}}}]}""";

    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{"list":[]}""", "only \"m_MeshFormatInfoList\"")]
    [InlineData(
        """{"m_MeshFormatInfoList":[{"m_Mesh":"m","m_VertexAttributes":[{"attribute":0,"format":0,"dimension":3,"stream":0}]}]}""",
        "mesh 0 names no shader"
    )]
    [InlineData(
        """{"m_MeshFormatInfoList":[{"m_ShaderName":"lit"}]}""",
        "no \"m_VertexAttributes\""
    )]
    [InlineData(
        """{"m_MeshFormatInfoList":[{"m_ShaderName":"lit","vertexCount":-1,"m_VertexAttributes":[]}]}""",
        "\"vertexCount\""
    )]
    [InlineData(
        """{"m_MeshFormatInfoList":[{"m_ShaderName":"lit","colour":1,"m_VertexAttributes":[]}]}""",
        "unknown key \"colour\""
    )]
    public void A_list_that_is_not_one_is_refused_naming_the_file(string json, string reason)
    {
        // Several inputs lack more than the one thing named, such as the mesh or any attributes,
        // so the expected reason also settles which problem the message has to name.
        var e = Assert.Throws<InvalidDataException>(() =>
            ShaderMeshFormatInfos.Read("shader/meshformatinfos.asset", Encoding.UTF8.GetBytes(json))
        );
        Assert.StartsWith("shader/meshformatinfos.asset: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    // Layouts a mesh cannot have: the warm-up would otherwise build vertex state from them.
    [Theory]
    [InlineData("""{"attribute":4,"format":0,"dimension":2,"stream":0}""", "no position")]
    [InlineData(Position + "," + Position, "appears twice")]
    [InlineData("""{"attribute":14,"format":0,"dimension":3,"stream":0}""", "a kind 0-13")]
    [InlineData("""{"attribute":0,"format":12,"dimension":3,"stream":0}""", "a format 0-11")]
    [InlineData("""{"attribute":0,"format":0,"dimension":5,"stream":0}""", "1-4 components")]
    [InlineData("""{"attribute":0,"format":0,"dimension":3,"stream":4}""", "a stream 0-3")]
    [InlineData(
        Position + """,{"attribute":3,"format":2,"dimension":3,"stream":0}""",
        "not a multiple of 4"
    )]
    [InlineData("""{"attribute":0,"format":0.5,"dimension":3,"stream":0}""", "not a whole number")]
    public void A_layout_no_mesh_could_have_is_refused(string attributes, string reason)
    {
        // The range cases sit just past a limit: kind 14 for 0-13, format 12 for 0-11, 5
        // components for 1-4 and stream 4 for 0-3. Widening a range in the reader therefore breaks
        // its case here.
        var e = Assert.Throws<InvalidDataException>(() =>
            ShaderMeshFormatInfos.Read("f.asset", Encoding.UTF8.GetBytes(Entry(attributes)))
        );
        Assert.Contains("f.asset: mesh 0: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
