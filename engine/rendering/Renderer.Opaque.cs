using System.Numerics;
using Silk.NET.OpenGL;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

// Opaque mesh renderers draw sorted by program, material and mesh, so that each program is bound once, each
// material applied once per program, and a mesh repeated under one material drawn in one instanced call: the
// instances' matrices go into one buffer per pass, in sorted order, read as per-instance vertex attributes. Within
// a program the draws go nearest the camera first (by their nearest instance), and so do the instances of one draw,
// so that the depth test spares the shading of what they hide.
public static partial class Renderer
{
    /// <summary>One sub-mesh to draw, with what it sorts by.</summary>
    struct DrawItem : IComparable<DrawItem>
    {
        internal ulong Key;

        /// <summary>Squared distance of the object's origin from the camera.</summary>
        internal float Distance;

        /// <summary>
        /// The <see cref="Distance"/> of the nearest item of the same draw, which orders whole draws within their
        /// program; 0 until the items were sorted once.
        /// </summary>
        internal float RunDistance;
        internal int Order;
        internal GpuProgram Program;
        internal Material Material;
        internal GpuMesh Gpu;
        internal int First;
        internal int Count;

        /// <summary>The per-object shadow slices the item receives, a bit per light.</summary>
        internal int Receiver;

        /// <summary>The additional lights the object's light loop runs over, a bit per light (see <see cref="LightMask"/>).</summary>
        internal int Lights;

        /// <summary>The object's matrices: entries 2i and 2i+1 of the pass's object matrices.</summary>
        internal int Object;

        public readonly int CompareTo(DrawItem other)
        {
            // The late flag and the program first, so that each program is still bound once.
            int c = (Key >> 48).CompareTo(other.Key >> 48);
            if (c == 0)
                c = RunDistance.CompareTo(other.RunDistance);
            if (c == 0)
                c = Key.CompareTo(other.Key);
            if (c == 0)
                c = Distance.CompareTo(other.Distance);
            return c != 0 ? c : Order.CompareTo(other.Order);
        }

        public readonly bool SameDraw(in DrawItem o) =>
            ReferenceEquals(Program, o.Program)
            && ReferenceEquals(Material, o.Material)
            && ReferenceEquals(Gpu, o.Gpu)
            && First == o.First
            && Count == o.Count
            && Receiver == o.Receiver;
    }

    static DrawItem[] s_Items = new DrawItem[256];
    static int s_ItemCount;

    // The camera's additional lights as the shaders read them (position, 1 / range squared), for the lights of each
    // opaque object: those that do not reach it are left out of its light loop.
    static Vector4[] s_LightSpheres = new Vector4[8];
    static int s_LightSphereCount;

    // A bit for each of the camera's additional lights whose range reaches the box; without light lists, every
    // light up to the last of those.
    static int LightMask(in Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < s_LightSphereCount; i++)
        {
            var l = s_LightSpheres[i];
            var c = new Vector3(l.X, l.Y, l.Z);
            var d = Vector3.Max(Vector3.Abs(c - b.Center) - b.Extents, Vector3.Zero);
            // A hair beyond the range still counts, so that rounding never drops a light the shader would add.
            if (!(d.LengthSquared() * l.W >= 1.001f))
                mask |= 1 << i;
        }
        return OpaqueLightLists || mask == 0
            ? mask
            : (int)(uint.MaxValue >> BitOperations.LeadingZeroCount((uint)mask));
    }

    /// <summary>
    /// Whether each opaque renderer's light loop runs over only the additional lights that reach its bounds (on by
    /// default). Off runs it over every light up to the last of those, as a baseline to measure against; the picture
    /// is the same.
    /// </summary>
    public static bool OpaqueLightLists { get; set; } = true;

    // The position of the camera being drawn, which the items' distances are measured from.
    static Vector3 s_SortEye;
    static Matrix4x4[] s_ObjectMatrices = new Matrix4x4[512];
    static int s_ObjectCount;
    static Matrix4x4[] s_InstanceMatrices = new Matrix4x4[512];
    static uint s_InstanceBuffer;
    static int s_InstanceBufferGeneration;
    static nuint s_InstanceBufferBytes;

    /// <summary>
    /// Whether opaque renderers draw sorted by program, material and mesh, with repeated meshes instanced (on by
    /// default). Off draws them one by one in the order they registered, as a baseline to measure against; the
    /// picture is the same.
    /// </summary>
    public static bool BatchOpaqueDraws { get; set; } = true;

    /// <summary>
    /// Whether the opaque draws of one program go nearest the camera first (on by default). Off orders them by
    /// material and mesh, as a baseline to measure against; the picture is the same but where a material sets
    /// its own depth test.
    /// </summary>
    public static bool OpaqueFrontToBack { get; set; } = true;

    /// <summary>Draw calls issued since the run began, by every pass (shadows, cameras, canvases, overlays).</summary>
    public static long DrawCalls => GpuMesh.DrawCalls + UiDrawCalls;

    /// <summary>Draw calls issued by the last drawn frame.</summary>
    public static int LastFrameDrawCalls { get; private set; }

    static long s_FrameStartDrawCalls;
    static long s_FrameStartTriangles;
    static long s_FrameStartVertices;
    static long s_FrameStartInstancedTriangles;
    static long s_FrameStartApplies;

    /// <summary>Vertices the last drawn frame sent through meshes, in every pass.</summary>
    public static long LastFrameVertices { get; private set; }

    /// <summary>Triangles the last drawn frame drew in calls of more than one instance.</summary>
    public static long LastFrameInstancedTriangles { get; private set; }

    /// <summary>Times the last drawn frame sent a material's values to a program (its set-pass calls).</summary>
    public static int LastFrameSetPassCalls { get; private set; }

    /// <summary>Triangles the last drawn frame sent through meshes, in every pass.</summary>
    public static long LastFrameTriangles { get; private set; }

    /// <summary>Draws the canvases count apart, because they do not go through a mesh.</summary>
    internal static long UiDrawCalls;

    static void BeginCountingDraws()
    {
        s_FrameStartDrawCalls = DrawCalls;
        s_FrameStartTriangles = GpuMesh.Triangles;
        s_FrameStartVertices = GpuMesh.Vertices;
        s_FrameStartInstancedTriangles = GpuMesh.InstancedTriangles;
        s_FrameStartApplies = Material.Applies;
        s_FramePrepassTriangles = 0;
    }

    static void EndCountingDraws()
    {
        LastFrameDrawCalls = (int)(DrawCalls - s_FrameStartDrawCalls);
        LastFrameTriangles = GpuMesh.Triangles - s_FrameStartTriangles;
        LastFrameVertices = GpuMesh.Vertices - s_FrameStartVertices;
        LastFrameInstancedTriangles = GpuMesh.InstancedTriangles - s_FrameStartInstancedTriangles;
        LastFrameSetPassCalls = (int)(Material.Applies - s_FrameStartApplies);
        LastFrameDepthPrepassTriangles = s_FramePrepassTriangles;
        LastFrameSkinned = s_SkinnedThisFrame;
        FinishPassRecords();
    }

    static int AddObject(in Matrix4x4 model, in Matrix4x4 normalMatrix)
    {
        if (s_ObjectCount * 2 + 2 > s_ObjectMatrices.Length)
            Array.Resize(ref s_ObjectMatrices, s_ObjectMatrices.Length * 2);
        s_ObjectMatrices[s_ObjectCount * 2] = model;
        s_ObjectMatrices[s_ObjectCount * 2 + 1] = normalMatrix;
        return s_ObjectCount++;
    }

    static void AddItem(
        GpuProgram program,
        Material material,
        GpuMesh gpu,
        int first,
        int count,
        int obj,
        bool late = false,
        int receiver = 0,
        int lights = GpuProgram.AllLights
    )
    {
        if (s_ItemCount == s_Items.Length)
            Array.Resize(ref s_Items, s_Items.Length * 2);
        // Overlays and materials queued after the opaque geometry draw once it is all in the depth buffer.
        late |= material.RenderQueue > Material.GeometryQueue;
        s_Items[s_ItemCount] = new DrawItem
        {
            Key =
                (late ? 1UL << 63 : 0UL)
                | ((ulong)(uint)(program.SortId & 0x7FFF) << 48)
                | ((ulong)(uint)material.SortId << 28)
                | ((ulong)(uint)gpu.SortId << 8)
                | (byte)Math.Min(first, 255),
            Distance = Vector3.DistanceSquared(s_ObjectMatrices[obj * 2].Translation, s_SortEye),
            Order = s_ItemCount,
            Program = program,
            Material = material,
            Gpu = gpu,
            First = first,
            Count = count,
            Receiver = receiver,
            Lights = lights,
            Object = obj,
        };
        s_ItemCount++;
    }

    static void ClearItems()
    {
        // References are dropped, so that a destroyed mesh or material is not kept alive by the array.
        Array.Clear(s_Items, 0, s_ItemCount);
        s_ItemCount = 0;
        s_ObjectCount = 0;
    }

    /// <summary>
    /// Sorts the collected items and writes their matrices into the instance buffer in that order, so that a
    /// run of equal items reads its instances from one place.
    /// </summary>
    static unsafe void SortAndUpload(bool sort, bool frontToBack = false)
    {
        if (sort)
        {
            Array.Sort(s_Items, 0, s_ItemCount);
            if (frontToBack && OrderDrawsByNearest())
                Array.Sort(s_Items, 0, s_ItemCount);
        }
        int n = s_ItemCount;
        if (n == 0)
            return;
        if (s_InstanceMatrices.Length < n * 2)
            Array.Resize(ref s_InstanceMatrices, Math.Max(n * 2, s_InstanceMatrices.Length * 2));
        for (int i = 0; i < n; i++)
        {
            int o = s_Items[i].Object * 2;
            s_InstanceMatrices[i * 2] = s_ObjectMatrices[o];
            s_InstanceMatrices[i * 2 + 1] = s_ObjectMatrices[o + 1];
        }
        var gl = Graphics.Gl;
        EnsureInstanceBuffer();
        var bytes = (nuint)(n * 2 * sizeof(Matrix4x4));
        fixed (Matrix4x4* p = s_InstanceMatrices)
        {
            if (bytes > s_InstanceBufferBytes)
            {
                // The buffer keeps its name, so the meshes' vertex arrays that read it stay bound to it.
                s_InstanceBufferBytes = Math.Max(bytes, s_InstanceBufferBytes * 2);
                gl.NamedBufferData(
                    s_InstanceBuffer,
                    s_InstanceBufferBytes,
                    null,
                    BufferUsageARB.StreamDraw
                );
            }
            gl.NamedBufferSubData(s_InstanceBuffer, 0, bytes, p);
        }
    }

    /// <summary>
    /// Gives every sorted item the distance of its draw's nearest item, so that a second sort orders whole draws
    /// nearest first within their program; false when that cannot change the order. Draws whose material sets its
    /// own render state keep their order after the plain ones of their program: what they draw over is drawn first.
    /// </summary>
    static bool OrderDrawsByNearest()
    {
        int n = s_ItemCount;
        int runs = 0;
        for (int i = 0; i < n; )
        {
            ulong key = s_Items[i].Key;
            float nearest = s_Items[i].Material.HasRenderState
                ? float.MaxValue
                : s_Items[i].Distance;
            int end = i;
            for (; end < n && s_Items[end].Key == key; end++)
                s_Items[end].RunDistance = nearest;
            i = end;
            runs++;
        }
        return runs > 1;
    }

    /// <summary>The buffer of per-instance matrices that every mesh's vertex array reads; made with the context.</summary>
    internal static unsafe uint EnsureInstanceBuffer()
    {
        if (s_InstanceBuffer != 0 && s_InstanceBufferGeneration == Graphics.Generation)
            return s_InstanceBuffer;
        var gl = Graphics.Gl;
        s_InstanceBuffer = gl.CreateBuffer();
        s_InstanceBufferGeneration = Graphics.Generation;
        // Room for one instance, so that a draw that ignores the matrices still reads inside the buffer.
        s_InstanceBufferBytes = GpuMesh.InstanceStride;
        gl.NamedBufferData(
            s_InstanceBuffer,
            s_InstanceBufferBytes,
            null,
            BufferUsageARB.StreamDraw
        );
        return s_InstanceBuffer;
    }

    /// <summary>Collects one opaque renderer's sub-meshes for the camera pass.</summary>
    static void CollectOpaque(MeshRenderer r, GpuMesh gpu, in Matrix4x4 model)
    {
        Matrix4x4.Invert(model, out var inverse);
        int obj = AddObject(model, Matrix4x4.Transpose(inverse));
        var mesh = r.Mesh!;
        int lights = LightMask(mesh.Bounds.Transformed(model));
        int subMeshes = mesh.SubMeshCount;
        for (int s = 0; s < subMeshes; s++)
        {
            var (first, count) = mesh.SubMeshRange(s);
            if (count == 0 || r.IsEmptySlot(s))
                continue;
            var material = r.MaterialFor(s);
            AddItem(
                material.Shader.ProgramFor(ShaderPass.ForwardLit, material),
                material,
                gpu,
                first,
                count,
                obj,
                receiver: r.m_PerObjectReceiverMask,
                lights: lights
            );
        }
        // Materials past the last sub-mesh draw the whole mesh again, over it.
        var materials = r.Materials;
        for (int s = subMeshes; s < materials.Length; s++)
        {
            var overlay = materials[s];
            if (!EngineObject.IsAlive(overlay))
                continue;
            AddItem(
                overlay.Shader.ProgramFor(ShaderPass.ForwardLit, overlay),
                overlay,
                gpu,
                0,
                gpu.IndexCount,
                obj,
                late: true,
                receiver: r.m_PerObjectReceiverMask,
                lights: lights
            );
        }
    }

    /// <summary>
    /// Draws the collected opaque items of a camera pass: all of them, shaded (<see cref="OpaquePhase.Whole"/>);
    /// the depth of those that take part in the pre-pass, into a target whose colour writes are off
    /// (<see cref="OpaquePhase.DepthOnly"/>); or shaded after the pre-pass, where those draw without writing depth.
    /// </summary>
    static void DrawOpaqueItems(in Matrix4x4 viewProj, OpaquePhase phase = OpaquePhase.Whole)
    {
        bool batch = BatchOpaqueDraws;
        SortAndUpload(batch, OpaqueFrontToBack);
        var gl = Graphics.Gl;
        GpuProgram? program = null;
        Material? material = null;
        bool ownState = false;
        int n = s_ItemCount;
        for (int i = 0; i < n; )
        {
            ref var item = ref s_Items[i];
            int end = i + 1;
            if (batch && item.Program.CanInstance)
            {
                // A run stays on one side of the overlays, which the pre-pass leaves out.
                while (
                    end < n
                    && item.SameDraw(s_Items[end])
                    && (s_Items[end].Key >> 63) == (item.Key >> 63)
                )
                    end++;
            }
            bool prepassed = phase != OpaquePhase.Whole && InDepthPrepass(item);
            if (phase == OpaquePhase.DepthOnly && !prepassed)
            {
                i = end;
                continue;
            }
            // In the pre-pass a shader with a depth pass of its own draws with it, and the shading is left out.
            var itemProgram =
                phase == OpaquePhase.DepthOnly && item.Material.Shader.HasDepthOnlyPass
                    ? item.Material.Shader.ProgramFor(ShaderPass.DepthOnly, item.Material)
                    : item.Program;
            if (!batch || !ReferenceEquals(program, itemProgram))
            {
                program = itemProgram;
                gl.UseProgram(program.Handle);
                SetPassUniforms(program, viewProj);
                material = null;
            }
            if (!ReferenceEquals(material, item.Material))
            {
                material = item.Material;
                material.Apply(program);
                if (material.HasRenderState)
                {
                    // Its own state over the pass's, which writes depth when nothing was laid down for it. It may
                    // write a farther depth over the pre-pass's ("_ZTest" always): from here on the items write
                    // their depth again, so that what is in front of it hides what is behind as without the pre-pass.
                    gl.DepthMask(true);
                    material.BeginRenderState(gl);
                    ownState = true;
                    s_PrepassDepthOverwritten |= s_DepthPrepassDrawn;
                }
                else if (ownState)
                {
                    Material.EndRenderState(gl, blended: false);
                    ownState = false;
                }
            }
            if (!ownState)
                gl.DepthMask(
                    !prepassed || phase == OpaquePhase.DepthOnly || s_PrepassDepthOverwritten
                );
            if (!batch)
                material = null;
            // A run of instances loops over the lights that reach any of them.
            int lights = item.Lights;
            for (int k = i + 1; k < end; k++)
                lights |= s_Items[k].Lights;
            program.SetPerObjectReceiver(item.Receiver, lights);
            if (batch && program.CanInstance)
            {
                program.SetInstanced(true);
                item.Gpu.DrawInstances(item.First, item.Count, i, end - i);
            }
            else
            {
                int o = item.Object * 2;
                program.SetObject(s_ObjectMatrices[o], s_ObjectMatrices[o + 1]);
                item.Gpu.Draw(item.First, item.Count);
            }
            i = end;
        }
        if (ownState)
            Material.EndRenderState(gl, blended: false);
        gl.DepthMask(true);
        ClearItems();
    }

    /// <summary>Collects one shadow caster: the whole mesh, with the shadow program.</summary>
    static void CollectCaster(GpuMesh gpu, in Matrix4x4 model)
    {
        int obj = AddObject(model, Matrix4x4.Identity);
        var program = s_ShadowProgram!;
        var material = Material.Default;
        if (s_ItemCount == s_Items.Length)
            Array.Resize(ref s_Items, s_Items.Length * 2);
        s_Items[s_ItemCount] = new DrawItem
        {
            Key = (ulong)(uint)gpu.SortId,
            Order = s_ItemCount,
            Program = program,
            Material = material,
            Gpu = gpu,
            First = 0,
            Count = gpu.IndexCount,
            Object = obj,
        };
        s_ItemCount++;
    }

    /// <summary>Draws the collected shadow casters with the bound shadow program.</summary>
    static void DrawCasterItems()
    {
        bool batch = BatchOpaqueDraws;
        SortAndUpload(batch);
        var program = s_ShadowProgram!;
        int n = s_ItemCount;
        for (int i = 0; i < n; )
        {
            ref var item = ref s_Items[i];
            int end = i + 1;
            if (batch)
            {
                while (end < n && ReferenceEquals(item.Gpu, s_Items[end].Gpu))
                    end++;
                program.SetInstanced(true);
                item.Gpu.DrawInstances(0, item.Count, i, end - i);
            }
            else
            {
                program.Set(program.ModelLocation, s_ObjectMatrices[item.Object * 2]);
                program.SetInstanced(false);
                item.Gpu.Draw(0, item.Count);
            }
            i = end;
        }
        ClearItems();
    }
}
