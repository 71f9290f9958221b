using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>Where in a camera's frame its command lists replay.</summary>
public enum CameraEvent
{
    /// <summary>After the opaque renderers and batches, before the blended ones.</summary>
    AfterOpaque,

    /// <summary>After everything the camera draws of the scene.</summary>
    AfterTransparent,
}

/// <summary>
/// Drawing recorded once and replayed: meshes with a material and a matrix, full-screen passes, and waits for
/// jobs whose results the draws read. A list added to a camera replays every frame, unchanged until it is cleared
/// and recorded again; <see cref="Dispose"/> releases it and takes it off every camera.
/// </summary>
public sealed partial class CommandList : IDisposable
{
    enum Op
    {
        Draw,
        FullScreen,
        Wait,
        DrawRuns,
        Keyword,
        DrawInstanced,
    }

    readonly record struct Command(
        Op Op,
        Mesh? Mesh,
        Matrix4x4 Matrix,
        Material? Material,
        int SubMesh,
        ShaderPass Pass,
        MaterialPropertyBlock? Block,
        JobHandle Job,
        nint Record = 0,
        string? Keyword = null,
        bool On = false
    );

    readonly List<Command> m_Commands = [];
    internal readonly List<Camera> Cameras = [];
    bool m_Released;

    /// <summary>An empty list.</summary>
    public CommandList(string name = "CommandList") => Name = name;

    /// <summary>The list's name, for errors and statistics.</summary>
    public string Name { get; set; }

    /// <summary>Commands recorded.</summary>
    public int Count => m_Commands.Count;

    /// <summary>Whether <see cref="Dispose"/> has released the list.</summary>
    public bool IsReleased => m_Released;

    /// <summary>Times the list has been replayed, for tests and statistics.</summary>
    public int Replays { get; private set; }

    /// <summary>
    /// Records a draw of one sub-mesh at <paramref name="matrix"/> in a pass of the material's shader, with its
    /// keywords; a material of a blended queue blends. Values of <paramref name="properties"/> override the
    /// material's; they are copied now, so a block reused for the next record does not change this one. The mesh
    /// and material are read at replay, so later changes to them show.
    /// </summary>
    public void DrawMesh(
        Mesh mesh,
        Matrix4x4 matrix,
        Material material,
        int subMesh = 0,
        ShaderPass pass = ShaderPass.ForwardLit,
        MaterialPropertyBlock? properties = null
    )
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        m_Commands.Add(
            new Command(
                Op.Draw,
                mesh,
                matrix,
                material,
                subMesh,
                pass,
                Snapshot(properties),
                default
            )
        );
    }

    /// <summary>
    /// Records a pass over the whole viewport: one triangle that the material's vertex shader places from
    /// gl_VertexID (no vertex attributes), blended by alpha over what is drawn, without depth. The values of
    /// <paramref name="properties"/> are copied now.
    /// </summary>
    public void DrawFullScreen(
        Material material,
        ShaderPass pass = ShaderPass.ForwardLit,
        MaterialPropertyBlock? properties = null
    )
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(material);
        m_Commands.Add(
            new Command(
                Op.FullScreen,
                null,
                Matrix4x4.Identity,
                material,
                0,
                pass,
                Snapshot(properties),
                default
            )
        );
    }

    // The copies the recorded draws hold, and those of commands cleared since, kept for the next recording: a list
    // recorded again every frame makes no new blocks.
    readonly List<MaterialPropertyBlock> m_Snapshots = [];
    readonly Stack<MaterialPropertyBlock> m_SpareSnapshots = new();

    // A recorded draw keeps the values the block held when it was recorded.
    MaterialPropertyBlock? Snapshot(MaterialPropertyBlock? properties)
    {
        if (properties == null)
            return null;
        if (!m_SpareSnapshots.TryPop(out var copy))
            copy = new MaterialPropertyBlock();
        copy.CopyFrom(properties);
        m_Snapshots.Add(copy);
        return copy;
    }

    /// <summary>
    /// Records an instanced draw of one sub-mesh whose instances are the runs of the <see cref="InstanceRunRecord"/>
    /// at <paramref name="record"/>, read when the list replays: a job that refreshes the record between replays
    /// changes what is drawn without recording again. Unlike <see cref="DrawMesh"/>, the block is read at replay
    /// too, so values written into it every frame reach the draw. The record's memory must outlive the list's use.
    /// </summary>
    public void DrawMeshInstancedRuns(
        Mesh mesh,
        int subMesh,
        Material material,
        ShaderPass pass,
        MaterialPropertyBlock? properties,
        nint record
    )
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (record == 0)
            throw new ArgumentException("an instance-run draw needs a record", nameof(record));
        m_Commands.Add(
            new Command(
                Op.DrawRuns,
                mesh,
                Matrix4x4.Identity,
                material,
                subMesh,
                pass,
                properties,
                default,
                record
            )
        );
    }

    /// <summary>Records turning a global shader keyword on or off for the draws after it.</summary>
    public void SetGlobalKeyword(string keyword, bool enabled)
    {
        ThrowIfReleased();
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        m_Commands.Add(
            new Command(
                Op.Keyword,
                null,
                default,
                null,
                0,
                default,
                null,
                default,
                0,
                keyword,
                enabled
            )
        );
    }

    /// <summary>Records a wait for a job: the commands after it replay once the job has finished.</summary>
    public void WaitForJob(JobHandle job)
    {
        ThrowIfReleased();
        m_Commands.Add(new Command(Op.Wait, null, default, null, 0, default, null, job));
    }

    /// <summary>Whether the list holds waits and nothing else: a fence, which guards only the draws after it.</summary>
    internal bool IsFence
    {
        get
        {
            if (m_Commands.Count == 0 || m_Immediate.Count > 0)
                return false;
            foreach (var c in m_Commands)
                if (c.Op != Op.Wait)
                    return false;
            return true;
        }
    }

    /// <summary>Hands the jobs of a fence's waits to <paramref name="fences"/>, counting a replay.</summary>
    internal void CollectWaits(List<(string List, JobHandle Job)> fences)
    {
        Replays++;
        foreach (var c in m_Commands)
            if (c.Op == Op.Wait && c.Job != default)
                fences.Add((Name, c.Job));
    }

    /// <summary>Forgets every command, so that the list can be recorded again.</summary>
    public void Clear()
    {
        ThrowIfReleased();
        m_Commands.Clear();
        m_Immediate.Clear();
        ClearInstanceSets();
        foreach (var copy in m_Snapshots)
            m_SpareSnapshots.Push(copy);
        m_Snapshots.Clear();
    }

    /// <summary>Releases the list: it leaves every camera it was added to and can no longer be recorded.</summary>
    public void Dispose()
    {
        if (m_Released)
            return;
        m_Released = true;
        m_Commands.Clear();
        m_Immediate.Clear();
        for (int i = Cameras.Count - 1; i >= 0; i--)
            if (EngineObject.IsAlive(Cameras[i]))
                Cameras[i].RemoveCommandList(this);
        Cameras.Clear();
    }

    void ThrowIfReleased()
    {
        if (m_Released)
            throw new ObjectDisposedException(Name, $"command list \"{Name}\" was released");
    }

    /// <summary>Replays the commands into the bound target; a failed wait is reported and its draws skipped.</summary>
    internal void Replay(in Matrix4x4 viewProj, uint emptyVao, Action<GpuProgram> setPassUniforms)
    {
        Replays++;
        // Draws read what fenced jobs write: they wait for every fence executed before them.
        if (!Renderer.WaitForFences())
            return;
        var gl = Graphics.Gl;
        foreach (var c in m_Commands)
        {
            switch (c.Op)
            {
                case Op.Wait:
                    c.Job.Wait();
                    if (c.Job.Failure is { } failure)
                    {
                        EngineLog.Error(
                            $"rendering: command list \"{Name}\" waited on a job that failed: {failure.Message}"
                        );
                        return;
                    }
                    break;
                case Op.Draw:
                    ReplayDraw(gl, c, setPassUniforms);
                    break;
                case Op.DrawRuns:
                    ReplayRuns(gl, c, setPassUniforms);
                    break;
                case Op.DrawInstanced:
                    ReplayInstanced(gl, c, setPassUniforms);
                    break;
                case Op.Keyword:
                    if (c.On)
                        Shader.EnableGlobalKeyword(c.Keyword!);
                    else
                        Shader.DisableGlobalKeyword(c.Keyword!);
                    break;
                case Op.FullScreen:
                    if (!EngineObject.IsAlive(c.Material))
                        break;
                    UseMaterial(gl, c.Material!, c, setPassUniforms);
                    gl.Disable(EnableCap.DepthTest);
                    gl.Disable(EnableCap.CullFace);
                    Blend(gl);
                    gl.BindVertexArray(emptyVao);
                    gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
                    GpuMesh.DrawCalls++;
                    gl.Disable(EnableCap.Blend);
                    gl.Enable(EnableCap.CullFace);
                    gl.Enable(EnableCap.DepthTest);
                    break;
            }
        }
    }

    static void ReplayRuns(GL gl, in Command c, Action<GpuProgram> setPassUniforms)
    {
        if (!Drawable(c, out var gpu, out int first, out int count))
            return;
        int n = BatchGroup.GatherRuns(c.Record);
        if (n == 0)
            return;
        var material = c.Material!;
        var program = UseMaterial(gl, material, c, setPassUniforms);
        program.SetObject(Matrix4x4.Identity, Matrix4x4.Identity);
        program.Set(program.ReceiveShadowsLocation, 1f);
        program.SetPerObjectReceiver(0);
        Renderer.UploadInstances(BatchGroup.Gathered, n);
        program.SetInstanced(true);
        gpu.DrawInstances(first, count, 0, n);
        program.SetInstanced(false);
        BatchGroup.CountDraw();
    }

    static void ReplayDraw(GL gl, in Command c, Action<GpuProgram> setPassUniforms)
    {
        if (!Drawable(c, out var gpu, out int first, out int count))
            return;
        var material = c.Material!;
        bool blended = material.RenderQueue >= Material.SortedQueue;
        var program = UseMaterial(gl, material, c, setPassUniforms);
        Matrix4x4.Invert(c.Matrix, out var inverse);
        program.SetInstanced(false);
        program.SetObject(c.Matrix, Matrix4x4.Transpose(inverse));
        program.Set(program.ReceiveShadowsLocation, 1f);
        program.SetPerObjectReceiver(0);
        if (blended)
        {
            Blend(gl);
            gl.DepthMask(false);
        }
        gpu.Draw(first, count);
        if (blended)
        {
            gl.DepthMask(true);
            gl.Disable(EnableCap.Blend);
        }
    }

    /// <summary>The command's uploaded mesh and its sub-mesh's range; false when its mesh or material is gone or the range is empty.</summary>
    static bool Drawable(
        in Command c,
        [NotNullWhen(true)] out GpuMesh? gpu,
        out int first,
        out int count
    )
    {
        gpu = null;
        first = count = 0;
        if (!EngineObject.IsAlive(c.Mesh) || !EngineObject.IsAlive(c.Material))
            return false;
        gpu = c.Mesh!.Prepare();
        if (gpu == null)
            return false;
        (first, count) = c.Mesh.SubMeshRange(c.SubMesh);
        return count > 0;
    }

    /// <summary>Binds the material's program for the command's pass with the pass's uniforms, the material and the command's block.</summary>
    static GpuProgram UseMaterial(
        GL gl,
        Material material,
        in Command c,
        Action<GpuProgram> setPassUniforms
    )
    {
        var program = material.Shader.ProgramFor(c.Pass, material);
        gl.UseProgram(program.Handle);
        setPassUniforms(program);
        material.Apply(program);
        c.Block?.Apply(program);
        return program;
    }

    /// <summary>Straight alpha over what is drawn, the alpha channel kept as coverage.</summary>
    static void Blend(GL gl)
    {
        gl.Enable(EnableCap.Blend);
        gl.BlendFuncSeparate(
            BlendingFactor.SrcAlpha,
            BlendingFactor.OneMinusSrcAlpha,
            BlendingFactor.One,
            BlendingFactor.OneMinusSrcAlpha
        );
    }
}
