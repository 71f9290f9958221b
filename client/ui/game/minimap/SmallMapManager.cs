using System.Numerics;
using System.Runtime.InteropServices;
using GameMain.UI;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.UI.Runtime;

namespace Game.SmallMapManagement;

/// <summary>
/// Draws the minimap's static icons: a registry of icons on view objects, drawn around the player into a 256 x 256
/// target that the map material lays over the map. The target is drawn again only when something changed: the
/// player moved 24 map units, an icon came, went or crossed the vision radius, or the map's origin, scale or size
/// changed. The widget's window of the map follows the player every frame.
/// </summary>
[ScriptBound]
public sealed class SmallMapManager : BaseManager<SmallMapManager>, IGameManager, IUpdater
{
    public const int VERTEX_COUNT_QUAD = 4;
    public const int INDEX_COUNT_QUAD = 6;
    public const int SUB_MAP_RT_SIZE = 256;
    public const int SUB_MAP_RT_HALF_SIZE = 128;
    public const int ICON_TEXEL_SIZE = 32;
    public const int ICON_TEXEL_HALF_SIZE = 16;
    public const float DIST_THRESHOLD = 24f;
    public const float SQR_DIST_THRESHOLD = 576f;

    static readonly int s_SpSubMainTEX = Shader.PropertyToID("_SubMainTex");
    static readonly int s_SpSubRect = Shader.PropertyToID("_SubRect");
    static readonly Vector3[] s_Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
    static readonly int[] s_Indices = [0, 1, 2, 2, 3, 0];

    static readonly VertexAttributeDescriptor[] s_Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 4, 1),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4, 2),
    ];

    /// <summary>One icon on a view object.</summary>
    public sealed class MapIcon
    {
        internal float m_DistanceSqr;
        public int viewId;
        public int showInRange;
        public int iconId;
        AbstractViewObject? m_RootView;

        public Vector3 Position { get; private set; }

        public bool Visible { get; set; }

        /// <summary>Finds the view object again; false (and invisible) when it is gone.</summary>
        public bool CheckValidViewObject()
        {
            m_RootView = ViewObjectManager.Instance.GetViewObject(viewId);
            if (m_RootView != null)
                return true;
            Visible = false;
            return false;
        }

        /// <summary>Reads the object's position and whether the icon should show; true when that changed.</summary>
        public bool CheckStateDirty(Vector3 playerPos, float visionSqr)
        {
            if (m_RootView != null)
                Position = m_RootView.GetPosition();
            m_DistanceSqr = Vector3.DistanceSquared(Position, playerPos);
            bool visible = showInRange == 0 || m_DistanceSqr <= visionSqr;
            if (visible == Visible)
                return false;
            Visible = visible;
            return true;
        }
    }

    /// <summary>An icon cell of the sheet as one number: column + row x 100.</summary>
    public static class IconEncoder
    {
        public const int ICON_OFFSET = 100;

        public static int Encode(int row, int col) => col + row * ICON_OFFSET;

        public static void Decode(int iconId, out int row, out int col)
        {
            row = iconId / ICON_OFFSET;
            col = iconId % ICON_OFFSET;
        }
    }

    Vector3 m_MapOrigin;
    float m_MapScale;
    float m_MapSize;
    float m_Vision;
    Vector3 m_PlayerMapPos;
    UISmallMap? m_SmallMap;
    Rect m_SmallMapRect;
    Vector4 m_SubMapUVRect;
    Rect m_MapUVRect;
    int m_IconTextureSize;
    bool m_RTDirty = true;
    Mesh? m_IconMesh;
    RenderTexture? m_SubMapTexture;
    readonly Dictionary<int, MapIcon> m_Icons = new(64);
    readonly List<int> m_Gone = new(8);
    int m_VisibleCount;

    // Scratch streams, kept between redraws: the redraw asks for none from the collector.
    Vector3[] m_Positions = [];
    Vector4[] m_Uv0 = [];
    Vector4[] m_Uv1 = [];
    int[] m_IndexBuffer = [];
    int m_MeshIndexCapacity = -1;
    readonly HashSet<int> m_OffSheet = new(4);

    [ScriptHidden]
    public SmallMapManager() { }

    /// <summary>Redraws of the icon target since start-up or the last reset.</summary>
    [ScriptHidden]
    public int Redraws { get; private set; }

    /// <summary>The icon target, or null before start-up and after a reset until a widget registers.</summary>
    [ScriptHidden]
    public RenderTexture? SubMapTexture => m_SubMapTexture;

    [ScriptHidden]
    public Rect MapUVRect => m_MapUVRect;

    [ScriptHidden]
    public Vector4 SubMapUVRect => m_SubMapUVRect;

    [ScriptHidden]
    public bool RTDirty => m_RTDirty;

    [ScriptHidden]
    public IReadOnlyDictionary<int, MapIcon> Icons => m_Icons;

    [ScriptHidden]
    public void OnAwake() => CreateTarget();

    void CreateTarget()
    {
        if (!EngineObject.IsAlive(m_IconMesh))
            m_IconMesh = new Mesh("SmallMapIcons");
        if (EngineObject.IsAlive(m_SubMapTexture))
            return;
        m_SubMapTexture = new RenderTexture(SUB_MAP_RT_SIZE, SUB_MAP_RT_SIZE)
        {
            Name = string.Format("SubMapTexture {0} x {1}", SUB_MAP_RT_SIZE, SUB_MAP_RT_SIZE),
        };
        m_SubMapTexture.Create();
        var previous = RenderTexture.Active;
        RenderTexture.Active = m_SubMapTexture;
        RenderTexture.ClearActive(new Color(0f, 0f, 0f, 0f), false);
        RenderTexture.Active = previous;
    }

    [ScriptHidden]
    public void OnStart() { }

    [ScriptHidden]
    public void OnReset()
    {
        m_Icons.Clear();
        if (EngineObject.IsAlive(m_SubMapTexture))
        {
            m_SubMapTexture!.Release();
            EngineObject.Destroy(m_SubMapTexture);
        }
        m_SubMapTexture = null;
        if (EngineObject.IsAlive(m_IconMesh))
            EngineObject.Destroy(m_IconMesh);
        m_IconMesh = null;
        m_MeshIndexCapacity = -1;
        m_OffSheet.Clear();
        m_RTDirty = true;
        m_SmallMap = null;
        // The window of the map belonged to the widget that is gone.
        m_SmallMapRect = default;
        m_MapUVRect = default;
        m_SubMapUVRect = default;
        m_PlayerMapPos = default;
        m_VisibleCount = 0;
        Redraws = 0;
    }

    [ScriptHidden]
    public void OnDispose() => OnReset();

    /// <summary>Whether a registered minimap widget is alive, shown in its panel now and has its map picture.</summary>
    public bool IsMapShown =>
        m_SmallMap is { } map
        && EngineObject.IsAlive(map)
        && map.SceneObject.ActiveInHierarchy
        && map.MapUITexture is { Texture: not null };

    /// <summary>
    /// The render pipeline's UI depth pre-pass, which keeps where the map sits on screen (the render layer, above
    /// this one, installs it).
    /// </summary>
    [Hook]
    public static Action<Vector2, RectTransform>? SetDepthPrepassMapData { get; set; }

    /// <summary>The widget that shows the map, with its rectangle; makes the target and mesh again after a reset.</summary>
    [ScriptHidden]
    public void RegisterSmallMap(Rect rect, UISmallMap smallMap)
    {
        // A reset gave the target and mesh back; a widget registering later would find neither.
        CreateTarget();
        m_SmallMapRect = rect;
        m_SmallMap = smallMap;
        if (smallMap.MapUITexture is { } map)
            MapMaterial(map).SetTexture(s_SpSubMainTEX, m_SubMapTexture!.Texture);
        m_IconTextureSize = smallMap.IconMaterial?.GetTexture("_MainTex")?.Width ?? 0;
        m_RTDirty = true;
        if (smallMap.RootRect is { } root)
            SetDepthPrepassMapData?.Invoke(
                VxGame.UI.Runtime.Core.UIScreenAdapter.ScreenOffset,
                root
            );
    }

    /// <summary>The map element's own material (made from the shared one once), which carries the icon target.</summary>
    static Material MapMaterial(VxGame.UI.Runtime.Controls.UITexture map)
    {
        var material = map.Material;
        if (material is null || ReferenceEquals(material, map.DefaultMaterial))
        {
            material = new Material(Shader.Find("minimap"), "SmallMap");
            map.Material = material;
        }
        return material;
    }

    public void SetMapOrigin(Vector3 pos)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
        {
            Refuse(nameof(SetMapOrigin), "the origin " + pos + " is not a finite position");
            return;
        }
        m_MapOrigin = pos;
        m_RTDirty = true;
    }

    public void SetMapScale(float scale)
    {
        if (!(scale >= 0f) || float.IsPositiveInfinity(scale))
        {
            Refuse(nameof(SetMapScale), "the scale " + Number(scale) + " is not a size");
            return;
        }
        m_MapScale = scale;
        m_RTDirty = true;
    }

    /// <summary>The map's side in map units; the window is the widget's own size in them.</summary>
    public void SetMapSize(float size)
    {
        if (!(size >= 0f) || float.IsPositiveInfinity(size))
        {
            Refuse(nameof(SetMapSize), "the size " + Number(size) + " is not a size");
            return;
        }
        m_MapSize = size;
        m_MapUVRect = new Rect(
            m_MapUVRect.X,
            m_MapUVRect.Y,
            size != 0f ? m_SmallMapRect.Width / size : 0f,
            size != 0f ? m_SmallMapRect.Height / size : 0f
        );
        m_RTDirty = true;
    }

    public Vector3 WorldPos2MapPos(Vector3 pos)
    {
        var d = (pos - m_MapOrigin) * m_MapScale;
        return new Vector3(d.X, d.Z, 0f);
    }

    public static void SetPlayerVision(float vision)
    {
        if (!(vision >= 0f))
        {
            Refuse(nameof(SetPlayerVision), "the vision " + Number(vision) + " is not a distance");
            return;
        }
        Instance.m_Vision = vision;
    }

    static string Number(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A bad value from a script keeps what was set before; the call and the value are logged.
    static void Refuse(string call, string why) =>
        VxLog.Error("DEFAULT", "SmallMapManager." + call + ": " + why + "; ignored", false);

    /// <summary>An icon on a view object: shown at any distance, or only within the player's vision.</summary>
    public static void AddStaticIcon(int viewId, int showInRange, int iconId)
    {
        if (iconId < 0)
        {
            Refuse(
                nameof(AddStaticIcon),
                "view "
                    + viewId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + ": icon id "
                    + iconId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " names no cell of the icon sheet"
            );
            return;
        }
        var icons = Instance.m_Icons;
        if (icons.TryGetValue(viewId, out var icon))
        {
            icon.viewId = viewId;
            icon.showInRange = showInRange;
            icon.iconId = iconId;
            return;
        }
        icons[viewId] = new MapIcon
        {
            viewId = viewId,
            showInRange = showInRange,
            iconId = iconId,
        };
    }

    public static void RemoveStaticIcon(int viewId)
    {
        var manager = Instance;
        if (!manager.m_Icons.TryGetValue(viewId, out var icon))
            return;
        if (icon.Visible)
            manager.m_RTDirty = true;
        manager.m_Icons.Remove(viewId);
    }

    [ScriptHidden]
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_SmallMap is null || !EngineObject.IsAlive(m_SmallMap))
            return;
        var player = ViewObjectManager.Instance.GetPlayer();
        if (player is null)
            return;
        var playerWorld = player.GetPosition();
        var playerMap = WorldPos2MapPos(playerWorld);
        if (Vector3.DistanceSquared(playerMap, m_PlayerMapPos) >= SQR_DIST_THRESHOLD)
        {
            m_RTDirty = true;
            m_PlayerMapPos = playerMap;
        }
        float visionSqr = m_Vision * m_Vision;
        m_VisibleCount = 0;
        foreach (var (viewId, icon) in m_Icons)
        {
            if (!icon.CheckValidViewObject())
            {
                m_RTDirty = true;
                m_Gone.Add(viewId);
                continue;
            }
            if (icon.CheckStateDirty(playerWorld, visionSqr))
                m_RTDirty = true;
            if (icon.Visible)
                m_VisibleCount++;
        }
        foreach (var id in m_Gone)
            RemoveStaticIcon(id);
        m_Gone.Clear();
        if (m_RTDirty)
        {
            Redraw(playerMap);
            m_RTDirty = false;
        }
        if (m_MapSize != 0f)
        {
            m_MapUVRect = new Rect(
                playerMap.X / m_MapSize - m_MapUVRect.Width / 2f,
                playerMap.Y / m_MapSize - m_MapUVRect.Height / 2f,
                m_MapUVRect.Width,
                m_MapUVRect.Height
            );
        }
        if (m_SmallMap.MapUITexture is { } map)
        {
            map.UvRect = m_MapUVRect;
            map.Material?.SetVector(
                "_MapUVRect",
                new Vector4(m_MapUVRect.X, m_MapUVRect.Y, m_MapUVRect.Width, m_MapUVRect.Height)
            );
        }
    }

    void Redraw(Vector3 playerMap)
    {
        Redraws++;
        float left = playerMap.X - SUB_MAP_RT_HALF_SIZE;
        float bottom = playerMap.Y - SUB_MAP_RT_HALF_SIZE;
        float size = m_MapSize != 0f ? m_MapSize : 1f;
        m_SubMapUVRect = new Vector4(
            left / size,
            bottom / size,
            SUB_MAP_RT_SIZE / size,
            SUB_MAP_RT_SIZE / size
        );
        var map = m_SmallMap?.MapUITexture;
        if (map != null)
            MapMaterial(map).SetVector(s_SpSubRect, m_SubMapUVRect);
        if (!EngineObject.IsAlive(m_SubMapTexture))
            return;
        var previous = RenderTexture.Active;
        RenderTexture.Active = m_SubMapTexture;
        RenderTexture.ClearActive(new Color(0f, 0f, 0f, 0f), false);
        int n = m_VisibleCount;
        var material = m_SmallMap?.IconMaterial;
        if (n > 0 && EngineObject.IsAlive(m_IconMesh) && material != null)
        {
            Grow(n);
            int k = 0;
            foreach (var icon in m_Icons.Values)
            {
                if (!icon.Visible || k >= n)
                    continue;
                var mapPos = WorldPos2MapPos(icon.Position);
                IconEncoder.Decode(icon.iconId, out int row, out int col);
                if (!OnSheet(icon, row, col))
                    continue;
                var uv0 = new Vector4(col, row, ICON_TEXEL_SIZE, m_IconTextureSize);
                var uv1 = new Vector4(
                    mapPos.X - left - ICON_TEXEL_HALF_SIZE,
                    mapPos.Y - bottom - ICON_TEXEL_HALF_SIZE,
                    1f,
                    SUB_MAP_RT_SIZE
                );
                for (int j = 0; j < VERTEX_COUNT_QUAD; j++)
                {
                    m_Positions[4 * k + j] = s_Vertices[j];
                    m_Uv0[4 * k + j] = uv0;
                    m_Uv1[4 * k + j] = uv1;
                }
                for (int j = 0; j < INDEX_COUNT_QUAD; j++)
                    m_IndexBuffer[6 * k + j] = s_Indices[j] + 4 * k;
                k++;
            }
            n = k;
            var mesh = m_IconMesh!;
            // The mesh keeps the scratch streams' capacity, so that a redraw with a different number of icons
            // sizes nothing again; only the first n quads are drawn.
            int capacity = m_Positions.Length;
            if (mesh.VertexCount != capacity || m_MeshIndexCapacity != m_IndexBuffer.Length)
            {
                mesh.SetVertexBufferParams(capacity, s_Layout);
                mesh.SetIndexBufferParams(m_IndexBuffer.Length, IndexFormat.UInt32);
                m_MeshIndexCapacity = m_IndexBuffer.Length;
            }
            mesh.SetVertexBufferData<Vector3>(m_Positions.AsSpan(0, 4 * n), 0);
            mesh.SetVertexBufferData<Vector4>(m_Uv0.AsSpan(0, 4 * n), 1);
            mesh.SetVertexBufferData<Vector4>(m_Uv1.AsSpan(0, 4 * n), 2);
            mesh.SetIndexBufferData<int>(m_IndexBuffer.AsSpan(0, 6 * n));
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6 * n));
            RenderTexture.DrawMeshNow(mesh, material, Matrix4x4.Identity);
        }
        RenderTexture.Active = previous;
    }

    // An icon whose cell lies outside the widget's sheet is left out of the map, logged once with the sheet's
    // name and the id; the other icons still draw.
    bool OnSheet(MapIcon icon, int row, int col)
    {
        int cells = m_IconTextureSize / ICON_TEXEL_SIZE;
        if (m_IconTextureSize == 0 || (col < cells && row < cells))
            return true;
        if (m_OffSheet.Add(icon.iconId))
        {
            var sheet = m_SmallMap?.IconMaterial?.GetTexture("_MainTex");
            VxLog.Error(
                "DEFAULT",
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "minimap: icon id {0} of view {1} lies outside the icon sheet \"{2}\" ({3} cells a side); not drawn",
                    icon.iconId,
                    icon.viewId,
                    sheet?.Name ?? "",
                    cells
                ),
                false
            );
        }
        return false;
    }

    void Grow(int n)
    {
        if (m_Positions.Length >= 4 * n)
            return;
        int cap = Math.Max(4 * n, m_Positions.Length * 2);
        m_Positions = new Vector3[cap];
        m_Uv0 = new Vector4[cap];
        m_Uv1 = new Vector4[cap];
        m_IndexBuffer = new int[cap / 4 * 6];
    }
}
