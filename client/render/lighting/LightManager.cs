using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.QualityManager;
using VxGame.Rendering;

namespace VxGame.LightManager;

/// <summary>
/// The registry of the world's small point and spot lights. From each light's distance to the streaming reference
/// it decides whether the real light is on, fading or off, and whether a glow quad stands in for it; it edits the
/// pipeline's visible lights of every camera (dims, drops, keeps the nearest) and hands the glow quads to the
/// fake-light pass. Lights that opt in cast soft shadows only at the highest light quality.
/// </summary>
public sealed class LightManager
{
    /// <summary>What the manager keeps of one registered light.</summary>
    public sealed class RuntimeData
    {
        internal Light light = null!;
        internal AdditionalLightData? additionalLightData;
        internal VxLightData lightData = null!;
        internal Transform transform = null!;
        internal VolumetricLightBeam? lightBeam;

        /// <summary>x: the quad size squared; y: the cosine of half the spot angle, -1 for a point light.</summary>
        internal Vector2 args;

        /// <summary>The glow's colour, fixed at registration: intensity x fake colour / pi, the alpha kept.</summary>
        internal Vector4 fakeLightColor;

        /// <summary>
        /// The glow's place: its light's position and rotation at the last fill (at registration until then), the
        /// quad size on every axis.
        /// </summary>
        internal Matrix4x4 fakeLightMatrix;
        internal bool enable;
        internal bool useFake;
        internal float attenuation = 1f;
        internal bool visible;
    }

    /// <summary>A light competing for the pipeline's slots: its index in the working list and its sort key.</summary>
    public struct SortLightProxy : IComparable<SortLightProxy>
    {
        public int idx;
        public float distance;

        public readonly int CompareTo(SortLightProxy other) => distance.CompareTo(other.distance);
    }

    /// <summary>Sorts the proxies by distance and copies the first records of the result.</summary>
    public delegate void LightProxySort(
        Span<SortLightProxy> proxies,
        ReadOnlySpan<VisibleLight> source,
        Span<VisibleLight> result,
        int start
    );

    public const int MaxFakeLights = 32;

    static LightManager? s_Instance;

    readonly Dictionary<int, RuntimeData> m_RuntimeDataMap = [];
    readonly Dictionary<int, Light> m_ShadowLightMap = [];
    Vector3 m_LastPos;
    bool m_NeedUpdate;
    readonly Matrix4x4[] m_Matrices = new Matrix4x4[MaxFakeLights];
    readonly Vector4[] m_ColorList = new Vector4[MaxFakeLights];
    readonly Vector4[] m_ArgsList = new Vector4[MaxFakeLights];
    int m_FakeLightCount;

    // The working and result lists of the visible-light hook, reused from frame to frame.
    VisibleLight[] m_Work = new VisibleLight[64];
    VisibleLight[] m_Result = new VisibleLight[64];
    SortLightProxy[] m_Proxies = new SortLightProxy[64];

    /// <summary>The sort of the visible-light hook; it allocates nothing.</summary>
    public static readonly LightProxySort SortProxies = static (proxies, source, result, start) =>
    {
        proxies.Sort();
        for (int k = start; k < result.Length; k++)
            result[k] = source[proxies[k - start].idx];
    };

    LightManager() => LightSetting.OnLightLevelChanged += OnLightLevelChanged;

    /// <summary>The one manager, made at first use and kept for the life of the process.</summary>
    public static LightManager Instance => s_Instance ??= new LightManager();

    /// <summary>Forgets the manager and its lights, for a fresh engine (tests, a restarted client).</summary>
    public static void ResetStatics()
    {
        if (s_Instance != null)
            LightSetting.OnLightLevelChanged -= s_Instance.OnLightLevelChanged;
        s_Instance = null;
    }

    /// <summary>How many lights are registered.</summary>
    public int Count => m_RuntimeDataMap.Count;

    /// <summary>Every registered light's entry.</summary>
    internal IEnumerable<RuntimeData> Entries => m_RuntimeDataMap.Values;

    /// <summary>The entry of a light instance id, or null.</summary>
    public RuntimeData? GetRuntimeData(int id) => m_RuntimeDataMap.GetValueOrDefault(id);

    /// <summary>Whether the light of this id follows the light quality with its shadows.</summary>
    public bool IsShadowLight(int id) => m_ShadowLightMap.ContainsKey(id);

    /// <summary>Registers a light without a beam; see the other overload.</summary>
    public void Load(
        Transform? transform,
        Light? light,
        VxLightData? lightData,
        AdditionalLightData? additionalLightData,
        bool overrideInfo
    ) => Load(transform, light, lightData, additionalLightData, null, overrideInfo);

    /// <summary>Registers a light; with <paramref name="overrideInfo"/> a new registration replaces an old one.</summary>
    public void Load(
        Transform? transform,
        Light? light,
        VxLightData? lightData,
        AdditionalLightData? additionalLightData,
        VolumetricLightBeam? lightBeam,
        bool overrideInfo
    )
    {
        if (
            transform == null
            || !EngineObject.IsAlive(light)
            || !EngineObject.IsAlive(lightData)
            || light.Type is not (LightType.Point or LightType.Spot)
        )
            return;
        int id = light.InstanceId;
        if (!overrideInfo && m_RuntimeDataMap.ContainsKey(id))
            return;
        m_NeedUpdate = true;
        float q = lightData.fakeLightQuadSize;
        float c =
            light.Type == LightType.Spot ? MathF.Cos(light.SpotAngle * 0.017453292f * 0.5f) : -1f;
        var fake = lightData.fakeLightColor;
        float k = light.Intensity / 3.1415927f;
        m_RuntimeDataMap[id] = new RuntimeData
        {
            light = light,
            additionalLightData = additionalLightData,
            lightBeam = lightBeam,
            lightData = lightData,
            transform = transform,
            args = new Vector2(q * q, c),
            fakeLightColor = new Vector4(fake.R * k, fake.G * k, fake.B * k, fake.A),
            fakeLightMatrix = FakeLightMatrix(q, transform),
        };
        if (lightData.useShadowQualityLevel && light.Shadows != LightShadows.None)
        {
            m_ShadowLightMap[id] = light;
            ApplyShadowRule(light);
        }
        // The hook's lists grow as lights arrive, not in the first frame that sees more of them than any before.
        Reserve(m_RuntimeDataMap.Count + 1);
    }

    void Reserve(int count)
    {
        if (m_Work.Length < count)
            m_Work = new VisibleLight[Math.Max(count, m_Work.Length * 2)];
        if (m_Proxies.Length < count)
            m_Proxies = new SortLightProxy[Math.Max(count, m_Proxies.Length * 2)];
    }

    /// <summary>Forgets a light; an unknown id is ignored.</summary>
    public void Unload(int id)
    {
        m_RuntimeDataMap.Remove(id);
        m_ShadowLightMap.Remove(id);
    }

    /// <summary>Applies the shadow rule to every light that follows the light quality.</summary>
    public void OnLightLevelChanged(int level)
    {
        foreach (var light in m_ShadowLightMap.Values)
            if (EngineObject.IsAlive(light))
                ApplyShadowRule(light);
    }

    static void ApplyShadowRule(Light light) =>
        light.Shadows = LightSetting.loadLevel == 2 ? LightShadows.Soft : LightShadows.None;

    /// <summary>
    /// The evaluation: when the reference has moved at least 1 m, or a light was registered, each light is set on,
    /// fading, off or standing in as a glow by its distance and priority.
    /// </summary>
    public void Tick()
    {
        var p = LogicInterface.StreamingRefPosition();
        if (Vector3.Distance(m_LastPos, p) < 1f && !m_NeedUpdate)
            return;
        m_LastPos = p;
        m_NeedUpdate = false;
        int level = LightSetting.loadLevel;
        foreach (var r in m_RuntimeDataMap.Values)
        {
            // A light destroyed without being disabled (its whole world torn down) waits for its unload.
            if (!EngineObject.IsAlive(r.light))
                continue;
            var data = r.lightData;
            float d = Vector3.Distance(r.transform.Position, p);
            float l = data.loadDistance;
            float f = 0.2f * l;
            float fakeLimit = data.useFakeLight ? data.fakeLightLoadDistance : l;
            if (EngineObject.IsAlive(data) && data.priority > level)
            {
                r.enable = false;
                r.attenuation = 0f;
                r.useFake = false;
            }
            else if (d < l - f)
            {
                r.enable = true;
                r.attenuation = 1f;
                r.useFake = false;
            }
            else if (d < l)
            {
                r.enable = true;
                r.attenuation = Math.Clamp((l - d) / f, 0f, 1f);
                r.useFake = data.useFakeLight;
            }
            else
            {
                r.enable = false;
                if (d > fakeLimit)
                {
                    r.attenuation = 1f;
                    r.useFake = false;
                }
                else
                {
                    r.attenuation = 0f;
                    r.useFake = data.useFakeLight;
                }
            }
            r.visible = false;
            if (EngineObject.IsAlive(r.lightBeam))
            {
                r.lightBeam!.Shown = r.enable;
                if (r.enable)
                    r.lightBeam.dimmer = r.attenuation;
            }
        }
    }

    /// <summary>
    /// The pipeline's visible-light hook: for the main camera lights that are off leave the list and fading ones
    /// dim; for every camera, past <paramref name="maxLightNum"/> only the nearest by biased distance stay.
    /// </summary>
    public bool SortAndTruncateVisibleLightsList(
        Camera camera,
        int maxLightNum,
        ref ArraySegment<VisibleLight> visibleLights,
        ref int mainLightIndex
    )
    {
        var input = visibleLights.AsSpan();
        if (input.Length == 0)
            return false;
        bool passThrough = !ReferenceEquals(camera, Camera.Main);
        Reserve(input.Length);
        var work = m_Work.AsSpan(0, input.Length);
        work.Clear();
        int n = 0;
        int mainAt = mainLightIndex;
        if (mainAt != -1)
        {
            work[0] = input[mainAt];
            n = 1;
            mainLightIndex = 0;
        }
        for (int i = 0; i < input.Length; i++)
        {
            if (i == mainAt)
                continue;
            var record = input[i];
            var light = record.Light;
            RuntimeData? r = EngineObject.IsAlive(light)
                ? m_RuntimeDataMap.GetValueOrDefault(light.InstanceId)
                : null;
            if (r == null || passThrough)
                work[n++] = record;
            else if (r.enable)
            {
                record.FinalColor *= r.attenuation;
                work[n++] = record;
                r.visible = true;
            }
            else
                r.visible = true;
        }
        if (n > maxLightNum)
        {
            int start = mainAt != -1 ? 1 : 0;
            var eye = camera.Transform.Position;
            int count = n - start;
            Reserve(count);
            var proxies = m_Proxies.AsSpan(0, count);
            for (int k = start; k < n; k++)
                proxies[k - start] = new SortLightProxy
                {
                    idx = k,
                    distance = Distance(work[k], eye),
                };
            int keep = Math.Max(maxLightNum, start);
            if (m_Result.Length < keep)
                m_Result = new VisibleLight[Math.Max(keep, m_Result.Length * 2)];
            var result = m_Result.AsSpan(0, keep);
            for (int k = 0; k < start; k++)
                result[k] = work[k];
            SortProxies(proxies, work, result, start);
            visibleLights = new ArraySegment<VisibleLight>(m_Result, 0, keep);
        }
        else
            visibleLights = new ArraySegment<VisibleLight>(m_Work, 0, n);
        return true;
    }

    float Distance(in VisibleLight record, Vector3 eye)
    {
        var light = record.Light;
        if (
            EngineObject.IsAlive(light) && m_RuntimeDataMap.TryGetValue(light.InstanceId, out var r)
        )
            return Vector3.Distance(eye, r.transform.Position)
                - r.lightData.lightAttenuationDistance;
        var m = record.LocalToWorldMatrix;
        float w = m.M44;
        var q = w < float.Epsilon ? Vector3.Zero : new Vector3(m.M41, m.M42, m.M43) / w;
        return Vector3.Distance(eye, q);
    }

    /// <summary>Fills the glow arrays with the in-view lights that stand in as glows, at most 32; returns the count.</summary>
    public int GetFakeLightCount()
    {
        int k = 0;
        foreach (var r in m_RuntimeDataMap.Values)
        {
            if (!r.useFake || !r.visible)
                continue;
            if (k == MaxFakeLights)
                break;
            // The glow stands where its light stands now: a lamp made from a template wakes, and registers,
            // before whoever made it moves it to its place, and a glow left there piles up with the others.
            if (EngineObject.IsAlive(r.light))
                r.fakeLightMatrix = FakeLightMatrix(MathF.Sqrt(r.args.X), r.transform);
            m_Matrices[k] = r.fakeLightMatrix;
            m_ColorList[k] = r.fakeLightColor * (1f - r.attenuation);
            m_ArgsList[k] = new Vector4(r.args.X, r.args.Y, 0f, 0f);
            k++;
        }
        m_FakeLightCount = k;
        return k;
    }

    static Matrix4x4 FakeLightMatrix(float quadSize, Transform transform) =>
        Matrix4x4.CreateScale(quadSize)
        * Matrix4x4.CreateFromQuaternion(transform.Rotation)
        * Matrix4x4.CreateTranslation(transform.Position);

    /// <summary>The glow arrays and count of the last fill.</summary>
    public void GetFakeLightArg(
        out Matrix4x4[] matrices,
        out Vector4[] argsList,
        out Vector4[] colorList,
        out int count
    )
    {
        matrices = m_Matrices;
        argsList = m_ArgsList;
        colorList = m_ColorList;
        count = m_FakeLightCount;
    }
}
