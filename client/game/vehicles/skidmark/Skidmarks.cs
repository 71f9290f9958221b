using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace Game.Vehicle.Skidmark;

// Field names follow the skid mark templates, which set them by name.
#pragma warning disable IDE1006

/// <summary>One section of a tyre trail: a point on the ground with its two edges.</summary>
public sealed class MarkSection
{
    internal Vector3 Pos;
    internal Vector3 Normal;
    internal Vector4 Tangent;
    internal Vector3 Posl;
    internal Vector3 Posr;
    internal Color Colour;
    internal int LastIndex;
}

/// <summary>
/// One dynamic mesh of tyre marks: a ring of sections in world space, one quad between each section and the one it
/// continues. The oldest marks are overwritten once the ring is full.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_DISTANCE = 0.25f;
    public const float MIN_SQR_DISTANCE = MIN_DISTANCE * MIN_DISTANCE;
    public const float MAX_OPACITY = 1.0f;

    internal int maxMarks = 2048;
    internal Material? skidmarksMaterial;

    // The colour of marks added by opacity: black, its alpha set by each add.
    private Color black = new(0, 0, 0, 1);
    private Color[] colors = [];
    private bool haveSetBounds;

    // The instance the ring, arrays and mesh were made for. A copy (a vehicle's marks instantiated from the template)
    // starts with its original's fields, and must make its own rather than write into the template's.
    private int builtFor;
    private int markIndex;
    private Mesh? marksMesh;
    private bool meshUpdated;
    private MeshRenderer? mr;
    private Vector3[] normals = [];
    private MarkSection[] skidmarks = [];
    private Vector4[] tangents = [];
    private int[] triangles = [];
    private Vector2[] uvs = [];
    private Vector3[] vertices = [];

    public Mesh? MarksMesh => marksMesh;
    public int MarkIndex => markIndex;

    public MarkSection Section(int index) => skidmarks[index];

    protected override void OnEnable()
    {
        if (builtFor == InstanceId && skidmarks.Length == maxMarks && marksMesh is not null)
            return;
        builtFor = InstanceId;
        markIndex = 0;
        meshUpdated = false;
        var t = Transform;
        if (t.Position != Vector3.Zero || t.Rotation != Quaternion.Identity)
        {
            EngineLog.Warning("Skidmarks transform must be at 0,0,0. Setting it to zero now.");
            t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        maxMarks = Math.Max(maxMarks, 1);
        skidmarks = new MarkSection[maxMarks];
        for (int i = 0; i < maxMarks; i++)
            skidmarks[i] = new MarkSection();
        mr = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        marksMesh = new Mesh("Skidmarks");
        mr.Mesh = marksMesh;
        vertices = new Vector3[maxMarks * 4];
        normals = new Vector3[maxMarks * 4];
        tangents = new Vector4[maxMarks * 4];
        colors = new Color[maxMarks * 4];
        uvs = new Vector2[maxMarks * 4];
        triangles = new int[maxMarks * 6];
        mr.ShadowCastingMode = ShadowCastingMode.Off;
        if (skidmarksMaterial is not null)
            mr.Material = skidmarksMaterial;
        Engine.EndOfFrame -= Upload;
        Engine.EndOfFrame += Upload;
    }

    protected override void OnDestroy() => Engine.EndOfFrame -= Upload;

    /// <summary>A black mark at <paramref name="opacity"/>; -1 when nothing was added.</summary>
    public int AddSkidMark(
        Vector3 pos,
        Vector3 normal,
        float opacity,
        int lastIndex,
        float widthFactor
    )
    {
        if (opacity < 0)
            return -1;
        opacity = MathF.Min(opacity, MAX_OPACITY);
        // Stored as the byte the colour will be uploaded as: 0.5 gives 127.
        black = black with
        {
            A = (int)(opacity * 255f) / 255f,
        };
        return AddSkidMark(pos, normal, black, lastIndex, widthFactor);
    }

    /// <summary>A mark of a colour: the slot written, <paramref name="lastIndex"/> when too close, -1 for nothing.</summary>
    public int AddSkidMark(
        Vector3 pos,
        Vector3 normal,
        Color colour,
        int lastIndex,
        float widthFactor
    )
    {
        if ((int)(colour.A * 255f) == 0 || skidmarks.Length == 0)
            return -1;
        var p = pos + normal * GROUND_OFFSET;
        MarkSection? last = null;
        Vector3 d = default;
        if (lastIndex != -1)
        {
            last = skidmarks[lastIndex];
            d = p - last.Pos;
            float sq = d.LengthSquared();
            if (sq < MIN_SQR_DISTANCE)
                return lastIndex;
            if (sq > MIN_SQR_DISTANCE * 100f)
            {
                last = null;
                lastIndex = -1;
            }
        }
        var s = skidmarks[markIndex];
        s.Pos = p;
        s.Normal = normal;
        s.Colour = colour;
        s.LastIndex = lastIndex;
        if (last is not null)
        {
            var across = VxMath.SafeNormalize(Vector3.Cross(d, normal));
            float h = MARK_WIDTH * 0.5f * widthFactor;
            s.Posl = p + across * h;
            s.Posr = p - across * h;
            s.Tangent = new Vector4(across, 1f);
            if (last.LastIndex == -1)
            {
                last.Tangent = s.Tangent;
                last.Posl = last.Pos + across * h;
                last.Posr = last.Pos - across * h;
            }
        }
        UpdateSkidmarksMesh(markIndex);
        int result = markIndex;
        markIndex = (markIndex + 1) % maxMarks;
        return result;
    }

    private void UpdateSkidmarksMesh(int k)
    {
        var s = skidmarks[k];
        if (s.LastIndex == -1)
            return;
        var l = skidmarks[s.LastIndex];
        int v = k * 4;
        vertices[v] = l.Posl;
        vertices[v + 1] = l.Posr;
        vertices[v + 2] = s.Posl;
        vertices[v + 3] = s.Posr;
        normals[v] = normals[v + 1] = l.Normal;
        normals[v + 2] = normals[v + 3] = s.Normal;
        tangents[v] = tangents[v + 1] = l.Tangent;
        tangents[v + 2] = tangents[v + 3] = s.Tangent;
        colors[v] = colors[v + 1] = l.Colour;
        colors[v + 2] = colors[v + 3] = s.Colour;
        uvs[v] = new Vector2(0, 0);
        uvs[v + 1] = new Vector2(1, 0);
        uvs[v + 2] = new Vector2(0, 1);
        uvs[v + 3] = new Vector2(1, 1);
        int i = k * 6;
        triangles[i] = v;
        triangles[i + 1] = v + 2;
        triangles[i + 2] = v + 1;
        triangles[i + 3] = v + 2;
        triangles[i + 4] = v + 3;
        triangles[i + 5] = v + 1;
        meshUpdated = true;
    }

    /// <summary>Hands the arrays to the mesh, at most once a frame.</summary>
    public void Upload()
    {
        if (!meshUpdated || marksMesh is null)
            return;
        meshUpdated = false;
        marksMesh.Positions = vertices;
        marksMesh.Normals = normals;
        marksMesh.Tangents = tangents;
        marksMesh.Colors = colors;
        marksMesh.Uvs = uvs;
        marksMesh.Indices = triangles;
        if (!haveSetBounds)
            haveSetBounds = true;
        // Marks lie anywhere in the world: never culled by bounds.
        marksMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        if (mr is not null)
            mr.Mesh = marksMesh;
    }
}
