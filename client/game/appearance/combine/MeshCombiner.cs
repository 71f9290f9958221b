/*
 * Merges the sub-meshes of several skinned source meshes into one mesh with shared vertex, index
 * and bone lists. CombineSubMeshes drives it: Init sums sizes and gathers the layout, CreateMesh
 * allocates, Validate checks the sources against the result, BuildBones makes the bone remap
 * table, and then copies are scheduled per sub-mesh. Each copy job depends on the one before
 * through m_CombineJobHandle. The pending entry carries CombineCompleteCallBack, which must run
 * only after the last job. Counts, layout and bones pile up in the fields, so one instance serves
 * one merge.
 */
using System.Buffers.Binary;
using System.Numerics;
using ViDizurevoz.Core.SimplePool;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.CharacterCombine.Runtime;

/// <summary>
/// Merges the sub-meshes of one group into one skinned mesh with a single sub-mesh and one bone list: it lays the
/// merged mesh out, builds the bones, and schedules the copies as one chain of jobs.
/// </summary>
public sealed class MeshCombiner
{
    /// <summary>
    /// The merged layout, one entry per attribute kind; Init sorts it once the sources are
    /// gathered.
    /// </summary>
    readonly List<VertexAttributeInfo> m_VertexAttributeInfoList = [];
    /// <summary>
    /// Vertices are counted once per distinct source mesh, but indices once per sub-mesh, since
    /// sub-meshes of one mesh share its vertices.
    /// </summary>
    int m_VertexCount;
    int m_IndexCount;
    IndexFormat m_IndexFormat = IndexFormat.UInt16;
    Mesh m_Mesh = null!;
    readonly Dictionary<Mesh, int> m_MeshToBoneIndexOffset = [];
    /// <summary>
    /// The first merged vertex of each source mesh. A mesh found here has had its vertices
    /// scheduled, so a further sub-mesh of it adds only indices.
    /// </summary>
    readonly Dictionary<Mesh, int> m_MeshToVertexOffset = [];
    /// <summary>
    /// The atlas slot of the first sub-mesh seen for each mesh, which is the slot that the copy of
    /// the whole mesh uses.
    /// </summary>
    readonly Dictionary<Mesh, (Rect Uv, Vector2 Scale)> m_MeshToUv = [];
    /// <summary>
    /// The tail of the job chain: each schedule call takes it as its dependency and replaces it, so
    /// at the end it stands for the whole merge.
    /// </summary>
    JobHandle m_CombineJobHandle;
    /// <summary>
    /// The merged bones without duplicates; a bone's position here is the index the merged vertices
    /// store and the place of its bind pose.
    /// </summary>
    readonly List<Transform> m_Bones = [];

    // Tests read the merged mesh back; the game lets its CPU copy go.
    internal static bool s_KeepReadable;

    /// <summary>
    /// Lays out, checks and schedules the merge and registers it as pending. A request whose parts cannot merge is
    /// refused with the part's name and registers nothing, so its character stays unmerged.
    /// </summary>
    public void CombineSubMeshes(
        List<SubMeshCombineInstance> combineInstances,
        Action<Mesh, List<Transform>> callBack,
        Dictionary<MeshCombineRequest, MeshJobHandle> meshCombineRequests
    )
    {
        // These steps run before any job is scheduled, so a refusal only has to destroy the
        // half-made mesh. The callback is not invoked for a refused request.
        try
        {
            Init(combineInstances);
            CreateMesh();
            Validate(combineInstances);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            EngineLog.Error(e.Message);
            if (EngineObject.IsAlive(m_Mesh))
                EngineObject.DestroyNow(m_Mesh);
            return;
        }
        // This waits for Validate, which guarantees that each instance has a bone array to read.
        var boneIndices = BuildBones(combineInstances);
        int vertexOffset = 0,
            boneOffset = 0,
            indexOffset = 0;
        // The three offsets are running totals in elements, not bytes. Two distinct meshes of 100
        // and 50 vertices start at vertices 0 and 100, and a second sub-mesh of the first one
        // reuses 0.
        foreach (var instance in combineInstances)
        {
            var mesh = instance.MeshInstance;
            if (m_MeshToVertexOffset.TryGetValue(mesh, out int first))
            {
                CombineIndices(instance, first, indexOffset);
                // A second sub-mesh with a slot of its own moves its own vertices there.
                var (uv, scale) = m_MeshToUv[mesh];
                // With the same slot, the coordinates written for the whole mesh already suit this
                // sub-mesh.
                if (uv != instance.UV || scale != instance.UVScale)
                    RemapSubMeshUv(instance, first);
            }
            else
            {
                m_MeshToBoneIndexOffset[mesh] = boneOffset;
                m_MeshToVertexOffset[mesh] = vertexOffset;
                m_MeshToUv[mesh] = (instance.UV, instance.UVScale);
                CombineIndices(instance, vertexOffset, indexOffset);
                CombineVertices(instance, vertexOffset, boneOffset, boneIndices);
                // This must advance just as BuildBones fills its table: once per distinct mesh, in
                // list order, by its number of bones. Otherwise a mesh would read another mesh's
                // entries.
                boneOffset += instance.Bones.Length;
                vertexOffset += mesh.VertexCount;
            }
            // The index offset moves for each sub-mesh, including repeats of a mesh, because each
            // has its own run in the merged index list.
            indexOffset += instance.DescriptorInstance.IndexCount;
        }
        // Requests compare by the identity of the list and the callback, so scheduling the same
        // pair again while it is pending replaces its entry.
        var request = new MeshCombineRequest(combineInstances, callBack);
        // The due frame lies one frame ahead per distinct source mesh: three meshes scheduled in
        // frame 100 are due in frame 103. The bone list is handed on as it is, and the requester's
        // callback receives it.
        meshCombineRequests[request] = new MeshJobHandle
        {
            Handle = m_CombineJobHandle,
            Delay = Clock.FrameCount + m_MeshToVertexOffset.Count,
            Instance = m_Mesh,
            Bones = m_Bones,
            CallBack = CombineCompleteCallBack,
            BoneIndices = boneIndices,
        };
    }

    /// <summary>Sizes the merged buffers and gathers the merged layout.</summary>
    public void Init(List<SubMeshCombineInstance> combineInstances)
    {
        // Keeps a mesh that supplies several sub-meshes from adding its vertices and attributes
        // more than once.
        var seen = new HashSet<Mesh>();
        foreach (var instance in combineInstances)
        {
            var mesh = instance.MeshInstance;
            if (!EngineObject.IsAlive(mesh))
                throw new InvalidOperationException(
                    "mesh combine: a part's mesh is missing or destroyed"
                );
            m_IndexCount += instance.DescriptorInstance.IndexCount;
            // One 32-bit source widens the whole merge, so a 16-bit result implies that the
            // sources are all 16-bit. The index job relies on this, having no path from 32 to 16
            // bits.
            if (mesh.IndexFormat == IndexFormat.UInt32)
                m_IndexFormat = IndexFormat.UInt32;
            if (seen.Add(mesh))
            {
                m_VertexCount += mesh.VertexCount;
                InitAttributeInfo(instance);
            }
        }
        // 16-bit indices address 65,536 vertices: a merge of more is widened however few its indices.
        if (m_IndexCount > 0xFFFE || m_VertexCount > 0xFFFF)
            m_IndexFormat = IndexFormat.UInt32;
        // Sorting makes the layout independent of the order in which parts introduce their
        // attributes. Without it, a kind first met in a later part would land behind the others
        // and shift the offsets that Validate compares.
        m_VertexAttributeInfoList.Sort((a, b) => a.Attribute.CompareTo(b.Attribute));
    }

    /// <summary>Merges one source mesh's attributes into the layout: a kind keeps its first stream and format and the widest dimension.</summary>
    public void InitAttributeInfo(SubMeshCombineInstance instance)
    {
        var mesh = instance.MeshInstance;
        foreach (var a in mesh.GetVertexAttributes())
        {
            int i = m_VertexAttributeInfoList.FindIndex(x => x.Attribute == a.Attribute);
            if (i < 0)
            {
                m_VertexAttributeInfoList.Add(
                    new VertexAttributeInfo
                    {
                        Attribute = a.Attribute,
                        Format = a.Format,
                        Dimension = a.Dimension,
                        Stream = a.Stream,
                    }
                );
                continue;
            }
            var info = m_VertexAttributeInfoList[i];
            // This only logs, and the first format stays. The merge is refused afterwards, when
            // Validate finds the part's format unlike the merged one.
            if (info.Format != a.Format)
                EngineLog.Error(
                    string.Format(
                        System.Globalization.CultureInfo.InvariantCulture,
                        "Inconsistent format in {0}",
                        mesh.Name
                    )
                );
            // VertexAttributeInfo is a struct, so the widened copy has to be written back to the
            // list.
            info.Dimension = Math.Max(info.Dimension, a.Dimension);
            m_VertexAttributeInfoList[i] = info;
        }
    }

    /// <summary>Makes the merged mesh with the merged layout and room for every vertex and index.</summary>
    public void CreateMesh()
    {
        m_Mesh = new Mesh("CombinedMesh");
        var layout = new VertexAttributeDescriptor[m_VertexAttributeInfoList.Count];
        for (int i = 0; i < layout.Length; i++)
        {
            var a = m_VertexAttributeInfoList[i];
            layout[i] = new VertexAttributeDescriptor(a.Attribute, a.Format, a.Dimension, a.Stream);
        }
        // Without any attributes, as for an empty request, the mesh still gets a valid layout: a
        // lone position attribute and no vertices.
        if (layout.Length > 0)
            m_Mesh.SetVertexBufferParams(m_VertexCount, layout);
        else
            m_Mesh.SetVertexBufferParams(
                0,
                [
                    new VertexAttributeDescriptor(
                        VertexAttribute.Position,
                        VertexAttributeFormat.Float32,
                        3,
                        0
                    ),
                ]
            );
        m_Mesh.SetIndexBufferParams(m_IndexCount, m_IndexFormat);
    }

    // Every source must fit the merged layout: each kind in one stream, in the one format, no source stream wider
    // than the merged one, a skin stream of float weights then as many integer bones, the first UVs as float2 alone,
    // and indices inside the source's vertices. Anything else would write outside the merged buffers.
    void Validate(List<SubMeshCombineInstance> instances)
    {
        // The merged strides, in bytes per stream, are the limit for every source; an unused
        // stream has 0, so no source may have data there.
        var strides = new int[Mesh.MaxVertexStreams];
        for (int s = 0; s < strides.Length; s++)
            strides[s] = m_Mesh.GetVertexBufferStride(s);
        foreach (var instance in instances)
        {
            var mesh = instance.MeshInstance;
            string name = mesh.Name;
            if (!mesh.UsesRawStreams || !mesh.IsReadable)
                throw new InvalidOperationException(
                    $"mesh combine: part mesh \"{name}\" has no readable vertex streams"
                );
            foreach (var a in mesh.GetVertexAttributes())
            {
                // Init gathered the list from these same meshes, so the search finds an entry for
                // each attribute.
                var merged = m_VertexAttributeInfoList.Find(x => x.Attribute == a.Attribute);
                // Vertices are copied as blocks of bytes or words without regard to single
                // attributes, so each attribute must already sit at its merged offset in the
                // source.
                if (
                    merged.Stream != a.Stream
                    || merged.Format != a.Format
                    || m_Mesh.GetVertexAttributeOffset(a.Attribute)
                        != mesh.GetVertexAttributeOffset(a.Attribute)
                )
                    throw new InvalidOperationException(
                        $"mesh combine: part mesh \"{name}\" puts {a.Attribute} in stream {a.Stream} as {a.Format}, unlike the other parts"
                    );
            }
            for (int s = 0; s < Mesh.MaxVertexStreams; s++)
            {
                int stride = mesh.GetVertexBufferStride(s);
                // Narrower is allowed: a part with 12-byte vertices fits a merged stream of 24,
                // and its copy fills the first 12 bytes of each merged vertex. A wider one would
                // spill into the next vertex.
                if (stride > strides[s])
                    throw new InvalidOperationException(
                        $"mesh combine: part mesh \"{name}\" has {stride}-byte vertices in stream {s}, wider than the merged {strides[s]}"
                    );
                if (stride == 0)
                    continue;
                var kind = StreamKind(mesh, s, out int uvStreamAttrs);
                if (kind == Kind.Skin && !IsSkinStream(mesh, s))
                    throw new InvalidOperationException(
                        $"mesh combine: part mesh \"{name}\": stream {s} is not float weights followed by as many integer bones"
                    );
                // The UV job steps through both buffers two floats at a time, so a second
                // attribute or another stride would put it out of step with the vertices.
                if (kind == Kind.Uv && (uvStreamAttrs != 1 || stride != 8))
                    throw new InvalidOperationException(
                        $"mesh combine: part mesh \"{name}\": stream {s} must hold the first texture coordinates alone, as two floats"
                    );
            }
            // Fewer bones than bind poses are accepted, since BuildBones pairs them by position
            // and leaves the surplus poses out. More bones would leave some without a pose.
            if (instance.Bones == null || instance.Bones.Length > mesh.BindPoses.Length)
                throw new InvalidOperationException(
                    $"mesh combine: part mesh \"{name}\" has {mesh.BindPoses.Length} bind poses for {instance.Bones?.Length ?? 0} bones"
                );
            var d = instance.DescriptorInstance;
            var indices = mesh.GetIndexBufferData();
            int size = mesh.IndexFormat == IndexFormat.UInt32 ? 4 : 2;
            // The sum counts indices, so it is scaled to bytes first: start 300 and count 600 at 2
            // bytes each need 1,800 bytes.
            if ((long)(d.IndexStart + d.IndexCount) * size > indices.Length)
                throw new InvalidOperationException(
                    $"mesh combine: part mesh \"{name}\": sub-mesh {instance.SubMeshIndex} runs past its indices"
                );
            for (int i = d.IndexStart; i < d.IndexStart + d.IndexCount; i++)
            {
                // Held as a long so that a large unsigned 32-bit index stays positive in the
                // comparison.
                long index =
                    size == 4
                        ? BinaryPrimitives.ReadUInt32LittleEndian(indices.Slice(i * 4))
                        : BinaryPrimitives.ReadUInt16LittleEndian(indices.Slice(i * 2));
                // The base vertex counts too: index 90 with base 20 means vertex 110 and is
                // refused in a mesh of 100 vertices.
                if (index + d.BaseVertex >= mesh.VertexCount)
                    throw new InvalidOperationException(
                        $"mesh combine: part mesh \"{name}\": index {index} of sub-mesh {instance.SubMeshIndex} is past its {mesh.VertexCount} vertices"
                    );
            }
            if (instance.Bones.Length > 0 && IndexOfSkin(mesh) is int skin and >= 0)
            {
                var bytes = mesh.GetVertexBufferData(skin);
                int words = mesh.GetVertexBufferStride(skin) / 4,
                    half = words / 2;
                // Bones fill the second half of each vertex's words. With a 32-byte stride there
                // are 8 words and a half of 4, so bone 1 of vertex 2 is word 2 * 8 + 4 + 1 = 21,
                // at byte 84.
                for (int v = 0; v < mesh.VertexCount; v++)
                for (int j = 0; j < half; j++)
                {
                    int bone = BinaryPrimitives.ReadInt32LittleEndian(
                        bytes.Slice((v * words + half + j) * 4)
                    );
                    // The unsigned comparison catches negative numbers as well, as -1 becomes the
                    // largest uint. The bone job adds the mesh's offset to this number, so one too
                    // large would reach another mesh's entries or run off the table.
                    if ((uint)bone >= (uint)instance.Bones.Length)
                        throw new InvalidOperationException(
                            $"mesh combine: part mesh \"{name}\": vertex {v} names bone {bone} of {instance.Bones.Length}"
                        );
                }
            }
        }
    }

    /// <summary>
    /// Decides which job copies a stream: bytes as they are, coordinates moved into the atlas slot,
    /// or weights with remapped bones.
    /// </summary>
    enum Kind
    {
        Plain,
        Uv,
        Skin,
    }

    /// <summary>
    /// Skin takes precedence over UV when a stream holds both; Validate then refuses that stream,
    /// because a skin stream may hold only its two attributes. The out value counts all attributes
    /// in the stream, whatever their kind.
    /// </summary>
    static Kind StreamKind(Mesh mesh, int stream, out int attributes)
    {
        attributes = 0;
        bool skin = false,
            uv = false;
        foreach (var a in mesh.GetVertexAttributes())
        {
            if (a.Stream != stream)
                continue;
            attributes++;
            skin |= a.Attribute is VertexAttribute.BlendIndices or VertexAttribute.BlendWeight;
            uv |= a.Attribute == VertexAttribute.TexCoord0;
        }
        return skin ? Kind.Skin
            : uv ? Kind.Uv
            : Kind.Plain;
    }

    static bool IsSkinStream(Mesh mesh, int stream)
    {
        VertexAttributeDescriptor? weight = null,
            bone = null;
        int count = 0;
        foreach (var a in mesh.GetVertexAttributes())
        {
            if (a.Stream != stream)
                continue;
            count++;
            if (a.Attribute == VertexAttribute.BlendWeight)
                weight = a;
            else if (a.Attribute == VertexAttribute.BlendIndices)
                bone = a;
        }
        // Equal dimensions of 4-byte values, with the weights at offset 0 and nothing else in the
        // stream, put the bones exactly in the second half. The skin jobs and the bone check in
        // Validate split each vertex on that basis.
        return count == 2
            && weight is { Format: VertexAttributeFormat.Float32 } w
            && bone is { Format: VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32 } b
            && w.Dimension == b.Dimension
            && mesh.GetVertexAttributeOffset(VertexAttribute.BlendWeight) == 0;
    }

    /// <summary>
    /// Returns the first stream with weights or bones, or -1 for a mesh without skin.
    /// </summary>
    static int IndexOfSkin(Mesh mesh)
    {
        for (int s = 0; s < Mesh.MaxVertexStreams; s++)
            if (mesh.GetVertexBufferStride(s) > 0 && StreamKind(mesh, s, out _) == Kind.Skin)
                return s;
        return -1;
    }

    /// <summary>
    /// Fills m_Bones and the merged bind poses, and returns a table from each mesh's bone numbers
    /// to merged ones. If one mesh has bones Hip and Spine and the next Spine and Head, the table
    /// is 0, 1, 1, 2 over three merged bones. The second mesh starts at entry 2, so its bone 1
    /// reads entry 3 and becomes 2, Head.
    /// </summary>
    int[] BuildBones(List<SubMeshCombineInstance> instances)
    {
        int total = 0;
        var counted = new HashSet<Mesh>();
        foreach (var instance in instances)
            if (counted.Add(instance.MeshInstance))
                total += instance.Bones.Length;
        var table = new int[total];
        var bindPoses = ListPool<Matrix4x4>.Get();
        var seen = new HashSet<Mesh>();
        int at = 0;
        foreach (var instance in instances)
        {
            // Bones are taken from the first sub-mesh of each mesh; later ones reuse those
            // vertices and so need no entries.
            if (!seen.Add(instance.MeshInstance))
                continue;
            var poses = instance.MeshInstance.BindPoses;
            for (int b = 0; b < instance.Bones.Length; b++)
            {
                var bone = instance.Bones[b];
                // A bone shared between parts is merged by identity and keeps the bind pose of the
                // part that brought it first.
                int found = m_Bones.IndexOf(bone);
                if (found >= 0)
                {
                    table[at++] = found;
                    continue;
                }
                table[at++] = m_Bones.Count;
                m_Bones.Add(bone);
                // Bones and poses are added in pairs, which keeps the two lists the same length
                // and in the same order.
                bindPoses.Add(b < poses.Length ? poses[b] : Matrix4x4.Identity);
            }
        }
        m_Mesh.BindPoses = [.. bindPoses];
        // The poses were copied into a new array above, so the pooled list can go back.
        ListPool<Matrix4x4>.Release(bindPoses);
        return table;
    }

    /// <summary>Schedules the copy of one sub-mesh's indices, offset by its mesh's first merged vertex.</summary>
    public void CombineIndices(SubMeshCombineInstance instance, int vertexOffset, int indexOffset)
    {
        var mesh = instance.MeshInstance;
        var d = instance.DescriptorInstance;
        bool wideSource = mesh.IndexFormat == IndexFormat.UInt32;
        int size = wideSource ? 4 : 2;
        // The source is cut to this sub-mesh's run, so the job reads it from 0, while the
        // destination stays whole and is addressed through indexOffset.
        var source = mesh.GetIndexBufferMemory().Slice(d.IndexStart * size, d.IndexCount * size);
        var destination = m_Mesh.GetWritableIndexBufferData();
        // The base vertex is folded into the offset, so the merged mesh needs none: index 5 with
        // base 10 in a mesh starting at vertex 100 becomes 115.
        var job = new IndiceCombineJob
        {
            indexCount = d.IndexCount,
            indexOffset = indexOffset,
            vertexOffset = vertexOffset + d.BaseVertex,
        };
        // The job picks its conversion by which pointers are filled, so exactly one source and one
        // destination are set.
        if (wideSource)
            job.sourceUint32Ptr = source;
        else
            job.sourceUint16Ptr = source;
        if (m_IndexFormat == IndexFormat.UInt32)
            job.destinationUint32Ptr = destination;
        else
            job.destinationUint16Ptr = destination;
        m_CombineJobHandle = Jobs.Schedule(static j => j.Execute(), job, m_CombineJobHandle);
    }

    /// <summary>Schedules the copy of one source mesh's vertices, stream by stream.</summary>
    public void CombineVertices(
        SubMeshCombineInstance instance,
        int vertexOffset,
        int boneOffset,
        int[] boneIndices
    )
    {
        var mesh = instance.MeshInstance;
        int n = mesh.VertexCount;
        for (int s = 0; s < Mesh.MaxVertexStreams; s++)
        {
            int sourceStride = mesh.GetVertexBufferStride(s);
            if (sourceStride == 0)
                continue;
            int targetStride = m_Mesh.GetVertexBufferStride(s);
            var source = mesh.GetVertexBufferMemory(s);
            // The slice starts at the mesh's first merged vertex, so the jobs count vertices from
            // 0. With offset 100 and a 12-byte stride it begins at byte 1,200.
            var destination = m_Mesh
                .GetWritableVertexBufferData(s)
                .Slice(vertexOffset * targetStride);
            switch (StreamKind(mesh, s, out _))
            {
                case Kind.Skin:
                    // The job counts in 4-byte words, and half a vertex is its stride divided by
                    // 8: 32 bytes give 8 words, of which 4 are weights.
                    var weights = new BoneWeightCombineJob
                    {
                        sourcePtr = source,
                        destinationPtr = destination,
                        vertexCount = n,
                        sourceDimension = sourceStride / 4,
                        targetDimension = targetStride / 4,
                        halfSourceDimension = sourceStride / 8,
                        halfDestinationDimension = targetStride / 8,
                        boneOffset = boneOffset,
                    };
                    m_CombineJobHandle = Jobs.Schedule(
                        static j => j.Execute(),
                        weights,
                        m_CombineJobHandle
                    );
                    // The same stream needs a second job, since the bone half is translated
                    // through the table instead of copied. It writes only the words after the
                    // merged half, leaving the weights alone.
                    var bones = new BoneIndiceCombineJob
                    {
                        sourceIndexPtr = source,
                        destinationIndexPtr = destination,
                        boneIndices = boneIndices,
                        vertexCount = n,
                        sourceDimension = sourceStride / 4,
                        targetDimension = targetStride / 4,
                        halfSourceDimension = sourceStride / 8,
                        halfDestinationDimension = targetStride / 8,
                        boneOffset = boneOffset,
                    };
                    m_CombineJobHandle = Jobs.Schedule(
                        static j => j.Execute(),
                        bones,
                        m_CombineJobHandle
                    );
                    break;
                case Kind.Uv:
                    m_CombineJobHandle = Jobs.Schedule(
                        static j => j.Execute(),
                        UvJob(instance, source, destination, n, null),
                        m_CombineJobHandle
                    );
                    break;
                default:
                    var copy = new VerticesCombineJob
                    {
                        sourcePtr = source,
                        destinationPtr = destination,
                        sourceStride = sourceStride,
                        targetStride = targetStride,
                        vertexCount = n,
                    };
                    m_CombineJobHandle = Jobs.Schedule(
                        static j => j.Execute(),
                        copy,
                        m_CombineJobHandle
                    );
                    break;
            }
        }
    }

    /// <summary>
    /// Turns an atlas slot into an origin and a size, shrunk to the part the texture covers. With X
    /// 0.5, width 0.5 and scale 0.5 the size is 0.25, so u = 1 lands at 0.75. A null vertex list
    /// moves all n vertices.
    /// </summary>
    static UVChannelCombineJob UvJob(
        SubMeshCombineInstance instance,
        ReadOnlyMemory<byte> source,
        Memory<byte> destination,
        int n,
        int[]? vertices
    ) =>
        new()
        {
            sourcePtr = source,
            destinationPtr = destination,
            uvX = instance.UV.X,
            uvY = instance.UV.Y,
            targetWidth = instance.UV.Width * instance.UVScale.X,
            targetHeight = instance.UV.Height * instance.UVScale.Y,
            vertexCount = n,
            vertices = vertices,
        };

    /// <summary>
    /// Schedules a second UV move for just the vertices this sub-mesh uses. It reads the source
    /// coordinates again, so the first slot is replaced and not applied twice.
    /// </summary>
    void RemapSubMeshUv(SubMeshCombineInstance instance, int vertexOffset)
    {
        var mesh = instance.MeshInstance;
        int s = -1;
        foreach (var a in mesh.GetVertexAttributes())
            if (a.Attribute == VertexAttribute.TexCoord0)
                s = a.Stream;
        // A mesh without first texture coordinates has nothing to move.
        if (s < 0)
            return;
        var d = instance.DescriptorInstance;
        var indices = mesh.GetIndexBufferData();
        bool wide = mesh.IndexFormat == IndexFormat.UInt32;
        // A set, because triangles share vertices and one move per vertex is enough. The numbers
        // include the base vertex and count from the start of the source mesh, as the job expects
        // for both buffers.
        var used = new HashSet<int>();
        for (int i = d.IndexStart; i < d.IndexStart + d.IndexCount; i++)
            used.Add(
                (int)(
                    wide
                        ? BinaryPrimitives.ReadUInt32LittleEndian(indices.Slice(i * 4))
                        : BinaryPrimitives.ReadUInt16LittleEndian(indices.Slice(i * 2))
                ) + d.BaseVertex
            );
        // The factor 8 is the stride of two floats that Validate demands of a UV stream.
        var destination = m_Mesh.GetWritableVertexBufferData(s).Slice(vertexOffset * 8);
        // Chaining matters here: the copy of the whole mesh writes these same vertices, and this
        // job must come after it for its slot to remain.
        m_CombineJobHandle = Jobs.Schedule(
            static j => j.Execute(),
            UvJob(
                instance,
                mesh.GetVertexBufferMemory(s),
                destination,
                mesh.VertexCount,
                [.. used]
            ),
            m_CombineJobHandle
        );
    }

    /// <summary>Finishes the merged mesh once its jobs are done: one sub-mesh over all, bounds, upload.</summary>
    public void CombineCompleteCallBack()
    {
        // The jobs have already rebased the indices onto the merged vertices, so a single range
        // from 0 covers all parts.
        m_Mesh.SetSubMesh(0, new SubMeshDescriptor(0, m_IndexCount));
        // Bounds come from the vertex positions, which are complete only now, and are computed
        // before the upload may give up the CPU copy.
        m_Mesh.RecalculateBounds();
        // Without an initialized renderer the upload is skipped and the mesh is handed over with
        // its CPU data alone.
        if (Renderer.IsInitialized)
            m_Mesh.UploadMeshData(!s_KeepReadable);
    }
}
