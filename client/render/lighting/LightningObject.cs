using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Rendering;

namespace VxGame.WeatherSystem;

/// <summary>The game's lightning sound, played once at the start of every strike when set.</summary>
public static class WeatherSound
{
    /// <summary>Plays the thunder: the game adds its sound once for each time scripts ask for it.</summary>
    public static event Action? PlayLightningSound;

    /// <summary>How many sounds a strike plays.</summary>
    internal static int ListenerCount => PlayLightningSound?.GetInvocationList().Length ?? 0;

    internal static void Strike() => PlayLightningSound?.Invoke();

    /// <summary>Forgets every sound added, as a test ends.</summary>
    internal static void Clear() => PlayLightningSound = null;
}

/// <summary>
/// One strike, from its start to its end: the bolt is revealed over half a second while a temporary light stands in
/// for the main light and flashes by the asset's curve, the rain is lit and the weather's normal scale pulses.
/// </summary>
public sealed class LightningObject : Behaviour
{
    public static readonly Color LIGHTNING_COLOR = new(0.6235f, 0.673f, 0.7641f, 1f);
    public const float REMAIN_TIME = 0.5f;
    public const float MAX_LIGHT_INTENSITY = 50f;

    static readonly int CLIP_VALUE_IDS = Shader.PropertyToID("_ClipValue");
    static readonly int INTENSITY_IDS = Shader.PropertyToID("_Intensity");
    static readonly int NORMALSCALE_IDS = Shader.PropertyToID("_WeatherNormalScale");

    // Strikes overlap: the first saves the main light's state, the last gives it back, so that no strike restores
    // the "off" another one left.
    static int s_Running;
    static Light? s_SavedLight;
    static float s_SavedIntensity;
    static LightShadows s_SavedShadows;

    WeatherSystem? ws;
    Material? mat;
    float timer;
    float cliper;
    float lightIntensity;
    LightShadows shadowState;
    Light? sourceLight;
    Light? tempLight;
    Camera? curCamera;
    AnimationCurve? curve;
    bool m_Ended;

    /// <summary>Strikes running now.</summary>
    public static int Running => s_Running;

    /// <summary>Seconds since the strike began.</summary>
    public float Timer => timer;

    /// <summary>Starts the strike from <paramref name="startPos"/> with the weather's lightning light and flash curve.</summary>
    public void OnInit(Vector3 startPos, Light lightningLight, AnimationCurve outCurve)
    {
        curve = outCurve;
        ws = WeatherSystem.Instance;
        tempLight = lightningLight;
        if (ws != null)
        {
            ws.OnFixedUpdate -= Step;
            ws.OnFixedUpdate += Step;
            sourceLight = ws.Context.GetMainLight();
            curCamera = ws.Context.GetMainCamera();
            s_Running++;
        }
        if (IsAlive(sourceLight))
        {
            if (s_Running == 1 || !ReferenceEquals(s_SavedLight, sourceLight))
            {
                s_SavedLight = sourceLight;
                s_SavedIntensity = sourceLight!.Intensity;
                s_SavedShadows = sourceLight.Shadows;
            }
            // The light as it was before any strike of the ones running now.
            lightIntensity = s_SavedIntensity;
            shadowState = s_SavedShadows;
            sourceLight!.Shadows = LightShadows.None;
            sourceLight.Enabled = false;
            tempLight.Enabled = true;
            tempLight.Intensity = lightIntensity;
            tempLight.Shadows = shadowState;
            tempLight.Color = LIGHTNING_COLOR;
            var eye = IsAlive(curCamera) ? curCamera!.Transform.Position : Vector3.Zero;
            var dir = VxMath.SafeNormalize(eye - startPos);
            if (dir != Vector3.Zero)
                tempLight.Transform.Rotation = VxMath.LookRotation(
                    dir,
                    MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : VxMath.WorldUp
                );
        }
        var r = SceneObject.GetComponentInChildren<MeshRenderer>();
        mat = r?.Material;
        timer = 0f;
        cliper = 0f;
        GPURainManager.Instance.CurrentLightningIntensity = 0f;
        mat?.SetFloat(CLIP_VALUE_IDS, 0f);
        WeatherSound.Strike();
    }

    void Step()
    {
        if (m_Ended)
            return;
        float step = Clock.FixedDeltaTime;
        timer += step;
        cliper += 4f * step;
        if (timer > step + REMAIN_TIME)
        {
            GPURainManager.Instance.CurrentLightningIntensity = 0f;
            DestroySelf();
            return;
        }
        mat?.SetFloat(CLIP_VALUE_IDS, cliper);
        if (IsAlive(curCamera))
        {
            var d = VxMath.SafeNormalize(curCamera!.Transform.Position - Transform.Position);
            if (d != Vector3.Zero)
            {
                Transform.Rotation = VxMath.LookRotation(
                    d,
                    MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : VxMath.WorldUp
                );
                Transform.Rotate(new Vector3(0f, -90f, 0f));
            }
        }
        float v = curve?.Evaluate(timer) ?? 0f;
        if (IsAlive(sourceLight) && IsAlive(tempLight))
            tempLight!.Intensity = v * MAX_LIGHT_INTENSITY + lightIntensity;
        Shader.SetGlobalFloat(NORMALSCALE_IDS, v);
        var w = Wrapper<_Weather>.Instance;
        w.data._WeatherNormalScale = v;
        w.Flush();
        mat?.SetFloat(INTENSITY_IDS, 2f * v);
        GPURainManager.Instance.CurrentLightningIntensity = v * MAX_LIGHT_INTENSITY;
    }

    void DestroySelf()
    {
        m_Ended = true;
        if (ws != null)
            ws.OnFixedUpdate -= Step;
        s_Running = Math.Max(s_Running - 1, 0);
        if (s_Running == 0 && IsAlive(s_SavedLight))
        {
            s_SavedLight!.Intensity = s_SavedIntensity;
            s_SavedLight.Shadows = s_SavedShadows;
            s_SavedLight.Enabled = true;
            if (IsAlive(tempLight))
                tempLight!.Enabled = false;
            s_SavedLight = null;
        }
        Destroy(SceneObject);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // A bolt destroyed with its scene still ends its strike, so the main light comes back.
        if (!m_Ended && ws != null)
        {
            m_Ended = true;
            if (ws != null)
                ws.OnFixedUpdate -= Step;
            s_Running = Math.Max(s_Running - 1, 0);
            if (s_Running == 0 && IsAlive(s_SavedLight))
            {
                s_SavedLight!.Intensity = s_SavedIntensity;
                s_SavedLight.Shadows = s_SavedShadows;
                s_SavedLight.Enabled = true;
                s_SavedLight = null;
            }
        }
    }

    /// <summary>Forgets running strikes (a new engine run).</summary>
    public static void ResetStrikes()
    {
        s_Running = 0;
        s_SavedLight = null;
    }
}
