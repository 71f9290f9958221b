using System.Numerics;
using System.Text;

namespace VxEngine.Content;

/// <summary>
/// Cooked meshes kept as raw vertex streams (".vxmesh"): a layout of attributes, each numbered by kind (0-13),
/// component format (0-11), component count (1-4) and stream (0-3), then the bytes of each stream, the indices
/// (16 or 32 bits), the sub-meshes and the bind poses. Character parts that are merged at run time are cooked in this
/// form, so that the merge copies bytes instead of rebuilding vertices.
/// </summary>
public static class MeshStreamAssets
{
    /// <summary>The file extension of stream meshes.</summary>
    public const string Extension = ".vxmesh";

    /// <summary>"VXMS", little-endian.</summary>
    public const uint Magic = 0x534D5856;

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Flag: the mesh keeps its CPU copy after upload, so that it can be read and merged.</summary>
    public const ushort ReadableFlag = 1;

    /// <summary>The most vertices a file may claim.</summary>
    public const int MaxVertices = 1 << 24;

    /// <summary>The vertex streams a mesh has.</summary>
    public const int MaxStreams = 4;

    /// <summary>The most attributes a layout may hold: each kind at most once.</summary>
    public const int MaxAttributes = 14;

    /// <summary>The most sub-meshes a file may claim.</summary>
    public const int MaxSubMeshes = 256;

    /// <summary>The most bind poses a file may claim.</summary>
    public const int MaxBindPoses = 1024;

    /// <summary>The highest attribute kind (the blend indices) and component format (a signed 32-bit integer).</summary>
    public const int MaxKind = 13,
        MaxFormat = 11;

    /// <summary>One attribute of the layout.</summary>
    public readonly record struct Attribute(int Kind, int Format, int Dimension, int Stream);

    /// <summary>One range of the indices, offset by a base vertex.</summary>
    public readonly record struct SubMesh(int IndexStart, int IndexCount, int BaseVertex);

    /// <summary>A mesh as the file holds it.</summary>
    public sealed class MeshStreamData
    {
        /// <summary>The mesh's name.</summary>
        public string Name = "";

        /// <summary>The number of vertices in every stream.</summary>
        public int VertexCount;

        /// <summary>The attributes, in the order they lie within their streams.</summary>
        public Attribute[] Layout = [];

        /// <summary>The bytes of streams 0 to 3; a stream no attribute uses is empty.</summary>
        public byte[][] Streams =
        [
            [],
            [],
            [],
            [],
        ];

        /// <summary>Whether the indices are 32-bit; otherwise 16-bit.</summary>
        public bool WideIndices;

        /// <summary>The number of indices.</summary>
        public int IndexCount;

        /// <summary>The indices' bytes, little-endian.</summary>
        public byte[] Indices = [];

        /// <summary>The ranges of the indices that draw, one per material slot.</summary>
        public SubMesh[] SubMeshes = [];

        /// <summary>For a skinned mesh, the inverse bind pose of each bone its vertices name.</summary>
        public Matrix4x4[] BindPoses = [];

        /// <summary>Whether the CPU copy is kept after upload.</summary>
        public bool Readable = true;
    }

    /// <summary>The bytes of one component of a format, as the engine's vertex formats store them.</summary>
    public static int ComponentSize(int format) =>
        format switch
        {
            0 or 10 or 11 => 4,
            1 or 4 or 5 or 8 or 9 => 2,
            _ => 1,
        };

    /// <summary>The bytes one vertex takes in <paramref name="stream"/> of a layout.</summary>
    public static int Stride(ReadOnlySpan<Attribute> layout, int stream)
    {
        int stride = 0;
        foreach (var a in layout)
            if (a.Stream == stream)
                stride += ComponentSize(a.Format) * a.Dimension;
        return stride;
    }

    /// <summary>Writes a mesh; the content builder and tests use it. A mesh that breaks the checks of the reader is refused.</summary>
    public static byte[] Write(MeshStreamData mesh)
    {
        Check(mesh.Name, mesh);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(mesh.Readable ? ReadableFlag : (ushort)0);
        var name = Encoding.UTF8.GetBytes(mesh.Name);
        w.Write((ushort)name.Length);
        w.Write(name);
        w.Write(mesh.VertexCount);
        w.Write(mesh.Layout.Length);
        foreach (var a in mesh.Layout)
        {
            w.Write((byte)a.Kind);
            w.Write((byte)a.Format);
            w.Write((byte)a.Dimension);
            w.Write((byte)a.Stream);
        }
        for (int s = 0; s < MaxStreams; s++)
        {
            w.Write(mesh.Streams[s].Length);
            w.Write(mesh.Streams[s]);
        }
        w.Write(mesh.WideIndices ? 1 : 0);
        w.Write(mesh.IndexCount);
        w.Write(mesh.Indices);
        w.Write(mesh.SubMeshes.Length);
        foreach (var sub in mesh.SubMeshes)
        {
            w.Write(sub.IndexStart);
            w.Write(sub.IndexCount);
            w.Write(sub.BaseVertex);
        }
        w.Write(mesh.BindPoses.Length);
        foreach (var m in mesh.BindPoses)
            for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                w.Write(m[r, c]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>The mesh of a file's bytes; the layout, every length and every index is checked before use.</summary>
    public static object Parse(string path, byte[] bytes)
    {
        var r = new CookedReader(path, bytes);
        if (r.U32() != Magic)
            throw new ContentFormatException(path, "not a cooked stream mesh (bad magic)");
        if (r.U16() != Version)
            throw new ContentFormatException(
                path,
                "a cooked stream mesh of another version: cook it again"
            );
        var mesh = new MeshStreamData
        {
            Readable = (r.Flags(ReadableFlag, "the flags") & ReadableFlag) != 0,
        };
        mesh.Name = r.Text();
        mesh.VertexCount = r.Count(MaxVertices, "vertices");
        int attributes = r.Count(MaxAttributes, "attributes", 4);
        mesh.Layout = new Attribute[attributes];
        for (int i = 0; i < attributes; i++)
        {
            var b = r.Bytes(4);
            mesh.Layout[i] = new Attribute(b[0], b[1], b[2], b[3]);
        }
        mesh.Streams = new byte[MaxStreams][];
        for (int s = 0; s < MaxStreams; s++)
        {
            int length = r.Count(int.MaxValue, $"bytes in stream {s}", 1);
            mesh.Streams[s] = r.Bytes(length).ToArray();
        }
        int wide = r.Count(1, "index width flags");
        mesh.WideIndices = wide == 1;
        mesh.IndexCount = r.Count(MaxVertices * 3, "indices", mesh.WideIndices ? 4 : 2);
        mesh.Indices = r.Bytes(mesh.IndexCount * (mesh.WideIndices ? 4 : 2)).ToArray();
        int subMeshes = r.Count(MaxSubMeshes, "sub-meshes", 12);
        mesh.SubMeshes = new SubMesh[subMeshes];
        for (int i = 0; i < subMeshes; i++)
            mesh.SubMeshes[i] = new SubMesh(r.I32(), r.I32(), r.I32());
        int poses = r.Count(MaxBindPoses, "bind poses", 64);
        mesh.BindPoses = new Matrix4x4[poses];
        for (int p = 0; p < poses; p++)
        {
            var m = new Matrix4x4();
            for (int row = 0; row < 4; row++)
            for (int c = 0; c < 4; c++)
                m[row, c] = r.Finite();
            mesh.BindPoses[p] = m;
        }
        if (!r.AtEnd)
            throw new ContentFormatException(path, "bytes follow the last bind pose");
        Check(path, mesh);
        return mesh;
    }

    /// <summary>Refuses a layout the engine cannot take, streams of the wrong length and indices past the vertices.</summary>
    static void Check(string path, MeshStreamData mesh)
    {
        Span<bool> seen = stackalloc bool[MaxKind + 1];
        bool position = false;
        for (int i = 0; i < mesh.Layout.Length; i++)
        {
            var a = mesh.Layout[i];
            if (a.Kind is < 0 or > MaxKind || a.Format is < 0 or > MaxFormat)
                throw new ContentFormatException(
                    path,
                    $"attribute {i}: kind {a.Kind} or format {a.Format} is not one the engine knows"
                );
            if (a.Dimension is < 1 or > 4 || a.Stream is < 0 or >= MaxStreams)
                throw new ContentFormatException(
                    path,
                    $"attribute {i}: {a.Dimension} components in stream {a.Stream}; 1 to 4 components in streams 0 to 3"
                );
            if (seen[a.Kind])
                throw new ContentFormatException(path, $"attribute {i}: kind {a.Kind} twice");
            seen[a.Kind] = true;
            position |= a.Kind == 0;
            if (ComponentSize(a.Format) * a.Dimension % 4 != 0)
                throw new ContentFormatException(
                    path,
                    $"attribute {i}: {ComponentSize(a.Format) * a.Dimension} bytes, not a multiple of 4"
                );
        }
        if (!position)
            throw new ContentFormatException(path, "the layout has no position");
        if (mesh.Streams.Length != MaxStreams)
            throw new ContentFormatException(
                path,
                $"{mesh.Streams.Length} streams; give {MaxStreams}"
            );
        for (int s = 0; s < MaxStreams; s++)
        {
            long expected = (long)Stride(mesh.Layout, s) * mesh.VertexCount;
            if (mesh.Streams[s].Length != expected)
                throw new ContentFormatException(
                    path,
                    $"stream {s}: {mesh.Streams[s].Length} bytes for {mesh.VertexCount} vertices of its layout, which take {expected}"
                );
        }
        int size = mesh.WideIndices ? 4 : 2;
        if (mesh.Indices.Length != (long)mesh.IndexCount * size)
            throw new ContentFormatException(
                path,
                $"{mesh.Indices.Length} index bytes for {mesh.IndexCount} indices"
            );
        if (!mesh.WideIndices && mesh.VertexCount > 65536)
            throw new ContentFormatException(
                path,
                $"{mesh.VertexCount} vertices cannot be reached by 16-bit indices"
            );
        foreach (var sub in mesh.SubMeshes)
        {
            if (
                sub.IndexStart < 0
                || sub.IndexCount < 0
                || sub.BaseVertex < 0
                || (long)sub.IndexStart + sub.IndexCount > mesh.IndexCount
            )
                throw new ContentFormatException(
                    path,
                    $"a sub-mesh of {sub.IndexCount} indices from {sub.IndexStart} lies outside the {mesh.IndexCount} indices"
                );
            for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i++)
            {
                long index =
                    (
                        mesh.WideIndices
                            ? BitConverter.ToUInt32(mesh.Indices, i * 4)
                            : BitConverter.ToUInt16(mesh.Indices, i * 2)
                    ) + (long)sub.BaseVertex;
                if (index >= mesh.VertexCount)
                    throw new ContentFormatException(
                        path,
                        $"index {i} reaches vertex {index}, past the {mesh.VertexCount} vertices"
                    );
            }
        }
    }
}
