using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;

namespace VxGame.TresselStreaming;

/// <summary>
/// A streamed light, stored as its settings rather than as an object to load: the light loader builds the light
/// from them. The only thing loaded is an optional lens-flare texture.
/// </summary>
public sealed class StreamingAssetLightData : StreamingAssetData
{
    /// <summary>0 spot, 1 directional, 2 point.</summary>
    public int type;
    public Vector3 position;
    public Vector3 lossyScale = Vector3.One;
    public Quaternion rotation = Quaternion.Identity;
    public float range;
    public Color color = Color.White;
    public float intensity;
    public float spotAngle;
    public float innerSpotAngle;
    internal float bounceIntensity;

    /// <summary>All layers unless the record says otherwise.</summary>
    internal int cullingMask = -1;

    /// <summary>0 none, 1 hard, 2 soft.</summary>
    public int shadows;
    internal Vector4 boundingSphereOverride;
    internal bool useBoundingSphereOverride;
    internal Vector3 boundingBoxSizeOverride;
    internal Vector3 boundingBoxCenterOverride;
    internal bool useBoundingBoxOverride;
    public bool useCorrectLightAttenuation;
    public float volumetricFogIntensity;
    public int priority;
    public bool useShadowQualityLevel;
    public float lightAttenuationDistance;
    public float loadDistance;
    public bool useFakeLight;
    public float fakeLightLoadDistance;
    public Color fakeLightColor = Color.White;
    public float fakeLightQuadSize;
    public bool useLensFlare;
    public SoftAsset lensFlareTexture;
    public Vector2 lensFlareSize;
    public Vector2 lensFlareUV;
    public Color lensFlareColor = Color.White;
    public Vector4 lensFlarePosOffsetAndRotation;
    public Vector2 lensFlareMinMaxDistance;
    public Vector2 lensFlareFadeDistance;
    public Vector2 lensFlareMinMaxScale;
    public List<Vector3> lensFlareAdditionalControlPoints = [];
    public bool useTod;
    public int todLerpTime;
    public SerializedGradient? todLightColor;
    public float todLightIntensity;
    public AnimationCurve? todLightIntensityMultiplier;

    /// <summary>Not stored: the engine object id of the built light, under which the light manager knows it.</summary>
    public int id;

    private bool WantsFlareTexture => useLensFlare && !lensFlareTexture.isEmpty;

    public override int SoftAssetCount() => WantsFlareTexture ? 1 : 0;

    public override bool SoftAssetAllLoaded() =>
        !WantsFlareTexture || lensFlareTexture.AsyncLoadComplete;

    public override void ReleaseAfterUnload() => lensFlareTexture.UnLoad(false);
}
