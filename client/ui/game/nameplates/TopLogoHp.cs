using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls
{
    /// <summary>How a mesh bar fills.</summary>
    public enum TopLogoFillDirection
    {
        Horizontal = 0,
        Vertical = 1,
        Circle = 2,
    }

    /// <summary>
    /// A nameplate's mesh health bar: one quad whose back, middle and front layers, colours and fills travel in its
    /// vertex streams, so every bar shares one material and the shader cuts the fills.
    /// </summary>
    public class UITopLogoHp : BaseElementMono
    {
        public const int CIRCLE_MAX_ANGLE = 362;
        public const int VERTEX_COUNT = 4;

        static readonly int[] s_Indices = [0, 1, 2, 2, 3, 0];
        static readonly Vector2[] s_UVHorizontal = [new(0, 1), new(0, 1), new(1, 1), new(1, 1)];
        static readonly Vector2[] s_UVVertical = [new(1, 0), new(1, 1), new(1, 1), new(1, 0)];
        static readonly Vector2[] s_BASE_UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        static readonly Vector2[] s_UVCircle =
        [
            new(362, 362),
            new(362, 362),
            new(362, 362),
            new(362, 362),
        ];
        static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

        // A colour or fill, as a single value or subscribed.
        static readonly PropertyRoutes<UITopLogoHp> s_Bound = new()
        {
            { DynamicPropertyType.Color, (e, v) => e.OnColorChange(v) },
            { DynamicPropertyType.FillAmount, (e, v) => e.OnMiddleFillChange(v) },
            { DynamicPropertyType.Custom, (e, v) => e.OnFrontFillChange(v) },
        };

        static readonly VertexAttributeDescriptor[] s_Layout =
        [
            new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
            new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 1),
            new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2, 1),
            new(VertexAttribute.TexCoord6, VertexAttributeFormat.Float32, 2, 1),
            new(VertexAttribute.TexCoord2, VertexAttributeFormat.Float32, 4, 2),
            new(VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 4, 2),
            new(VertexAttribute.TexCoord4, VertexAttributeFormat.Float32, 4, 2),
            new(VertexAttribute.TexCoord5, VertexAttributeFormat.Float32, 2, 3),
        ];

        internal Sprite? m_Sprite;
        internal bool m_AutoNativeSize;
        internal Vector2 m_Size = Vector2.One;
        internal Color m_BackColor = Color.White;
        internal Color m_MiddleColor = Color.White;
        internal Color m_FrontColor = Color.White;
        internal TopLogoFillDirection m_FillDirection = TopLogoFillDirection.Horizontal;
        internal float m_MiddleFill = 1f;
        internal float m_FrontFill = 1f;
        protected bool m_IsUIAwoken;
        Mesh? m_Mesh;
        internal MeshRenderer? m_MeshRenderer;
        Material? m_Material;
        MaterialPropertyBlock? m_Block;

        // Scratch streams of the one quad, written at each change.
        readonly float[] m_Stream1 = new float[VERTEX_COUNT * 6];
        readonly float[] m_Stream2 = new float[VERTEX_COUNT * 12];
        readonly float[] m_Stream3 = new float[VERTEX_COUNT * 2];

        /// <summary>The bar's mesh, or null before it is first built.</summary>
        public Mesh? Mesh => m_Mesh;

        /// <summary>Times the streams were written.</summary>
        public int MeshUpdates { get; private set; }

        public override void UIAwake()
        {
            if (m_IsUIAwoken)
                return;
            m_IsUIAwoken = true;
            base.UIAwake();
        }

        protected override void OnEnable()
        {
            m_MeshRenderer ??= SceneObject.GetComponent<MeshRenderer>();
            LoadTopLogo();
        }

        protected override void OnDestroy()
        {
            UnLoadTopLogo();
            if (EngineObject.IsAlive(m_Mesh))
                Destroy(m_Mesh);
            base.OnDestroy();
        }

        public override void RegistDataBind(object? obj) =>
            m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

        public void BindAction(int type, PropertyObject property) =>
            s_Bound.Apply(this, type, property, subscribe: true);

        protected override IPropertyRoutes OwnProperties => s_Bound;

        /// <summary>A colour text that parses becomes the front colour; others change nothing.</summary>
        public void OnColorChange(string? text)
        {
            var c = m_FrontColor;
            if (string.IsNullOrEmpty(text) || !HtmlColor.TryParse(text, ref c))
                return;
            m_FrontColor = c;
            UpdateMesh();
        }

        public void OnMiddleFillChange(float v)
        {
            m_MiddleFill = v;
            UpdateMesh();
        }

        public void OnFrontFillChange(float v)
        {
            m_FrontFill = v;
            UpdateMesh();
        }

        public void LoadTopLogo()
        {
            SetSprite();
            LoadMaterial();
            if (m_MeshRenderer != null && m_Material != null)
                m_MeshRenderer.Material = m_Material;
            UpdateMesh();
        }

        public void SetSprite()
        {
            if (m_Sprite == null)
                return;
            if (m_AutoNativeSize || m_Size == Vector2.Zero)
                m_Size = new Vector2(m_Sprite.Rect.Width, m_Sprite.Rect.Height);
            if (m_MeshRenderer == null)
                return;
            m_Block ??= new MaterialPropertyBlock();
            m_Block.SetTexture(s_MainTex, m_Sprite.Texture);
            m_MeshRenderer.PropertyBlock = m_Block;
        }

        public void LoadMaterial()
        {
            if (m_Material == null && m_Sprite != null)
                m_Material = TopLogoManager.Instance.GetTopLogoHpMat();
        }

        /// <summary>The manager keeps and releases the shared material.</summary>
        public void UnLoadTopLogo() => m_Material = null;

        /// <summary>Writes the quad's streams: corners, the sprite's rectangle, fill coordinates, colours and fills.</summary>
        public void UpdateMesh()
        {
            if (m_MeshRenderer == null || m_Sprite == null)
                return;
            bool made = m_Mesh == null;
            m_Mesh ??= new Mesh("TopLogoInstance");
            float w = m_Size.X / 2f,
                h = m_Size.Y / 2f;
            Span<Vector3> positions = [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)];
            var texture = m_Sprite.Texture;
            var r = m_Sprite.Rect;
            var o = new Vector2(r.X / texture.Width, r.Y / texture.Height);
            var s = new Vector2(r.Width / texture.Width, r.Height / texture.Height);
            Span<Vector2> uv0 = [o, o + new Vector2(0, s.Y), o + s, o + new Vector2(s.X, 0)];
            var fill = m_FillDirection switch
            {
                TopLogoFillDirection.Vertical => s_UVVertical,
                TopLogoFillDirection.Circle => s_UVCircle,
                _ => s_UVHorizontal,
            };
            var back = m_BackColor.Linear;
            var middle = m_MiddleColor.Linear;
            var front = m_FrontColor.Linear;
            var amounts = new Vector2(
                m_MiddleFill,
                m_FillDirection == TopLogoFillDirection.Circle
                    ? m_FrontFill * CIRCLE_MAX_ANGLE
                    : m_FrontFill
            );
            for (int i = 0; i < VERTEX_COUNT; i++)
            {
                m_Stream1[i * 6 + 0] = uv0[i].X;
                m_Stream1[i * 6 + 1] = uv0[i].Y;
                m_Stream1[i * 6 + 2] = fill[i].X;
                m_Stream1[i * 6 + 3] = fill[i].Y;
                m_Stream1[i * 6 + 4] = s_BASE_UV[i].X;
                m_Stream1[i * 6 + 5] = s_BASE_UV[i].Y;
                Put(m_Stream2, i * 12, back);
                Put(m_Stream2, i * 12 + 4, middle);
                Put(m_Stream2, i * 12 + 8, front);
                m_Stream3[i * 2] = amounts.X;
                m_Stream3[i * 2 + 1] = amounts.Y;
            }
            var mesh = m_Mesh;
            // The layout and the quad's indices never change: set once, so that a fill sliding every frame only
            // rewrites the vertices in place and makes no garbage.
            if (made)
            {
                mesh.SetVertexBufferParams(VERTEX_COUNT, s_Layout);
                mesh.SetIndexBufferParams(6, IndexFormat.UInt32);
                mesh.SetIndexBufferData<int>(s_Indices);
                mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
            }
            mesh.SetVertexBufferData<Vector3>(positions, 0);
            mesh.SetVertexBufferData<float>(m_Stream1, 1);
            mesh.SetVertexBufferData<float>(m_Stream2, 2);
            mesh.SetVertexBufferData<float>(m_Stream3, 3);
            m_MeshRenderer.Mesh = mesh;
            MeshUpdates++;
        }

        static void Put(float[] to, int at, Vector4 v)
        {
            to[at] = v.X;
            to[at + 1] = v.Y;
            to[at + 2] = v.Z;
            to[at + 3] = v.W;
        }

        /// <summary>The fill pair as the shader receives it (middle, front; the front out of 362 when round).</summary>
        public Vector2 StreamFills => new(m_Stream3[0], m_Stream3[1]);
    }
}

namespace GameMain.UI
{
    /// <summary>
    /// A nameplate bar of three rectangles that slide sideways: a damage or a heal shows as a trailing segment that a
    /// tween shrinks away.
    /// </summary>
    public class TopLogoHp : BaseElementMono
    {
        internal RectTransform? Blood;
        internal RectTransform? BloodTweenMask;
        internal RectTransform? BloodTween;
        Tween? m_Tween;
        Action<float>? m_OnHp;

        // The two slides and their callback, made once and run again for every change, so that a bar refreshed
        // again and again makes no garbage; what a slide moves is kept beside them for its steps.
        Tween? m_Fill;
        Tween? m_Trail;
        Action? m_OnSlid;
        RectTransform? m_SlideBlood,
            m_SlideMask,
            m_SlideTrail;
        float m_SlideWidth,
            m_SlideTrailWidth,
            m_SlideTo,
            m_SlideTrailY,
            m_SlideTrailFrom;

        // A copy gets its own bound delegate, slides and callback: the copied ones would call back into the original.
        protected override void OnCopied()
        {
            base.OnCopied();
            m_OnHp = null;
            m_Tween = null;
            m_Fill = m_Trail = null;
            m_OnSlid = null;
        }

        /// <summary>The running tween, or null.</summary>
        public Tween? RunningTween => m_Tween;

        public override bool BindData(int type, PropertyObject property)
        {
            if (
                (DynamicPropertyType)type != DynamicPropertyType.Custom
                || property is not PropertyFloat f
            )
                return false;
            // Bound once: later values reach the bar through the property's notification.
            f.RegisterAction(this, m_OnHp ??= RefreshBlood);
            RefreshBlood(f.Value);
            return true;
        }

        /// <summary>The fraction the fill shows now.</summary>
        public float CurrentFill
        {
            get
            {
                if (Blood == null)
                    return 0f;
                float w = Blood.Rect.Width;
                return w != 0f ? (w + Blood.AnchoredPosition.X) / w : 0f;
            }
        }

        /// <summary>Where the three rectangles lie below the bar, when a template names them.</summary>
        internal string m_BloodPath = "",
            m_MaskPath = "",
            m_TrailPath = "";

        // A copy of a template finds its own rectangles by path, not the original's.
        void Resolve()
        {
            Blood = Own(Blood, m_BloodPath);
            BloodTweenMask = Own(BloodTweenMask, m_MaskPath);
            BloodTween = Own(BloodTween, m_TrailPath);
        }

        RectTransform? Own(RectTransform? rect, string path)
        {
            if (rect != null && IsAlive(rect) && rect.Transform.IsChildOf(Transform))
                return rect;
            return path.Length == 0
                ? rect
                : Transform.Find(path)?.SceneObject.GetComponent<RectTransform>();
        }

        public void RefreshBlood(float newHp)
        {
            Resolve();
            if (Blood == null || BloodTweenMask == null || BloodTween == null)
                return;
            var blood = Blood;
            var mask = BloodTweenMask;
            var trail = BloodTween;
            float w = blood.Rect.Width;
            float current = CurrentFill;
            float tw = trail.Rect.Width;
            m_Tween?.Kill();
            m_Tween = null;
            float delta = newHp - current;
            if (delta == 0f)
                return;
            float duration = MathF.Max(0.3f, MathF.Abs(delta) * 0.5f);
            m_SlideBlood = blood;
            m_SlideMask = mask;
            m_SlideTrail = trail;
            m_SlideWidth = w;
            m_SlideTrailWidth = tw;
            m_SlideTo = newHp;
            // The slide that ran last was killed above; the other one had ended before it started.
            if (delta > 0f)
            {
                if (m_Fill is { IsActive: false })
                    m_Fill.Replay(newHp, duration);
                else
                    m_Fill = Tweens.To(() => CurrentFill, FillStep, newHp, duration);
                m_Tween = m_Fill;
            }
            else
            {
                SetX(blood, (newHp - 1f) * w);
                SetX(mask, newHp * w);
                SetX(trail, -(delta + 1f) * tw);
                m_SlideTrailY = trail.AnchoredPosition.Y;
                m_SlideTrailFrom = tw != 0f ? (tw + trail.AnchoredPosition.X) / tw : 0f;
                if (m_Trail is { IsActive: false })
                    m_Trail.Replay(0f, duration);
                else
                    m_Trail = Tweens.To(() => m_SlideTrailFrom, TrailStep, 0f, duration);
                m_Tween = m_Trail;
            }
            m_Tween.OnComplete = m_OnSlid ??= OnKillCallback;
        }

        // A heal: the fill and the mask slide up together, the trail keeping to the gap left to the new level.
        void FillStep(float v)
        {
            SetX(m_SlideBlood!, (v - 1f) * m_SlideWidth);
            SetX(m_SlideMask!, v * m_SlideWidth);
            SetX(m_SlideTrail!, (m_SlideTo - v - 1f) * m_SlideTrailWidth);
        }

        // A loss: the fill has dropped at once, and the trail shrinks away behind it.
        void TrailStep(float v) =>
            m_SlideTrail!.AnchoredPosition = new Vector2(
                (v - 1f) * m_SlideTrailWidth,
                m_SlideTrailY
            );

        static void SetX(RectTransform rect, float x) =>
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };

        void OnKillCallback() => m_Tween = null;

        protected override void OnDestroy()
        {
            m_Tween?.Kill();
            m_Tween = null;
            base.OnDestroy();
        }
    }
}
