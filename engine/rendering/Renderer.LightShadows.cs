using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Shadows of the additional lights: one depth atlas per camera, cut into square tiles, a tile for each spot light
// and six for each point light (the faces of a cube around it). Of the lights a camera shades, those whose Shadows
// asks for one are ranked by how near their reach comes to the camera, and the first the pipeline's count allows
// get tiles. The lit shaders find a light's tiles through its shadow parameters in the additional-lights block.
public static partial class Renderer
{
    const int AdditionalShadowUnit = 18;

    /// <summary>The most slices (a spot's map, a point's cube face) the additional lights' atlas holds.</summary>
    public const int MaxAdditionalShadowSlices = AdditionalLightsBuffer.MaxShadowSlices;

    static RenderTarget? s_LightShadowAtlas;
    static int s_LightShadowSlices;
    static int s_LightShadowTile;
    static int s_LightShadowAtlasSide;
    static int s_LightShadowGrid;
    static readonly Matrix4x4[] s_LightShadowDraw = new Matrix4x4[MaxAdditionalShadowSlices];
    static readonly Vector3[] s_LightShadowOrigin = new Vector3[MaxAdditionalShadowSlices];
    static readonly List<Light> s_ShadowedLights = [];
    static readonly int[] s_ShadowRank = new int[AdditionalLightsBuffer.MaxLights];
    static readonly float[] s_ShadowScore = new float[AdditionalLightsBuffer.MaxLights];
    static readonly AdditionalShadowPass s_AdditionalShadowPass = new();

    // A cube face looks along its axis; the up vectors keep each face's frame square to the others.
    static readonly (Vector3 Forward, Vector3 Up)[] s_CubeFaces =
    [
        (new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)),
        (new Vector3(-1f, 0f, 0f), new Vector3(0f, 1f, 0f)),
        (new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f)),
        (new Vector3(0f, -1f, 0f), new Vector3(0f, 0f, -1f)),
        (new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 0f)),
        (new Vector3(0f, 0f, -1f), new Vector3(0f, 1f, 0f)),
    ];

    /// <summary>The global keyword that leaves the additional lights' shadow lookup out of the lit shaders' variants.</summary>
    public const string AdditionalShadowsOffKeyword = "_ADDITIONAL_LIGHT_SHADOWS_OFF";

    /// <summary>Slices of the additional lights' atlas drawn since start-up, for tests and statistics.</summary>
    public static long AdditionalShadowSlicesDrawn { get; private set; }

    /// <summary>The additional lights that cast their shadow for the camera being drawn (or the last one), in rank order.</summary>
    public static IReadOnlyList<Light> ShadowedAdditionalLights => s_ShadowedLights;

    /// <summary>The side of one tile of the additional lights' atlas for the last camera, in texels (0 without shadows).</summary>
    public static int AdditionalShadowTileResolution =>
        s_LightShadowSlices > 0 ? s_LightShadowTile : 0;

    /// <summary>
    /// Picks the shadowed lights among the first <paramref name="count"/> shaded lights, lays out their tiles and
    /// fills their shadow parameters and matrices in <paramref name="data"/>.
    /// </summary>
    static void ChooseShadowedLights(
        int count,
        Vector3 eye,
        ref AdditionalLightsBuffer data,
        RenderPipelineAsset settings
    )
    {
        s_ShadowedLights.Clear();
        s_LightShadowSlices = 0;
        for (int i = 0; i < AdditionalLightsBuffer.MaxLights; i++)
            data._AdditionalLightsShadowParams[i] = Vector4.Zero;
        int allowed = settings.AdditionalLightShadows ? settings.MaxShadowedAdditionalLights : 0;
        // The candidates, ranked: the nearer a light's reach comes to the camera, the more of the view it shades.
        int candidates = 0;
        for (int i = 0; i < count && allowed > 0; i++)
        {
            var l = s_PointRecords[i].Light;
            if (l.Shadows == LightShadows.None || l.ShadowStrength <= 0f)
                continue;
            float score = MathF.Max(Vector3.Distance(l.Transform.Position, eye) - l.Range, 0f);
            int j = candidates++;
            while (j > 0 && s_ShadowScore[j - 1] > score)
            {
                s_ShadowScore[j] = s_ShadowScore[j - 1];
                s_ShadowRank[j] = s_ShadowRank[j - 1];
                j--;
            }
            s_ShadowScore[j] = score;
            s_ShadowRank[j] = i;
        }
        int slices = 0;
        for (int k = 0; k < candidates && s_ShadowedLights.Count < allowed; k++)
        {
            var l = s_PointRecords[s_ShadowRank[k]].Light;
            int need = l.Type == LightType.Point ? 6 : 1;
            if (slices + need > MaxAdditionalShadowSlices)
                continue;
            slices += need;
            s_ShadowedLights.Add(l);
        }
        // Where allowed, a camera without shadowed lights draws the variant without the lookup.
        if (settings.CanSwitchAdditionalLightShadowsKeyword && slices == 0)
            Shader.EnableGlobalKeyword(AdditionalShadowsOffKeyword);
        else
            Shader.DisableGlobalKeyword(AdditionalShadowsOffKeyword);
        if (slices == 0)
        {
            data._AdditionalShadowsAtlasSize = Vector4.Zero;
            return;
        }
        // The fewest rows and columns that hold every slice, and the largest tile they allow.
        int side = settings.AdditionalLightsShadowmapResolution;
        int grid = (int)MathF.Ceiling(MathF.Sqrt(slices));
        int tile = side / grid;
        s_LightShadowSlices = slices;
        s_LightShadowTile = tile;
        s_LightShadowAtlasSide = side;
        s_LightShadowGrid = grid;
        float texel = 1f / side;
        data._AdditionalShadowsAtlasSize = new Vector4(texel, texel, side, side);
        int slice = 0;
        foreach (var l in s_ShadowedLights)
        {
            int index = IndexOfShadedLight(l, count);
            int first = slice;
            var position = l.Transform.Position;
            float far = MathF.Max(l.Range, 0.2f);
            if (l.Type == LightType.Point)
            {
                // A little over a quarter turn, so that the filter's taps at a face's rim stay inside its tile.
                float fov = 2f * MathF.Atan(1f + 4f / tile);
                var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
                    fov,
                    1f,
                    0.05f,
                    far
                );
                foreach (var (forward, up) in s_CubeFaces)
                    PlaceSlice(
                        ref data,
                        slice++,
                        Matrix4x4.CreateLookToLeftHanded(position, forward, up) * projection,
                        position,
                        grid,
                        tile,
                        side
                    );
            }
            else
            {
                var forward = l.Transform.Forward;
                var up =
                    MathF.Abs(forward.Y) > 0.99f
                        ? new Vector3(0f, 0f, 1f)
                        : new Vector3(0f, 1f, 0f);
                float fov = Math.Clamp(l.SpotAngle, 1f, 170f) * (MathF.PI / 180f);
                var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
                    fov,
                    1f,
                    0.05f,
                    far
                );
                PlaceSlice(
                    ref data,
                    slice++,
                    Matrix4x4.CreateLookToLeftHanded(position, forward, up) * projection,
                    position,
                    grid,
                    tile,
                    side
                );
            }
            data._AdditionalLightsShadowParams[index] = new Vector4(
                Math.Clamp(l.ShadowStrength, 0f, 1f),
                l.Shadows == LightShadows.Soft && settings.SoftShadows ? 1f : 0f,
                first,
                slice - first
            );
        }
    }

    static int IndexOfShadedLight(Light light, int count)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(s_PointRecords[i].Light, light))
                return i;
        return -1;
    }

    // Slice i: the matrix casters are drawn with into its tile, and the one receivers read it with (into the tile's
    // place in the atlas, 0..1), with the tile's rectangle.
    static void PlaceSlice(
        ref AdditionalLightsBuffer data,
        int i,
        in Matrix4x4 draw,
        Vector3 origin,
        int grid,
        int tile,
        int side
    )
    {
        s_LightShadowDraw[i] = draw;
        s_LightShadowOrigin[i] = origin;
        var (x, y) = (i % grid * tile, i / grid * tile);
        float s = 0.5f * tile / side;
        var place = new Matrix4x4(
            s,
            0,
            0,
            0,
            0,
            s,
            0,
            0,
            0,
            0,
            1,
            0,
            (x + 0.5f * tile) / side,
            (y + 0.5f * tile) / side,
            0,
            1
        );
        data._AdditionalShadowsWorldToShadow[i] = draw * place;
        data._AdditionalShadowsRect[i] = new Vector4(
            (float)x / side,
            (float)y / side,
            (float)(x + tile) / side,
            (float)(y + tile) / side
        );
    }

    static void SetAdditionalShadowUnit(GpuProgram program)
    {
        if (program.AdditionalShadowMapLocation >= 0)
            Graphics.Gl.ProgramUniform1(
                program.Handle,
                program.AdditionalShadowMapLocation,
                AdditionalShadowUnit
            );
    }

    static void BindAdditionalShadows(GpuProgram program)
    {
        if (program.AdditionalShadowMapLocation < 0)
            return;
        Graphics.Gl.BindTextureUnit(
            AdditionalShadowUnit,
            ShadowOrNone(s_LightShadowSlices > 0 ? s_LightShadowAtlas?.DepthTexture ?? 0 : 0)
        );
    }

    static void ReleaseAdditionalShadows()
    {
        s_LightShadowAtlas?.Dispose();
        s_LightShadowAtlas = null;
        s_LightShadowSlices = 0;
        s_ShadowedLights.Clear();
    }

    // Drawn for every camera that shades a shadowed additional light, before its opaque objects.
    sealed class AdditionalShadowPass()
        : RenderPass("AdditionalLightShadows", RenderPassEvent.AfterRenderingShadows)
    {
        public override void Execute(RenderingData data)
        {
            if (s_LightShadowSlices == 0)
                return;
            var gl = Graphics.Gl;
            int side = s_LightShadowAtlasSide;
            s_LightShadowAtlas ??= new RenderTarget(default, hasColor: false, depthCompare: true);
            s_LightShadowAtlas.EnsureSize(side, side);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_LightShadowAtlas.Framebuffer);
            gl.DepthMask(true);
            gl.Disable(EnableCap.ScissorTest);
            gl.Viewport(0, 0, (uint)side, (uint)side);
            gl.Clear(ClearBufferMask.DepthBufferBit);
            int tile = s_LightShadowTile;
            int grid = s_LightShadowGrid;
            s_PassStamp++;
            for (int i = 0; i < s_LightShadowSlices; i++)
            {
                gl.Viewport(i % grid * tile, i / grid * tile, (uint)tile, (uint)tile);
                DrawCasters(s_LightShadowDraw[i], s_LightShadowOrigin[i], null);
                AdditionalShadowSlicesDrawn++;
            }
            s_PassStamp++;
            data.BindTarget();
        }
    }
}
