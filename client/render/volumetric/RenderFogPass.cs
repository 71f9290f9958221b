/*
 * Builds one camera's 3D fog volume for a frame and publishes it to the scene's shaders. Configure
 * sizes the grid and takes a pooled texture; Execute then sets the slice parameters and jitter,
 * lets ExecuteImpl fill the texture and sets it as a global. The history entry, kept per camera in
 * VolumetricFogFeature's static dictionary, takes over the texture so that the next frame can
 * blend with it. RenderFog3DSinglePass supplies the fill: it gathers the fogs, picks a kernel by
 * whether history is usable, dispatches and registers the new history.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>How the fog grid lies in a camera's frustum, for shaders and passes that read the fog volume.</summary>
public interface IFogGrid
{
    Vector4 GridParameter { get; }
    Vector3 FrameJitter { get; }
    /// <summary>
    /// Gives a fractional slice position without the jitter; GetSliceRangeWithJitter takes the
    /// jitter off.
    /// </summary>
    float GetSliceOfDepth(float depth);
    (int X, int Y) GetSliceRangeWithJitter(Vector2 zRange);
}

/// <summary>The camera-frustum fog volume's sizing, slices, jitter and history between frames.</summary>
public abstract class AbstractRenderFogPass : RenderPass, IFogGrid
{
    internal readonly VolumetricFogFeature m_Feature;
    /// <summary>
    /// Held only from CreateResources to the end of Execute; after that the camera's history entry
    /// owns the texture and decides when it goes back to the pool.
    /// </summary>
    internal RenderTexture? m_CurrentFrameFogRT;
    /// <summary>
    /// Set by Configure. A history texture of any other size is refused, so a change of resolution
    /// or grid settings restarts the blending.
    /// </summary>
    internal (int X, int Y, int Z) m_Dimensions;
    /// <summary>
    /// The feature's (B, O, S, 1/Z), written by Execute; the slice and depth conversions give this
    /// frame's values only after that.
    /// </summary>
    internal Vector4 m_GridZParams;
    /// <summary>
    /// X and Y lie from -1 to below 1, while Z is a fraction of a slice from 0 to below 1.
    /// </summary>
    internal Vector3 m_FrameJitter;
    /// <summary>
    /// The share of the grid's covered area that the screen really fills, at most 1 on each axis
    /// because the cell counts are rounded up.
    /// </summary>
    internal Vector2 m_UVConverter;

    static readonly int s_GridZParamsId = Shader.PropertyToID("_GridZParams");
    static readonly int s_FrameJitterId = Shader.PropertyToID("_FogFrameJitter");
    static readonly int s_GridParameterId = Shader.PropertyToID("_FogGridParameter");
    static readonly int s_UVConverterId = Shader.PropertyToID("_UVConverter");

    protected AbstractRenderFogPass(VolumetricFogFeature feature)
        : base("Render Volumetric Fog", RenderPassEvent.BeforeRenderingPrePasses) =>
        m_Feature = feature;

    /// <summary>This frame's cells across, down and deep.</summary>
    public (int X, int Y, int Z) Dimensions => m_Dimensions;

    /// <summary>(cell edge in pixels, far end, 1 / covered width, 1 / covered height).</summary>
    public Vector4 GridParameter =>
        new(
            m_Feature.DownSampleFactor,
            m_Feature.MaxFogDistance,
            1f / (m_Dimensions.X * m_Feature.DownSampleFactor),
            1f / (m_Dimensions.Y * m_Feature.DownSampleFactor)
        );

    public Vector3 FrameJitter => m_FrameJitter;

    /// <summary>
    /// The floor of 1 inside the logarithm keeps depths nearer than 0.15 m at slice 0 instead of
    /// going negative. With 64 slices, scale 8 and far end 100, B is about 0.1434, O about 0.9785
    /// and S 16, so depth 100 gives log2(15.32) * 16, about 63.
    /// </summary>
    public float GetSliceOfDepth(float depth) =>
        MathF.Log2(MathF.Max(1f, m_GridZParams.X * depth + m_GridZParams.Y)) * m_GridZParams.Z;

    /// <summary>
    /// Returns a half-open range: the slices from X up to but not including Y are those whose
    /// jittered start lies inside the depths. Positions 10.2 and 12.7 with jitter 0.5 give
    /// ceil(9.7) = 10 and ceil(12.2) = 13, so slices 10, 11 and 12, which start at 10.5, 11.5 and
    /// 12.5. Both ends are clamped to the grid, so a range wholly outside it comes out empty.
    /// </summary>
    public (int X, int Y) GetSliceRangeWithJitter(Vector2 zRange)
    {
        int z = m_Dimensions.Z;
        int a = Math.Clamp((int)MathF.Ceiling(GetSliceOfDepth(zRange.X) - m_FrameJitter.Z), 0, z);
        int b = Math.Clamp((int)MathF.Ceiling(GetSliceOfDepth(zRange.Y) - m_FrameJitter.Z), 0, z);
        return (a, b);
    }

    /// <summary>The view depth where a slice starts, this frame's jitter included.</summary>
    public float GetDepthOfSlice(float slice) =>
        (MathF.Pow(2f, (m_FrameJitter.Z + slice) / m_GridZParams.Z) - m_GridZParams.Y)
        / m_GridZParams.X;

    /// <summary>The radical inverse of <paramref name="index"/> in <paramref name="radix"/>.</summary>
    public static float Halton(int index, int radix)
    {
        float r = 0f;
        float g = 1f / radix;
        while (index > 0)
        {
            // Mirrors the digits of the index behind the point, lowest digit first. Index 6 in
            // radix 2 has the digits 0, 1, 1 from the low end, giving 0 + 0.25 + 0.125 = 0.375;
            // index 0 skips the loop and gives 0.
            r += g * (index % radix);
            index /= radix;
            g /= radix;
        }
        return r;
    }

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        // Rounding up keeps the right and bottom edges covered by a partly used cell: 1920 x 1080
        // at 16 pixels a cell gives 120 x 68 cells, which span 1088 pixels down.
        int f = m_Feature.DownSampleFactor;
        int w = data.Width;
        int h = data.Height;
        m_Dimensions = (
            VolumetricFogFeature.CeilDiv(w, f),
            VolumetricFogFeature.CeilDiv(h, f),
            m_Feature.GridSizeZ
        );
        // Read only after the dimensions are set, since it divides by them. For 1080 lines under
        // 68 cells of 16 the Y factor is 1080 / 1088, about 0.993.
        var g = GridParameter;
        m_UVConverter = new Vector2(w * g.Z, h * g.W);
        CreateResources();
    }

    /// <summary>Takes this frame's volume from the pool.</summary>
    protected virtual void CreateResources()
    {
        // Four half floats on every device, as on GLES ones: the alpha carries how much of the scene behind each
        // cell the fog hides, which the 10-10-10-2 form's 2-bit alpha could hold only in quarters.
        var rt = RenderTexture.GetTemporary(
            m_Dimensions.X,
            m_Dimensions.Y,
            m_Dimensions.Z,
            RenderTextureFormat.ARGBHalf
        );
        rt.Filter = FilterMode.Bilinear;
        m_CurrentFrameFogRT = rt;
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        var camera = data.Camera;
        m_GridZParams = m_Feature.GetVolumetricFogGridZParams(camera.Near);
        Shader.SetGlobalVector(s_GridZParamsId, m_GridZParams);
        // The jitter cycles with the number of blended frames, and without usable history it
        // starts again at 0. Passing false leaves a stale texture alone here; ExecuteImpl releases
        // it. The Max keeps a sample count of 0 from dividing by zero.
        int index = TryGetValidCameraHistory(camera, out var history, false)
            ? history.renderIndex % Math.Max(1, m_Feature.HistorySampleCount)
            : 0;
        // Radices 2, 3 and 5 keep the axes from repeating in step. X and Y are stretched from 0..1
        // to -1..1 and Z is not: index 0 gives (-1, -1, 0) and index 1 gives (0, -1/3, 0.2).
        m_FrameJitter = new Vector3(
            2f * Halton(index, 2) - 1f,
            2f * Halton(index, 3) - 1f,
            Halton(index, 5)
        );
        Shader.SetGlobalVector(s_FrameJitterId, new Vector4(m_FrameJitter, 0f));
        Shader.SetGlobalVector(s_GridParameterId, GridParameter);
        Shader.SetGlobalVector(s_UVConverterId, new Vector4(m_UVConverter, 0f, 0f));
        ExecuteImpl(data);
        var p = m_GridZParams;
        // Scene shaders get the scale already divided by the slice count, so the logarithm lands
        // in texture range, plus half a slice in W. With S 16 and 64 slices that is 0.25 and
        // 0.0078125. AddRenderPasses sets the same values earlier, so the two must stay alike.
        Shader.SetGlobalVector(
            VolumetricFogFeature.s_FogGridZParamsId,
            new Vector4(p.X, p.Y, p.Z * p.W, 0.5f * p.W)
        );
        Shader.SetGlobalTexture(VolumetricFogFeature.s_ScatteringId, m_CurrentFrameFogRT);
        // Only the reference is dropped: RegisterCameraHistory has already stored the texture, and
        // releasing it here would take it from both the scene's shaders and the next frame.
        m_CurrentFrameFogRT = null;
    }

    /// <summary>Fills this frame's volume.</summary>
    protected abstract void ExecuteImpl(RenderingData data);

    /// <summary>Drops the camera's history when it sees no fog.</summary>
    public void ExecuteWhenNoVisibleFogs(Camera camera)
    {
        // Removing the entry along with its texture makes the next visible fog start unblended,
        // rather than from a volume of an older view.
        if (
            VolumetricFogFeature.s_CameraHistoryData.Remove(camera, out var data)
            && data.rt != null
        )
            VolumetricFogFeature.ReleaseVolume(data.rt);
    }

    /// <summary>
    /// History counts only if its texture is alive, has this frame's dimensions and the camera is
    /// not orthographic, so Configure must have run first. When the result is false, data may still
    /// hold an unusable texture unless releaseIfInvalid was set.
    /// </summary>
    internal bool TryGetValidCameraHistory(
        Camera camera,
        out PerCameraRenderData data,
        bool releaseIfInvalid
    )
    {
        if (!VolumetricFogFeature.s_CameraHistoryData.TryGetValue(camera, out data))
            return false;
        var rt = data.rt;
        bool valid =
            rt != null
            && EngineObject.IsAlive(rt)
            && rt.Width == m_Dimensions.X
            && rt.Height == m_Dimensions.Y
            && rt.VolumeDepth == m_Dimensions.Z
            && !camera.Orthographic;
        if (!valid && releaseIfInvalid && rt != null)
        {
            VolumetricFogFeature.ReleaseVolume(rt);
            // The entry stays until it is overwritten, but without a texture to give back twice.
            data.rt = null;
            VolumetricFogFeature.s_CameraHistoryData[camera] = data;
        }
        return valid;
    }

    /// <summary>
    /// Call once the volume is filled, while m_CurrentFrameFogRT is still set. With blendedHistory
    /// false the previous texture must already be released, because the entry is overwritten
    /// without looking at it.
    /// </summary>
    internal void RegisterCameraHistory(
        Camera camera,
        in PerCameraRenderData previous,
        bool blendedHistory,
        in Matrix4x4 viewProj
    )
    {
        int renderIndex = 1;
        if (blendedHistory)
        {
            // The old volume was an input of this frame's dispatch, so it waits in the list until
            // the camera's rendering ends instead of returning to the pool now.
            if (previous.rt != null)
                VolumetricFogFeature.s_NeedReleaseTextureInEnd.Add(previous.rt);
            renderIndex = previous.renderIndex + 1;
        }
        // The frame number lets the feature drop cameras that have drawn no fog for more than 60
        // frames; the matrix is what the next frame reprojects with.
        VolumetricFogFeature.s_CameraHistoryData[camera] = new PerCameraRenderData
        {
            rt = m_CurrentFrameFogRT,
            latestFrame = Clock.FrameCount,
            renderIndex = renderIndex,
            viewProjMatrix = viewProj,
        };
    }
}

/// <summary>Fills the whole fog volume in one dispatch, each thread walking one cell column through the slices.</summary>
public sealed class RenderFog3DSinglePass : AbstractRenderFogPass, IDisposable
{
    /// <summary>
    /// Sizes the arrays and the buffer and fixes the offsets inside it, so the kernel's layout has
    /// to change along with it.
    /// </summary>
    public const int MaxFogCount = 8;

    static readonly int s_KernelGridZId = Shader.PropertyToID("_GridZParams");
    static readonly int s_KernelJitterId = Shader.PropertyToID("_FogFrameJitter");
    static readonly int s_KernelGridId = Shader.PropertyToID("_FogGridParameter");
    static readonly int s_KernelUvId = Shader.PropertyToID("_UVConverter");
    static readonly int s_DimensionsId = Shader.PropertyToID("_Dimensions");
    static readonly int s_CameraToWorldId = Shader.PropertyToID("engine_CameraToWorld");
    static readonly int s_InvProjectionId = Shader.PropertyToID("engine_CameraInvProjection");
    static readonly int s_PhaseId = Shader.PropertyToID("_PhaseFunctionParams");
    static readonly int s_MainLightColorId = Shader.PropertyToID("_MainLightColor_workaround");
    static readonly int s_AmbientId = Shader.PropertyToID("_FogAmbientColor");
    static readonly int s_CountId = Shader.PropertyToID("_VolumetricFogCount");
    static readonly int s_HistoryMatrixId = Shader.PropertyToID("_ViewToPrevFrameViewProjMatrix");
    static readonly int s_HistoryWeightId = Shader.PropertyToID("_FogHistoryWeight");

    readonly Matrix4x4[] m_Matrices = new Matrix4x4[MaxFogCount];
    readonly Vector4[] m_Heights = new Vector4[MaxFogCount];
    readonly Vector4[] m_Colors = new Vector4[MaxFogCount];

    // The three arrays as the kernel reads them: matrices, then height parameters, then colours.
    readonly Vector4[] m_Packed = new Vector4[MaxFogCount * 6];
    /// <summary>
    /// Made at the first dispatch and reused across frames; the feature disposes of the pass, and
    /// so of this buffer, whenever it creates its passes anew.
    /// </summary>
    ComputeBuffer? m_FogBuffer;

    public RenderFog3DSinglePass(VolumetricFogFeature feature)
        : base(feature) { }

    /// <summary>Gives back the fog list's buffer.</summary>
    public void Dispose()
    {
        m_FogBuffer?.Release();
        m_FogBuffer = null;
    }

    /// <summary>Fog volumes that reached the kernel in the last dispatch.</summary>
    public int LastFogCount { get; private set; }

    /// <summary>The kernel of the last dispatch: 0 blended with history, 1 without.</summary>
    public int LastKernel { get; private set; } = -1;

    /// <summary>The world-to-volume matrices, height parameters and colours of the last dispatch.</summary>
    public ReadOnlySpan<Vector4> LastColors => m_Colors;

    /// <inheritdoc/>
    protected override void ExecuteImpl(RenderingData data)
    {
        var camera = data.Camera;
        var eye = camera.Transform.Position;
        float far = m_Feature.MaxFogDistance;
        // All eight slots are uploaded whatever the count, so leftovers from the last camera or
        // frame are wiped first.
        Array.Clear(m_Matrices);
        Array.Clear(m_Heights);
        Array.Clear(m_Colors);
        int count = 0;
        foreach (var fog in VolumetricFogManager.instance.Fogs)
        {
            // Fogs past the eighth accepted one are dropped in the manager's order, not by
            // distance.
            if (count == MaxFogCount)
                break;
            // A slot is used up only when both tests pass, which keeps the accepted fogs packed
            // from index 0 as the count sent to the kernel implies.
            if (
                fog.IsInCullDistance(eye, far)
                && fog.GetRenderingParameters(out var m, out var h, out var c)
            )
            {
                m_Matrices[count] = m;
                m_Heights[count] = h;
                m_Colors[count] = c;
                count++;
            }
        }
        LastFogCount = count;
        // Passing true gives an unusable texture back at once, so RegisterCameraHistory can safely
        // overwrite its entry.
        bool hasHistory = TryGetValidCameraHistory(camera, out var history, true);
        int kernel = hasHistory ? 0 : 1;
        LastKernel = kernel;
        Matrix4x4.Invert(data.View, out var cameraToWorld);
        Matrix4x4.Invert(data.Projection, out var invProjection);
        var cs = m_Feature.m_AccumComputeShader;
        var target = m_CurrentFrameFogRT!;
        // Two kernels are required because either index 0 or 1 may be chosen below.
        if (cs != null && cs.Error == null && cs.KernelCount >= 2)
        {
            cs.SetInts(s_DimensionsId, m_Dimensions.X, m_Dimensions.Y, m_Dimensions.Z);
            // Kernels read only their own values, not the shader globals the pass set.
            cs.SetVector(s_KernelGridZId, m_GridZParams);
            cs.SetVector(s_KernelJitterId, new Vector4(m_FrameJitter, 0f));
            cs.SetVector(s_KernelGridId, GridParameter);
            cs.SetVector(s_KernelUvId, new Vector4(m_UVConverter, 0f, 0f));
            cs.SetMatrix(s_CameraToWorldId, cameraToWorld);
            cs.SetMatrix(s_InvProjectionId, invProjection);
            cs.SetVector(s_PhaseId, new Vector4(0.0007214562f, 0.3056f, 0f, 0f));
            cs.SetVector(s_MainLightColorId, MainLightColor());
            cs.SetVector(s_AmbientId, AmbientColor());
            cs.SetInt(s_CountId, count);
            for (int i = 0; i < MaxFogCount; i++)
            {
                ref readonly var m = ref m_Matrices[i];
                // Each matrix takes four rows, then come all heights from 32 and all colours from
                // 40. Fog 2 therefore fills 8 to 11, 34 and 42.
                m_Packed[i * 4] = new Vector4(m.M11, m.M12, m.M13, m.M14);
                m_Packed[i * 4 + 1] = new Vector4(m.M21, m.M22, m.M23, m.M24);
                m_Packed[i * 4 + 2] = new Vector4(m.M31, m.M32, m.M33, m.M34);
                m_Packed[i * 4 + 3] = new Vector4(m.M41, m.M42, m.M43, m.M44);
                m_Packed[MaxFogCount * 4 + i] = m_Heights[i];
                m_Packed[MaxFogCount * 5 + i] = m_Colors[i];
            }
            // 48 elements of 16 bytes, one Vector4 each, matching the length of m_Packed.
            if (m_FogBuffer == null || !m_FogBuffer.IsValid)
                m_FogBuffer = new ComputeBuffer(MaxFogCount * 6, 16, "VolumetricFogs");
            m_FogBuffer.SetData<Vector4>(m_Packed);
            cs.SetBuffer(kernel, "_VolumetricFogs", m_FogBuffer);
            cs.SetTexture(kernel, "_ViewSpaceFog", target);
            if (hasHistory)
            {
                // Camera space of this frame to the previous frame's clip space.
                cs.SetMatrix(s_HistoryMatrixId, cameraToWorld * history.viewProjMatrix);
                cs.SetFloat(s_HistoryWeightId, m_Feature.HistoryBlendWeight);
                cs.SetTexture(kernel, "_PrevFrameViewSpaceFog", history.rt!);
            }
            // Groups are counted in blocks of 8 x 8 columns, rounded up so the last ones are
            // filled too: 120 x 68 cells need 15 x 9 groups. Depth needs one group, as each thread
            // walks the slices itself.
            cs.Dispatch(
                kernel,
                VolumetricFogFeature.CeilDiv(m_Dimensions.X, 8),
                VolumetricFogFeature.CeilDiv(m_Dimensions.Y, 8),
                1
            );
        }
        RegisterCameraHistory(camera, history, hasHistory, data.View * data.Projection);
    }

    // What the ambient light gives the fog: the mean of the light from above and from the horizon.
    static Vector4 AmbientColor()
    {
        var sh = RenderSettings.AmbientHarmonics;
        // Harmonics can evaluate below zero in some directions, hence the clamp on return; the
        // horizon is sampled along +X alone.
        var c = 0.5f * (sh.Evaluate(VxMath.WorldUp) + sh.Evaluate(Vector3.UnitX));
        return new Vector4(Vector3.Max(c, Vector3.Zero), 1f);
    }

    /// <summary>
    /// Gives the sun's linear colour times its intensity, with negative intensity counted as 0.
    /// With no live, enabled sun the whole vector is zero, W included, where it is otherwise 1.
    /// </summary>
    static Vector4 MainLightColor()
    {
        var sun = RenderSettings.Sun;
        if (!EngineObject.IsAlive(sun) || !sun.Enabled)
            return Vector4.Zero;
        var c = sun.Color.Linear * MathF.Max(sun.Intensity, 0f);
        return new Vector4(c.X, c.Y, c.Z, 1f);
    }
}
