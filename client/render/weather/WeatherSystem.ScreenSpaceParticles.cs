/*
 * Draws the weather's screen-space particles from one lazily made object whose three renderers get
 * their own material copies. MyUpdate calls UpdateSSPComponent, which makes the object when
 * needed, places it at the camera and then advances and writes the materials. An apply enters
 * through ApplySSPComponent instead, which switches visibility and refreshes the same materials.
 * Both paths share the accumulated UV offsets, the indoor fade and the texture load state, so each
 * pass through UpdateSSPMaterials moves them on. Position and rotation must be set before that
 * pass, because the scroll is partly derived from them.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.WeatherSystem;

// Rain streaks, a sand storm or dust near the camera: a sphere zone and two planes that scroll a particle texture
// in three depth layers, kept at the camera and turned along the wind, faded out indoors.
public sealed partial class WeatherSystem
{
    /// <summary>Whether the weather quality keeps screen-space particles hidden (the switch of the quality settings).</summary>
    public static bool DisableScreenSpaceParticle { get; set; }

    Transform? sspTransform;
    Material? sphere,
        front,
        back;
    /// <summary>
    /// Accumulated scroll, not speed: the Vector4 holds the near layer in XY and the mid layer in
    /// ZW, the Vector2 holds the far layer. The sphere and the two planes keep separate sets.
    /// </summary>
    Vector4 sphereUVOffset1;
    Vector2 sphereUVOffset2;
    Vector4 otherUVOffset1;
    Vector2 otherUVOffset2;
    float indoorAlpha = 1f;
    bool isIndoor;
    float fadeStartTime;
    /// <summary>
    /// Starting at -5 lets the check in UpdateIndoor pass even on frame 0, since 0 - (-5) is not
    /// below 5.
    /// </summary>
    long lastUpdateFrameCount = -5;
    ScreenSpaceParticleType sspType;
    Texture2D? sspTexture;
    bool sspTexutreLoading;
    bool sspTypeLoaded;
    Vector3 lastWorldPos;

    static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");
    static readonly int s_UVSpeedId = Shader.PropertyToID("_UVSpeed");
    static readonly int s_LightCorrectId = Shader.PropertyToID("_LightCorrect");
    static readonly int s_NMFSpeedId = Shader.PropertyToID("_N_M_F_Speed");
    static readonly int s_NMFDepthId = Shader.PropertyToID("_N_M_F_Depth");
    static readonly int s_NearColorId = Shader.PropertyToID("_NearColor");
    static readonly int s_NearSTId = Shader.PropertyToID("_Near_ST");
    static readonly int s_MidColorId = Shader.PropertyToID("_MidColor");
    static readonly int s_MidSTId = Shader.PropertyToID("_Mid_ST");
    static readonly int s_FarColorId = Shader.PropertyToID("_FarColor");
    static readonly int s_FarSTId = Shader.PropertyToID("_Far_ST");

    /// <summary>The particle object, once made.</summary>
    public Transform? ScreenSpaceParticleObject => sspTransform;

    /// <summary>The indoor fade of the particles now (0 indoors, 1 outside).</summary>
    public float IndoorAlpha => indoorAlpha;

    /// <summary>
    /// Returns early for a profile without particles, so an object already shown is hidden by
    /// ApplySSPComponent, not here. If the resource is missing, nothing is stored and the next
    /// frame tries again.
    /// </summary>
    void UpdateSSPComponent(Camera? camera)
    {
        var p = GetActiveProfile();
        if (p == null || !p.ScreenSpaceParticle || !IsAlive(camera))
            return;
        if (!IsAlive(sspTransform))
        {
            if (!IsAlive(_weatherResources!.ScreenSpaceParticle))
                return;
            var so = Instantiate(_weatherResources.ScreenSpaceParticle!, Transform);
            so.HideFlags |= HideFlags.DontSave;
            sspTransform = so.Transform;
            sphere = CopyMaterial(so, "sphere_zone");
            front = CopyMaterial(so, "sphere_zone/front_plane");
            back = CopyMaterial(so, "sphere_zone/back_plane");
        }
        UpdateEnable(p);
        sspTransform!.Position = camera!.Transform.Position;
        var wind = Context.GetWindDir();
        // A zero wind gives no direction to look along, so the last rotation is kept.
        if (wind != Vector3.Zero)
            sspTransform.Rotation = VxMath.LookRotation(wind);
        UpdateSSPMaterials(p);
    }

    /// <summary>
    /// Gives the renderer at the path its own material, so that the writes of each frame stay off
    /// the one it came with. The copies belong to this system, and OnDestroy destroys them. A
    /// missing child or renderer yields null, which WriteSSPMaterial skips.
    /// </summary>
    static Material? CopyMaterial(SceneObject root, string path)
    {
        var t = root.Transform.Find(path);
        var r = t?.SceneObject.GetComponent<MeshRenderer>();
        if (r == null)
            return null;
        var copy = new Material(r.Material!);
        r.Material = copy;
        return copy;
    }

    /// <summary>Shows the particle object when the profile has particles and the quality allows them.</summary>
    public void UpdateEnable(WeatherProfile profile)
    {
        if (!IsAlive(sspTransform))
            return;
        bool on = profile.ScreenSpaceParticle && !DisableScreenSpaceParticle;
        if (sspTransform!.SceneObject.ActiveSelf != on)
            sspTransform.SceneObject.SetActive(on);
    }

    /// <summary>The particles' part of an apply.</summary>
    public void ApplySSPComponent(WeatherProfile profile, bool isLerp)
    {
        if (!IsAlive(sspTransform))
            return;
        UpdateEnable(profile);
        // A profile without particles leaves offsets and fade where they are, and no texture load
        // is started for it.
        if (profile.ScreenSpaceParticle)
            UpdateSSPMaterials(profile);
    }

    /// <summary>Refreshes the indoor state, at most once every 5 frames.</summary>
    public void UpdateIndoor()
    {
        long frame = Clock.FrameCount;
        if (frame - lastUpdateFrameCount < 5)
            return;
        lastUpdateFrameCount = frame;
        bool indoor = Context.GetIsIndoor();
        if (indoor != isIndoor)
        {
            // Only a change of state restarts the fade clock; repeated equal answers leave a
            // running fade alone.
            isIndoor = indoor;
            fadeStartTime = (float)Clock.Time;
        }
    }

    /// <summary>
    /// The remainder keeps the sign, so -1.25 gives -0.25 and results lie within (-1, 1). Dropping
    /// whole units keeps the running sums small enough for float precision.
    /// </summary>
    static float Frac(float v) => v % 1f;

    void UpdateSSPMaterials(WeatherProfile p)
    {
        UpdateIndoor();
        var w = WorldOffset();
        var texture = ParticleTexture(p.ScreenSpaceParticleType);
        // Moves the fade by a share of the remaining distance that equals the seconds since the
        // last change, capped at 1. Going indoors from 1, a frame at 0.1 s gives 0.9 and one at
        // 0.2 s gives 0.72; from one second on the target is met exactly.
        indoorAlpha +=
            ((isIndoor ? 0f : 1f) - indoorAlpha)
            * Math.Clamp((float)Clock.Time - fadeStartTime, 0f, 1f);
        float a = indoorAlpha;
        // A twentieth of the frame's delta: with 0.02 s, k is 0.001, so a UV speed of 2 and a near
        // speed of 3 scroll 0.006 in this pass.
        float k = DeltaTime.X;
        var s = p.SSPUVSpeed;
        var speeds = new Vector4(
            s.X * p.NearSpeed,
            s.Y * p.NearSpeed,
            s.X * p.MidSpeed,
            s.Y * p.MidSpeed
        );
        sphereUVOffset1 += k * speeds + new Vector4(w.X, w.Y, w.X, w.Y);
        sphereUVOffset2 += k * s * p.FarSpeed + w;
        sphereUVOffset1 = new Vector4(
            Frac(sphereUVOffset1.X),
            Frac(sphereUVOffset1.Y),
            Frac(sphereUVOffset1.Z),
            Frac(sphereUVOffset1.W)
        );
        sphereUVOffset2 = new Vector2(Frac(sphereUVOffset2.X), Frac(sphereUVOffset2.Y));
        // Zero while a texture loads, which hides the previous type's texture. This works in the
        // same pass only because ParticleTexture, which may start the load, ran earlier.
        float alpha = a * p.SSTAlphaFade * (sspTexutreLoading ? 0f : 1f);
        WriteSSPMaterial(sphere, p, texture, sphereUVOffset1, sphereUVOffset2, 1f, alpha);
        // The planes scroll at half rate to go with their tiling factor of 0.5, and they take no
        // share of the camera's movement.
        otherUVOffset1 += k * speeds * 0.5f;
        otherUVOffset2 += k * s * p.FarSpeed * 0.5f;
        otherUVOffset1 = new Vector4(
            Frac(otherUVOffset1.X),
            Frac(otherUVOffset1.Y),
            Frac(otherUVOffset1.Z),
            Frac(otherUVOffset1.W)
        );
        otherUVOffset2 = new Vector2(Frac(otherUVOffset2.X), Frac(otherUVOffset2.Y));
        WriteSSPMaterial(front, p, texture, otherUVOffset1, otherUVOffset2, 0.5f, alpha);
        WriteSSPMaterial(back, p, texture, otherUVOffset1, otherUVOffset2, 0.5f, alpha);
    }

    /// <summary>
    /// Turns the object's movement since the last call into a V offset, using only the part along
    /// its local X axis. It also stores the new position, so a second call without movement returns
    /// zero; call it once per pass.
    /// </summary>
    Vector2 WorldOffset()
    {
        if (!IsAlive(sspTransform))
            return Vector2.Zero;
        var pos = sspTransform!.Position;
        var d = pos - lastWorldPos;
        lastWorldPos = pos;
        var l = Vector3.Transform(d, Quaternion.Inverse(sspTransform.Rotation));
        return _weatherResources!.SSPWorldToUVFactor * new Vector2(0f, l.X);
    }

    Texture2D? ParticleTexture(ScreenSpaceParticleType type)
    {
        // During a load no second one starts, even for another type; once it ends, the next call
        // sees the mismatch and loads the wanted type.
        if ((type == sspType && sspTypeLoaded && sspTexture != null) || sspTexutreLoading)
            return sspTexture;
        LoadParticleTexture(type);
        return sspTexture;
    }

    // Apart from the check above: the callback's closure would otherwise be made on every call, loading or not.
    void LoadParticleTexture(ScreenSpaceParticleType type)
    {
        var path = _weatherResources!.GetSSPTexturePath(type);
        // Set before the request, so that a callback running within the call can still clear it.
        sspTexutreLoading = true;
        WeatherAssetLoader.LoadStored<Texture2D>(
            path,
            tex =>
            {
                sspTexutreLoading = false;
                // A failed load keeps the old texture and type, so the next call to
                // ParticleTexture requests it again.
                if (tex == null || !IsAlive(this))
                    return;
                sspTexture = tex;
                sspType = type;
                sspTypeLoaded = true;
            }
        );
    }

    /// <summary>
    /// Writes all three layers to one material: g scales the tiling, f the opacity.
    /// </summary>
    static void WriteSSPMaterial(
        Material? m,
        WeatherProfile p,
        Texture2D? texture,
        Vector4 o1,
        Vector2 o2,
        float g,
        float f
    )
    {
        if (!IsAlive(m))
            return;
        m!.SetTexture(s_MainTexId, texture);
        // Despite the property names, these two vectors carry the accumulated offsets: near here,
        // then mid and far together.
        m.SetVector(s_UVSpeedId, new Vector4(o1.X, o1.Y, 0f, 0f));
        m.SetVector(s_NMFSpeedId, new Vector4(o1.Z, o1.W, o2.X, o2.Y));
        m.SetFloat(s_LightCorrectId, p.LightCorrect);
        m.SetVector(s_NMFDepthId, new Vector4(p.NearDepth, p.MidDepth, p.FarDepth, 0f));
        // Opacity is the product of colour alpha, layer alpha and f, kept in 0..1: 0.8 * 1.5 * 0.5
        // gives 0.6. The mid and far layers follow the same rule.
        m.SetColor(
            s_NearColorId,
            p.NearColor with
            {
                A = Math.Clamp(p.NearColor.A * p.NearAlpha * f, 0f, 1f),
            }
        );
        m.SetVector(s_NearSTId, new Vector4(p.NearST.X * g, p.NearST.Y * g, 0f, 0f));
        m.SetColor(
            s_MidColorId,
            p.MidColor with
            {
                A = Math.Clamp(p.MidColor.A * p.MidAlpha * f, 0f, 1f),
            }
        );
        m.SetVector(s_MidSTId, new Vector4(p.MidST.X * g, p.MidST.Y * g, 0f, 0f));
        m.SetColor(
            s_FarColorId,
            p.FarColor with
            {
                A = Math.Clamp(p.FarColor.A * p.FarAlpha * f, 0f, 1f),
            }
        );
        m.SetVector(s_FarSTId, new Vector4(p.FarST.X * g, p.FarST.Y * g, 0f, 0f));
    }
}
