using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.WeatherSystem;

/// <summary>The atlas layout a flare was authored with (not read at run time).</summary>
public enum FlareTexModel
{
    _2x2 = 0,
    _4x4 = 1,
    _Mega = 2,
    _1L4S = 3,
    _1L2M8S = 4,
}

#pragma warning disable CA1051, IDE1006, CA1707 // Stored names of the flare asset.

/// <summary>One sprite of a flare: its atlas block, size, place along the flare line and colour.</summary>
public struct SpriteData
{
    internal bool useLightColor;
    public int index;
    public bool useRotation;
    public Rect block;
    public float scale;
    public float offset;
    public Color color;
}

/// <summary>A flare's look: the atlas, its sprites and how they fade.</summary>
public sealed class FlareAsset
{
    public Texture2D? flareSprite;
    public bool fadeWithScale;
    internal bool fadeWithAlpha = true;
    public List<SpriteData> spriteBlocks = [];
    internal FlareTexModel flareTexModel;
}

/// <summary>Where the flare stands on screen and how far it has faded.</summary>
public struct FlareState
{
    internal Vector3 sourceCoordinate;
    internal Vector3[] flareWorldPosCenter;
    internal float fadeoutScale;
    internal int fadeState;
}

/// <summary>
/// A screen-space flare of the sky's light: sprites laid along the line from the light's screen position through
/// the screen centre, rebuilt each frame as one mesh of quads just in front of the camera, fading in while the
/// light is in view and out when it leaves the screen or something stands in front of it.
/// </summary>
public sealed class Sunflare : Behaviour
{
    public const float DISTANCE = 1.0f;
    static readonly int STATIC_BaseMap = Shader.PropertyToID("_MainTex");
    static readonly int s_SunScreenPosId = Shader.PropertyToID("_SunScreenPos");
    static readonly int s_UseBloomId = Shader.PropertyToID("_useBloom");

    /// <summary>Whether the post-processing bloom runs in its low-quality mode, which turns the flare off.</summary>
    public static bool BloomLowQuality { get; set; }

    public Material? material;
    public float fadeoutTime = 0.45f;
    internal bool directionalLight = true;
    public FlareAsset? asset;

    readonly List<FlareState> flareDatas = [];
    Camera? _camera;
    Transform? Moon;
    Vector2 _halfScreen;
    bool isIn = true;
    readonly List<Mesh> _totalMesh = [];
    readonly List<Vector3> _totalVert = [];
    readonly List<Vector2> _totalUv = [];
    readonly List<Color> _totalColor = [];
    readonly List<int> _totalTriangle = [];
    MeshRenderer? m_MeshRenderer;

    // Made once, so that enabling the flare again hooks the same delegate instead of a new one.
    Action? m_OnBeforeFrame;

    /// <summary>The fade now: 0 hidden, 1 fully shown.</summary>
    public float Fade => flareDatas.Count > 0 ? flareDatas[0].fadeoutScale : 0f;

    /// <summary>Whether the last check saw the light.</summary>
    public bool IsInView => isIn;

    /// <summary>The flare's mesh.</summary>
    public Mesh? FlareMesh => _totalMesh.Count > 0 ? _totalMesh[0] : null;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // Emptied and refilled rather than made anew, keeping the sprites' positions array (every entry is written
        // before it is read): the weather turns the flare off and on again.
        var centres = flareDatas.Count > 0 ? flareDatas[0].flareWorldPosCenter : [];
        flareDatas.Clear();
        flareDatas.Add(new FlareState { flareWorldPosCenter = centres, fadeState = 1 });
        // One mesh for the flare's life: enabled again, it keeps the one it made.
        if (_totalMesh.Count == 0 || !IsAlive(_totalMesh[0]))
        {
            _totalMesh.Clear();
            _totalMesh.Add(new Mesh("SunflareMesh"));
        }
        m_MeshRenderer =
            SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        material?.SetFloat(s_UseBloomId, 1f);
        var ws = WeatherSystem.Instance;
        if (ws != null)
        {
            Moon = ws.GetMoon();
            _camera = ws.GetCamera();
        }
        // Heard from the first enable until the flare is destroyed, and ignored while it is off: the weather turns
        // the flare off and on again, and each change of the frame's listeners makes their list anew.
        if (m_OnBeforeFrame == null)
        {
            m_OnBeforeFrame = OnBeforeFrame;
            RenderPipeline.BeginFrame += m_OnBeforeFrame;
        }
    }

    // After the frame's updates and before it is drawn, so the flare is built from this frame's camera.
    void OnBeforeFrame()
    {
        if (!IsActiveAndEnabled)
            return;
        var ws = WeatherSystem.Instance;
        if (ws != null)
        {
            // The sky body and camera may come after the flare: take them when they appear.
            Moon = IsAlive(Moon) ? Moon : ws.GetMoon();
            _camera = IsAlive(_camera) ? _camera : ws.GetCamera();
        }
        if (IsAlive(_camera) && IsAlive(Moon))
            CreateSunflare();
    }

    /// <summary>The flare update: where the light is, whether it is seen, the fade, and the mesh.</summary>
    public void CreateSunflare()
    {
        if (!IsAlive(_camera) || BloomLowQuality)
            return;
        var r = _camera!.PixelRect;
        _halfScreen = new Vector2(r.X + (int)(r.Width / 2f), r.Y + (int)(r.Height / 2f));
        var state = flareDatas[0];
        state.sourceCoordinate = GetSourceCoordinate();
        isIn = CheckIn(state.sourceCoordinate);
        float f = state.fadeoutScale;
        if (f > 0f && !isIn)
            state.fadeState = 2;
        if (f < 1f && isIn)
            state.fadeState = 1;
        if (f <= 0f && !isIn)
        {
            CreateMesh();
            return;
        }
        CalculateMeshData(ref state);
        float dt = Clock.DeltaTime / Math.Max(fadeoutTime, 1e-4f);
        if (state.fadeState == 2)
            f -= dt;
        else if (state.fadeState == 1)
            f += dt;
        state.fadeoutScale = Math.Clamp(f, 0f, 1f);
        flareDatas[0] = state;
        CreateMesh();
    }

    Vector3 SourcePosition() =>
        directionalLight && IsAlive(Moon) ? Moon!.Position : Transform.Position;

    Vector3 GetSourceCoordinate()
    {
        var s = _camera!.WorldToScreenPoint(SourcePosition());
        return new Vector3(s.X, s.Y, DISTANCE);
    }

    bool CheckIn(Vector3 screen)
    {
        var r = _camera!.PixelRect;
        if (screen.X < r.X || screen.X > r.XMax || screen.Y < r.Y || screen.Y > r.YMax)
            return false;
        var eye = _camera.Transform.Position;
        var moon = IsAlive(Moon) ? Moon!.Position : Transform.Position;
        if (Vector3.Dot(moon - eye, _camera.Transform.Forward) < 0.25f)
            return false;
        var source = SourcePosition();
        var dir = source - eye;
        float dist = dir.Length();
        if (dist <= 1e-6f)
            return true;
        if (!Physics.Raycast(eye, dir / dist, out var hit))
            return true;
        return Vector3.Distance(hit.Point, eye) >= dist;
    }

    void CalculateMeshData(ref FlareState state)
    {
        int n = asset?.spriteBlocks.Count ?? 0;
        if (state.flareWorldPosCenter == null || state.flareWorldPosCenter.Length != n)
            state.flareWorldPosCenter = new Vector3[n];
        var src = new Vector2(state.sourceCoordinate.X, state.sourceCoordinate.Y);
        for (int i = 0; i < n; i++)
        {
            var c = _halfScreen + (src - _halfScreen) * asset!.spriteBlocks[i].offset;
            state.flareWorldPosCenter[i] = new Vector3(c, state.sourceCoordinate.Z);
        }
    }

    void CreateMesh()
    {
        if (_totalMesh.Count == 0)
        {
            WeatherLog.Error("Not enough source");
            return;
        }
        var cam = _camera!;
        var anchor = cam.Transform.Position + cam.Transform.Forward * 0.1f;
        _totalVert.Clear();
        _totalUv.Clear();
        _totalColor.Clear();
        _totalTriangle.Clear();
        var state = flareDatas[0];
        if (state.fadeoutScale <= 0f || asset == null)
            return;
        var src = new Vector2(state.sourceCoordinate.X, state.sourceCoordinate.Y);
        var toSource = src - _halfScreen;
        float signed = MathF.Atan2(-toSource.X, toSource.Y) * 180f / MathF.PI;
        float theta = (signed + 45f) / 180f * 3.1415927f;
        float W = asset.flareSprite?.Width ?? 1;
        float H = asset.flareSprite?.Height ?? 1;
        float halfLen = _halfScreen.Length();
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < asset.spriteBlocks.Count; i++)
        {
            var sprite = asset.spriteBlocks[i];
            int g = 4 * i;
            var c = state.flareWorldPosCenter[i];
            float s = asset.fadeWithScale ? state.fadeoutScale * 0.5f + 0.5f : 1f;
            float hx = sprite.block.Width * W * 0.5f * sprite.scale * s;
            float hy = sprite.block.Height * H * 0.5f * sprite.scale * s;
            if (sprite.useRotation)
            {
                float L = MathF.Sqrt(hx * hx + hy * hy);
                float a = L * MathF.Sin(theta),
                    b = L * MathF.Cos(theta);
                corners[0] = new(c.X - a, c.Y + b);
                corners[1] = new(c.X - b, c.Y - a);
                corners[2] = new(c.X + b, c.Y + a);
                corners[3] = new(c.X + a, c.Y - b);
            }
            else
            {
                corners[0] = new(c.X - hx, c.Y + hy);
                corners[1] = new(c.X - hx, c.Y - hy);
                corners[2] = new(c.X + hx, c.Y + hy);
                corners[3] = new(c.X + hx, c.Y - hy);
            }
            foreach (var k in corners)
                _totalVert.Add(cam.ScreenToWorldPoint(new Vector3(k, c.Z)) - anchor);
            var bl = sprite.block;
            // Kept in this order (the second corner takes the block's right edge), as authored atlases expect.
            _totalUv.Add(new Vector2(bl.X, bl.Y));
            _totalUv.Add(new Vector2(bl.X + bl.Width, bl.Y));
            _totalUv.Add(new Vector2(bl.X, bl.Y + bl.Height));
            _totalUv.Add(new Vector2(bl.X + bl.Width, bl.Y + bl.Height));
            _totalTriangle.Add(g);
            _totalTriangle.Add(g + 3);
            _totalTriangle.Add(g + 1);
            _totalTriangle.Add(g);
            _totalTriangle.Add(g + 2);
            _totalTriangle.Add(g + 3);
            float dist = (new Vector2(c.X, c.Y) - _halfScreen).Length();
            float alpha =
                (1.5f - MathF.Abs(sprite.offset))
                / 1.5f
                * (1f - Math.Min(1f, halfLen > 0f ? dist / halfLen : 1f));
            float kf = asset.fadeWithAlpha ? state.fadeoutScale : 1f;
            var col = sprite.color;
            var lin = new Color(col.R * kf, col.G * kf, col.B * kf, col.A * alpha * kf).Linear;
            var vc = new Color(lin.X, lin.Y, lin.Z, lin.W);
            for (int v = 0; v < 4; v++)
                _totalColor.Add(vc);
        }
        var mesh = _totalMesh[0];
        mesh.Positions = [.. _totalVert];
        mesh.Uvs = [.. _totalUv];
        mesh.Indices = [.. _totalTriangle];
        mesh.Colors = [.. _totalColor];
        mesh.RecalculateBounds();
        Shader.SetGlobalVector(
            s_SunScreenPosId,
            new Vector4(
                src.X / Math.Max(cam.PixelRect.Width, 1f),
                src.Y / Math.Max(cam.PixelRect.Height, 1f),
                0f,
                0f
            )
        );
        if (m_MeshRenderer != null)
        {
            m_MeshRenderer.Mesh = mesh;
            if (material != null)
            {
                material.SetTexture(STATIC_BaseMap, asset.flareSprite);
                m_MeshRenderer.Material = material;
            }
        }
        Transform.Position = anchor;
        Transform.Rotation = Quaternion.Identity;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (m_OnBeforeFrame != null)
            RenderPipeline.BeginFrame -= m_OnBeforeFrame;
        m_OnBeforeFrame = null;
        foreach (var mesh in _totalMesh)
            if (IsAlive(mesh))
                Destroy(mesh);
        _totalMesh.Clear();
        material = null;
    }
}
