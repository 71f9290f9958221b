using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The sun's shadow in cascades: the view out to the shadow distance is cut at the pipeline's splits, and each slice
// gets a square tile of one depth map, the nearest the finest. A tile covers its slice's bounding sphere, whose
// size depends only on the camera's lens and the splits, and moves in whole texels of its own, so that shadow edges
// hold still as the camera turns and moves. Each cascade is redrawn after its own number of frames.
public static partial class Renderer
{
    /// <summary>The most cascades the sun's shadow map is cut into.</summary>
    public const int MaxShadowCascades = 4;

    // Per cascade: the matrix casters are drawn with (into the whole tile), the one receivers read it with (into
    // the tile's place in the map), the world sphere it covers (radius in w), its normal offset and depth bias.
    static readonly Matrix4x4[] s_CascadeDrawViewProj = new Matrix4x4[MaxShadowCascades];
    static readonly Matrix4x4[] s_CascadeViewProj = new Matrix4x4[MaxShadowCascades];
    static readonly Vector4[] s_CascadeSpheres = new Vector4[MaxShadowCascades];
    static readonly Vector4[] s_CascadeOffsets = new Vector4[MaxShadowCascades];
    static readonly int[] s_CascadeAge = new int[MaxShadowCascades];
    static readonly bool[] s_CascadeDue = new bool[MaxShadowCascades];
    static readonly long[] s_CascadeRedraws = new long[MaxShadowCascades];
    static int s_CascadeCount;

    // The cascade whose casters are being drawn, -1 outside the sun's per-frame cascades.
    static int s_CasterCascade = -1;
    static int s_CascadeTile = ShadowMapSize;

    /// <summary>How many cascades the sun's map was last cut into (0 while it casts none).</summary>
    public static int ShadowCascadeCount => s_CascadeCount;

    /// <summary>How often cascade <paramref name="cascade"/> of the sun's map was drawn since the run began.</summary>
    public static long ShadowCascadeRedraws(int cascade) =>
        cascade is >= 0 and < MaxShadowCascades ? s_CascadeRedraws[cascade] : 0;

    /// <summary>The world sphere cascade <paramref name="cascade"/> covers (centre, radius in w); zero when unused.</summary>
    public static Vector4 ShadowCascadeSphere(int cascade) =>
        cascade >= 0 && cascade < s_CascadeCount ? s_CascadeSpheres[cascade] : Vector4.Zero;

    // Which cascades are due this frame: each counts its own frames up to its interval. A change of the cascade
    // count or a map that was not kept redraws every one.
    static bool UpdateCascadesDue(RenderPipelineAsset asset)
    {
        int count = asset.ShadowCascadeCount;
        bool all = !s_ShadowMapKept || count != s_CascadeCount;
        s_CascadeCount = count;
        s_CascadeTile = count == 1 ? ShadowMapSize : ShadowMapSize / 2;
        var intervals = asset.ShadowUpdateIntervals;
        bool any = false;
        for (int i = 0; i < MaxShadowCascades; i++)
        {
            if (i >= count)
            {
                s_CascadeDue[i] = false;
                continue;
            }
            int interval = (int)intervals[i];
            bool due = all || ++s_CascadeAge[i] >= interval;
            if (due)
                s_CascadeAge[i] = 0;
            s_CascadeDue[i] = due;
            any |= due;
        }
        s_ShadowMapKept = true;
        return any;
    }

    // The view distances where cascade i starts and ends.
    static (float Near, float Far) CascadeRange(RenderPipelineAsset asset, int i, float distance)
    {
        var split = asset.ShadowCascadesSplit;
        int count = s_CascadeCount;
        float Edge(int k) =>
            k <= 0 ? 0f
            : k >= count ? distance
            : distance
                * (
                    k == 1 ? split.X
                    : k == 2 ? split.Y
                    : split.Z
                );
        return (Edge(i), Edge(i + 1));
    }

    // The bounding sphere of the camera's view between two distances, as (distance along the view, radius): the
    // same for every turn of the camera.
    static (float Along, float Radius) SliceSphere(
        Camera camera,
        float aspect,
        float near,
        float far
    )
    {
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize;
            float half2 = h * h * (1f + aspect * aspect);
            float mid = 0.5f * (near + far);
            return (mid, MathF.Sqrt(0.25f * (far - near) * (far - near) + half2));
        }
        float t = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        float k2 = t * t * (1f + aspect * aspect);
        // The point on the axis as far from the near rectangle's corners as from the far one's.
        float along = 0.5f * (near + far) * (1f + k2);
        if (along >= far)
            return (far, far * MathF.Sqrt(k2));
        float b2 = far * far * k2;
        return (along, MathF.Sqrt((far - along) * (far - along) + b2));
    }

    static void ComputeCascades(Camera camera, bool soft, RenderPipelineAsset asset)
    {
        float distance = RenderSettings.ShadowDistance;
        float aspect =
            Device.ScreenWidth > 0 && Device.ScreenHeight > 0
                ? Device.ScreenWidth / (float)Device.ScreenHeight
                : 16f / 9f;
        var t = camera.Transform;
        var up = MathF.Abs(s_LightDir.Y) > 0.99f ? Vector3.UnitZ : new Vector3(0f, 1f, 0f);
        var view = Matrix4x4.CreateLookToLeftHanded(Vector3.Zero, s_LightDir, up);
        var sun = RenderSettings.Sun;
        bool sunAlive = EngineObject.IsAlive(sun);
        int tile = s_CascadeTile;
        float scale = s_CascadeCount == 1 ? 1f : 0.5f;
        for (int i = 0; i < s_CascadeCount; i++)
        {
            if (!s_CascadeDue[i])
                continue;
            var (near, far) = CascadeRange(asset, i, distance);
            var (along, radius) = SliceSphere(camera, aspect, MathF.Max(near, camera.Near), far);
            // A little more than the slice, so that the filter's taps at its rim stay inside the tile.
            radius *= 1f + 4f / tile;
            var center = t.Position + t.Forward * along;
            float reach = radius + 100f;
            var lightCenter = Vector3.Transform(center, view);
            float texel = 2f * radius / tile;
            lightCenter.X = MathF.Floor(lightCenter.X / texel) * texel;
            lightCenter.Y = MathF.Floor(lightCenter.Y / texel) * texel;
            var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(
                lightCenter.X - radius,
                lightCenter.X + radius,
                lightCenter.Y - radius,
                lightCenter.Y + radius,
                lightCenter.Z - reach,
                lightCenter.Z + radius
            );
            var draw = view * projection;
            s_CascadeDrawViewProj[i] = draw;
            // The tile's place in the map, in the map's clip space.
            var (tx, ty) = CascadeTileOrigin(i);
            float ox = s_CascadeCount == 1 ? 0f : (tx == 0 ? -0.5f : 0.5f);
            float oy = s_CascadeCount == 1 ? 0f : (ty == 0 ? -0.5f : 0.5f);
            var place = new Matrix4x4(scale, 0, 0, 0, 0, scale, 0, 0, 0, 0, 1, 0, ox, oy, 0, 1);
            s_CascadeViewProj[i] = draw * place;
            // Receivers choose the cascade by a sphere a few texels inside the tile's edge.
            s_CascadeSpheres[i] = new Vector4(center, radius - 4f * texel);
            float depthRange = reach + radius;
            float bias = texel * 0.5f / depthRange * (sunAlive ? sun!.ShadowBias : 1f);
            float offset = texel * (soft ? 2.5f : 1.5f) * (sunAlive ? sun!.ShadowNormalBias : 1f);
            s_CascadeOffsets[i] = new Vector4(offset, bias, 0f, 0f);
            if (i == 0)
            {
                s_LightViewProj = s_CascadeViewProj[0];
                s_ShadowDepthRange = depthRange;
                s_ShadowBias = bias;
                s_ShadowNormalOffset = offset;
            }
        }
    }

    static (int X, int Y) CascadeTileOrigin(int i) => (i & 1, i >> 1);

    // A static tile drawn again holds depths every cascade copies: all are drawn again this frame, and the camera
    // being drawn, whose block was filled before, reads them through their new matrices.
    static void CascadesDueForCopy(Camera camera)
    {
        if (!s_ShadowPending || s_ShadowCamera == null)
            return;
        var asset = RenderPipeline.Asset;
        for (int i = 0; i < s_CascadeCount; i++)
        {
            s_CascadeDue[i] = true;
            s_CascadeAge[i] = 0;
        }
        ComputeCascades(s_ShadowCamera, s_ShadowSoft, asset);
        s_ShadowDrawn = false;
        if (!s_CameraBlocks.TryGetValue(camera, out var blocks))
            return;
        ref var shadow = ref blocks.MainLightShadow.Data;
        FillCascadeBlock(ref shadow);
        shadow._MainLightShadowData = new Vector4(
            s_ShadowStrength,
            s_ShadowSoft ? 1f : 0f,
            s_ShadowBias,
            s_ShadowNormalOffset
        );
        ConstantBuffer.FlushBound();
    }

    static void DrawShadowCascades(Camera camera)
    {
        var gl = Graphics.Gl;
        s_Shadow!.EnsureSize(ShadowMapSize, ShadowMapSize);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Shadow.Framebuffer);
        gl.DepthMask(true);
        ShadowMapsDrawn++;
        int map = BeginPassRecord(CameraRecordName(camera), "ShadowMap");
        bool copyStatic =
            StaticShadowCache.IsActive
            && StaticShadowCache.Mode == StaticShadowCacheMode.CopyToCascades;
        s_ShadowOcclusion = ShadowOcclusionViewOf(camera);
        try
        {
            for (int i = 0; i < s_CascadeCount; i++)
            {
                if (!s_CascadeDue[i])
                    continue;
                int record = BeginPassRecord(CameraRecordName(camera), s_SunCascadeRecordNames[i]);
                var (tx, ty) = CascadeTileOrigin(i);
                int tile = s_CascadeTile;
                gl.Viewport(tx * tile, ty * tile, (uint)tile, (uint)tile);
                gl.Enable(EnableCap.ScissorTest);
                gl.Scissor(tx * tile, ty * tile, (uint)tile, (uint)tile);
                gl.Clear(ClearBufferMask.DepthBufferBit);
                gl.Disable(EnableCap.ScissorTest);
                s_CascadeRedraws[i]++;
                if (copyStatic)
                    CopyStaticIntoCascade(i, tx * tile, ty * tile, tile);
                s_CasterCascade = i;
                DrawCasters(
                    s_CascadeDrawViewProj[i],
                    camera.Transform.Position,
                    StaticShadowCache.IsActive ? false : null
                );
                s_CasterCascade = -1;
                EndPassRecord(record);
            }
        }
        finally
        {
            s_ShadowOcclusion = default;
            s_CasterCascade = -1;
        }
        EndPassRecord(map);
    }

    static readonly string[] s_SunCascadeRecordNames =
    [
        "ShadowCascade0",
        "ShadowCascade1",
        "ShadowCascade2",
        "ShadowCascade3",
    ];

    /// <summary>Casters left out of a cascade's tile because their shadow could fall on none of its sphere, since the run began.</summary>
    public static long ShadowCastersOutsideCascades { get; private set; }

    // Whether a caster's shadow can fall inside cascade i's sphere, the only place its tile is read. The tile is
    // the square around the sphere: a caster in a corner is drawn into it but shadows nothing that reads it. The
    // shadow lies in the caster's sphere swept along the light, widened by what a lookup reaches past its point
    // (the normal offset and the filter's taps).
    static bool CascadeMayShowCaster(int i, in Bounds bounds)
    {
        var sphere = s_CascadeSpheres[i];
        // The stored sphere is the tile's, four texels in.
        float texel = 2f * sphere.W / (s_CascadeTile - 8f);
        float reach =
            bounds.Extents.Length() + 1.25f * s_CascadeOffsets[i].X + 4f * texel + sphere.W;
        var toSphere = new Vector3(sphere.X, sphere.Y, sphere.Z) - bounds.Center;
        float along = MathF.Max(0f, Vector3.Dot(toSphere, s_LightDir));
        if ((toSphere - s_LightDir * along).LengthSquared() <= reach * reach)
            return true;
        ShadowCastersOutsideCascades++;
        return false;
    }

    static void FillCascadeBlock(ref MainLightShadowBuffer shadow)
    {
        int n = s_ShadowPending ? s_CascadeCount : 0;
        for (int i = 0; i < MaxShadowCascades; i++)
            shadow._MainLightWorldToShadow[i] = i < n ? s_CascadeViewProj[i] : default;
        shadow._CascadeShadowSplitSpheres0 = n > 0 ? s_CascadeSpheres[0] : Vector4.Zero;
        shadow._CascadeShadowSplitSpheres1 = n > 1 ? s_CascadeSpheres[1] : Vector4.Zero;
        shadow._CascadeShadowSplitSpheres2 = n > 2 ? s_CascadeSpheres[2] : Vector4.Zero;
        shadow._CascadeShadowSplitSpheres3 = n > 3 ? s_CascadeSpheres[3] : Vector4.Zero;
        shadow._MainLightShadowOffset0 = s_CascadeOffsets[0];
        shadow._MainLightShadowOffset1 = s_CascadeOffsets[1];
        shadow._MainLightShadowOffset2 = s_CascadeOffsets[2];
        shadow._MainLightShadowOffset3 = s_CascadeOffsets[3];
        // The share of each cascade's radius over which it hands over to the next one.
        shadow._CascadeShadowSplitSphereRadii = new Vector4(n, CascadeBlendShare, 0f, 0f);
    }

    // Towards the rim of a cascade's sphere its shadow fades into the next cascade's over this share of the radius.
    const float CascadeBlendShare = 0.1f;
}
