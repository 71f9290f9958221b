using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using VxEngine.Content;
using VxEngine.Physics;

namespace VxEngine.Physics.Format;

/// <summary>
/// A pre-fractured object: its pieces (chunks, with their centres and volumes in the model's space) and the bonds
/// that hold neighbouring pieces together. Read from a JSON file of the form
/// <c>{ "chunks": [[x, y, z, volume], ...], "bonds": [[a, b, x, y, z, area], ...] }</c>; a bond that names a chunk
/// out of range, or any number that is not finite, refuses the file with its name.
/// </summary>
public sealed class FractureAsset
{
    /// <summary>At most this many chunks and bonds in one file.</summary>
    public const int MaxChunks = 4096;

    /// <summary>The most bonds a file may hold.</summary>
    public const int MaxBonds = 65536;

    internal readonly Vector3[] m_chunkCentres;
    internal readonly float[] m_chunkVolumes;
    internal readonly int[] m_bondChunks; // two per bond
    internal readonly Vector3[] m_bondCentres;
    internal readonly float[] m_bondAreas;

    private FractureAsset(int chunks, int bonds)
    {
        m_chunkCentres = new Vector3[chunks];
        m_chunkVolumes = new float[chunks];
        m_bondChunks = new int[bonds * 2];
        m_bondCentres = new Vector3[bonds];
        m_bondAreas = new float[bonds];
    }

    /// <summary>Number of chunks (pieces).</summary>
    public int ChunkCount => m_chunkCentres.Length;

    /// <summary>Number of bonds between pieces.</summary>
    public int BondCount => m_bondAreas.Length;

    /// <summary>The centre of chunk <paramref name="i"/> in the model's space.</summary>
    public Vector3 ChunkCentre(int i) => m_chunkCentres[i];

    /// <summary>The two chunks bond <paramref name="i"/> joins.</summary>
    public (int A, int B) Bond(int i) => (m_bondChunks[i * 2], m_bondChunks[i * 2 + 1]);

    /// <summary>The volume of chunk <paramref name="i"/>, in cubic metres.</summary>
    public float ChunkVolume(int i) => m_chunkVolumes[i];

    /// <summary>The middle of the face that bond <paramref name="i"/> holds together, in the model's space.</summary>
    public Vector3 BondCentre(int i) => m_bondCentres[i];

    /// <summary>The area of the face that bond <paramref name="i"/> holds together, in square metres.</summary>
    public float BondArea(int i) => m_bondAreas[i];

    /// <summary>
    /// The file of a fracture: chunk centres and volumes, and bonds as two chunk indices with the centre and area
    /// of their shared face. Centres are written as given, so a caller mirrors them first.
    /// </summary>
    public static byte[] Write(
        IReadOnlyList<(Vector3 Centre, float Volume)> chunks,
        IReadOnlyList<(int A, int B, Vector3 Centre, float Area)> bonds
    )
    {
        var text = new StringBuilder();
        text.Append("{\"chunks\": [");
        for (int i = 0; i < chunks.Count; i++)
        {
            var (c, v) = chunks[i];
            text.Append(i == 0 ? "" : ", ").Append('[');
            Append(text, c.X).Append(", ");
            Append(text, c.Y).Append(", ");
            Append(text, c.Z).Append(", ");
            Append(text, v).Append(']');
        }
        text.Append("],\n \"bonds\": [");
        for (int i = 0; i < bonds.Count; i++)
        {
            var (a, b, c, area) = bonds[i];
            text.Append(i == 0 ? "" : ", ")
                .Append('[')
                .Append(a.ToString(CultureInfo.InvariantCulture))
                .Append(", ")
                .Append(b.ToString(CultureInfo.InvariantCulture))
                .Append(", ");
            Append(text, c.X).Append(", ");
            Append(text, c.Y).Append(", ");
            Append(text, c.Z).Append(", ");
            Append(text, area).Append(']');
        }
        text.Append("]}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static StringBuilder Append(StringBuilder text, float value) =>
        text.Append(value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The asset in <paramref name="bytes"/>; a malformed file throws <see cref="ContentFormatException"/> naming <paramref name="path"/>.</summary>
    public static FractureAsset Read(string path, ReadOnlyMemory<byte> bytes)
    {
        try
        {
            using var doc = JsonText.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (
                root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("chunks", out var chunks)
                || chunks.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("bonds", out var bonds)
                || bonds.ValueKind != JsonValueKind.Array
            )
                throw new ContentFormatException(
                    path,
                    "a fracture asset is an object with \"chunks\" and \"bonds\" lists"
                );
            int nc = chunks.GetArrayLength(),
                nb = bonds.GetArrayLength();
            if (nc == 0 || nc > MaxChunks)
                throw new ContentFormatException(
                    path,
                    $"chunks: {nc} chunks, expected 1 to {MaxChunks}"
                );
            if (nb > MaxBonds)
                throw new ContentFormatException(path, $"bonds: {nb} bonds, at most {MaxBonds}");
            var asset = new FractureAsset(nc, nb);
            Span<float> v = stackalloc float[6];
            int i = 0;
            foreach (var c in chunks.EnumerateArray())
            {
                Numbers(path, $"chunks[{i}]", c, v[..4]);
                asset.m_chunkCentres[i] = new Vector3(v[0], v[1], v[2]);
                asset.m_chunkVolumes[i] = v[3];
                i++;
            }
            i = 0;
            foreach (var b in bonds.EnumerateArray())
            {
                Numbers(path, $"bonds[{i}]", b, v);
                int a = (int)v[0],
                    c = (int)v[1];
                if (a != v[0] || c != v[1] || (uint)a >= (uint)nc || (uint)c >= (uint)nc || a == c)
                    throw new ContentFormatException(
                        path,
                        $"bonds[{i}]: joins chunks {v[0]} and {v[1]}; both must be different chunks of the {nc}"
                    );
                asset.m_bondChunks[i * 2] = a;
                asset.m_bondChunks[i * 2 + 1] = c;
                asset.m_bondCentres[i] = new Vector3(v[2], v[3], v[4]);
                asset.m_bondAreas[i] = v[5];
                i++;
            }
            return asset;
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, e.Message);
        }
    }

    private static void Numbers(string path, string where, JsonElement e, Span<float> into)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
            throw new ContentFormatException(path, $"{where}: expected {into.Length} numbers");
        int i = 0;
        foreach (var n in e.EnumerateArray())
        {
            if (
                n.ValueKind != JsonValueKind.Number
                || !n.TryGetSingle(out float f)
                || !float.IsFinite(f)
            )
                throw new ContentFormatException(path, $"{where}[{i}]: expected a finite number");
            into[i++] = f;
        }
    }
}
