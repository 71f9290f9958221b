/*
 * Resolves the particle shaders' property names to integer ids while the class is initialised, so
 * code that sets material parameters can pass an int instead of looking the string up each time.
 * Each field is named after its property without the leading underscore, but only the string binds
 * it to the shader: the field can be renamed freely, while the string must match the shader's
 * spelling exactly. The fields are readonly and do not depend on each other, so their order is
 * free. All are plain ints, so the compiler cannot notice when one id is passed in place of
 * another.
 */
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>Ids of the shader properties the particle materials receive, taken once.</summary>
internal static class Ids
{
    /// <summary>
    /// With no explicit static constructor, the runtime chooses when these initialisers run, at the
    /// latest on the first read of a field, and they all run together. Shader.PropertyToID must
    /// therefore already be usable when any one id is first needed.
    /// </summary>
    public static readonly int StartID = Shader.PropertyToID("_StartID");
    public static readonly int EndID = Shader.PropertyToID("_EndID");
    public static readonly int LastPosOffset = Shader.PropertyToID("_LastPosOffset");
    public static readonly int NextPosOffset = Shader.PropertyToID("_NextPosOffset");
    public static readonly int NewParticle = Shader.PropertyToID("_NewParticle");
    public static readonly int Meta = Shader.PropertyToID("_Meta");
    public static readonly int Velocity = Shader.PropertyToID("_Velocity");
    public static readonly int Position = Shader.PropertyToID("_Position");
    public static readonly int RandomValues = Shader.PropertyToID("_RandomValues");
    public static readonly int MapWidth = Shader.PropertyToID("_MapWidth");
    public static readonly int MapHeight = Shader.PropertyToID("_MapHeight");
    public static readonly int FollowSegment = Shader.PropertyToID("_FollowSegment");
    public static readonly int CustomTime = Shader.PropertyToID("_CustomTime");
    public static readonly int CustomDeltaTime = Shader.PropertyToID("_CustomDeltaTime");
    public static readonly int LastCustomTime = Shader.PropertyToID("_LastCustomTime");
    public static readonly int NextCustomTime = Shader.PropertyToID("_NextCustomTime");
    public static readonly int EmitterPosition = Shader.PropertyToID("_EmitterPosition");
    public static readonly int EmitterParam = Shader.PropertyToID("_EmitterParam");
    public static readonly int EmitterMatrix = Shader.PropertyToID("_EmitterMatrix");
    /// <summary>
    /// EvaluateLifeTimeStartSpeed builds the matching four numbers: both lifetimes in x and y, both
    /// speeds in z and w. A lifetime fixed at 2 with a speed random between 1 and 3 gives (2, 2, 1,
    /// 3); a fixed value is repeated so that the pick between two ends still yields it.
    /// </summary>
    public static readonly int StartLifeTimeSpeed = Shader.PropertyToID("_StartLifeTimeSpeed");
    /// <summary>
    /// EvaluateStartSizeRotation packs this the same way, sizes first, and turns the rotations from
    /// degrees into radians. Size 1 with a rotation between 0 and 90 gives (1, 1, 0, 1.5708), so a
    /// value written here by other means must be in radians too.
    /// </summary>
    public static readonly int StartSizeRot = Shader.PropertyToID("_StartSizeRot");
    public static readonly int FollowSpeed = Shader.PropertyToID("_FollowSpeed");
    public static readonly int Gravity = Shader.PropertyToID("_Gravity");
    public static readonly int AirResistance = Shader.PropertyToID("_AirResistance");
    public static readonly int MaxVelocity = Shader.PropertyToID("_MaxVelocity");
    public static readonly int CircularForceOverLifetime = Shader.PropertyToID(
        "_CircularForceOverLifetime"
    );
    public static readonly int CircularForceCenter = Shader.PropertyToID("_CircularForceCenter");
    public static readonly int EmitterVelocity = Shader.PropertyToID("_EmitterVelocity");
    public static readonly int Turbulence = Shader.PropertyToID("_Turbulence");
    public static readonly int TurbulenceDDD = Shader.PropertyToID("_TurbulenceDDD");
    /// <summary>
    /// The side is needed to find a cell in the flattened cube, where the z slices are stacked
    /// upwards. A field of 12288 values has 4096 cells and side 16, so its texture is 16 by 256 and
    /// cell (3, 2, 5) lies at (3, 2 + 5 x 16) = (3, 82). A side that does not belong to the bound
    /// texture would read the wrong slices.
    /// </summary>
    public static readonly int VectorFieldSide = Shader.PropertyToID("_VectorFieldSide");
    public static readonly int Amplitude1 = Shader.PropertyToID("_Amplitude1");
    public static readonly int Amplitude2 = Shader.PropertyToID("_Amplitude2");
    public static readonly int Frequency1 = Shader.PropertyToID("_Frequency1");
    public static readonly int Frequency2 = Shader.PropertyToID("_Frequency2");
    public static readonly int Offset1 = Shader.PropertyToID("_Offset1");
    public static readonly int Offset2 = Shader.PropertyToID("_Offset2");
    public static readonly int Tightness = Shader.PropertyToID("_Tightness");
    /// <summary>
    /// This and the next id fit the two vectors of a Vector23. EvaluateVector23Bundle fills both
    /// even for a single value or curve, so both should be set together: leaving one stale would
    /// make particles pick between a new and an old force.
    /// </summary>
    public static readonly int ForceOverLifetime1 = Shader.PropertyToID("_ForceOverLifetime1");
    public static readonly int ForceOverLifetime2 = Shader.PropertyToID("_ForceOverLifetime2");
    public static readonly int TurbulenceMatrix = Shader.PropertyToID("_TurbulenceMatrix");
    public static readonly int Attractor = Shader.PropertyToID("_Attractor");
    public static readonly int Strength = Shader.PropertyToID("_Strength");
    public static readonly int PlanePosition = Shader.PropertyToID("_PlanePosition");
    public static readonly int PlaneNormal = Shader.PropertyToID("_PlaneNormal");
    public static readonly int CollisionDistance = Shader.PropertyToID("_CollisionDistance");
    public static readonly int PositionDamping = Shader.PropertyToID("_PositionDamping");
    public static readonly int DampingRandomness = Shader.PropertyToID("_DampingRandomness");
    public static readonly int MVP = Shader.PropertyToID("_MVP");
    public static readonly int WorldToLocalMatrix = Shader.PropertyToID("_WorldToLocalMatrix");
    public static readonly int CameraPosition = Shader.PropertyToID("_CameraPosition");
    public static readonly int CameraToWorldMatrix = Shader.PropertyToID("_CameraToWorldMatrix");
    public static readonly int FarClippingPlane = Shader.PropertyToID("_FarClippingPlane");
    public static readonly int CameraFov = Shader.PropertyToID("_CameraFov");
    public static readonly int Aspect = Shader.PropertyToID("_Aspect");
    public static readonly int CollisionDepth = Shader.PropertyToID("_CollisionDepth");
    public static readonly int MeshEmitterNormals = Shader.PropertyToID("_MeshEmitterNormals");
    public static readonly int MeshEmitterPositions = Shader.PropertyToID("_MeshEmitterPositions");
    public static readonly int MeshTarget = Shader.PropertyToID("_MeshTarget");
    public static readonly int TargetMatrix = Shader.PropertyToID("_TargetMatrix");
    public static readonly int MeshTargetStrength = Shader.PropertyToID("_MeshTargetStrength");
    public static readonly int OnTarget = Shader.PropertyToID("_OnTarget");
    /// <summary>
    /// Src and Dst are different properties from SrcBlend and DstBlend below, so setting one pair
    /// leaves the other as it was.
    /// </summary>
    public static readonly int Src = Shader.PropertyToID("_Src");
    public static readonly int Dst = Shader.PropertyToID("_Dst");
    public static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
    public static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
    public static readonly int ZWrite = Shader.PropertyToID("_ZWrite");
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int VelocityScale = Shader.PropertyToID("_VelocityScale");
    public static readonly int MinMaxStretch = Shader.PropertyToID("_MinMaxStretch");
    public static readonly int MotionVectors = Shader.PropertyToID("_MotionVectors");
    public static readonly int Width_Height = Shader.PropertyToID("_Width_Height");
    public static readonly int GPUInstance = Shader.PropertyToID("_GPUInstance");
    public static readonly int ColorOverLifetime = Shader.PropertyToID("_ColorOverLifetime");
    public static readonly int ColorIntensity = Shader.PropertyToID("_ColorIntensity");
    public static readonly int Rows = Shader.PropertyToID("_Rows");
    public static readonly int Columns = Shader.PropertyToID("_Columns");
    public static readonly int MotionVectorStrength = Shader.PropertyToID("_MotionVectorStrength");
    public static readonly int AspectRatio = Shader.PropertyToID("_AspectRatio");
    public static readonly int PositionOffset = Shader.PropertyToID("_PositionOffset");
    /// <summary>
    /// Size and rotation each have their own ids because each is a ShaderCurveBundle of its own.
    /// The evaluation helper has no method for that bundle: the ramp's parameters go to the drawing
    /// shader, which works out the result per particle.
    /// </summary>
    public static readonly int SizeMultiplier = Shader.PropertyToID("_SizeMultiplier");
    public static readonly int SizeOverLifetimeSkew = Shader.PropertyToID("_SizeOverLifetimeSkew");
    /// <summary>
    /// Rotation has no counterpart, as a bundle's invert applies to size only.
    /// </summary>
    public static readonly int Invert = Shader.PropertyToID("_Invert");
    /// <summary>
    /// Curves travel as Vector4 arrays, which the bundle keeps in bezier1 and bezier2. C2 matters
    /// when the mode is RandomTwoCurves. A curve of at most six keys has at most five spans between
    /// them.
    /// </summary>
    public static readonly int SizeOverLifetimeBezierC1 = Shader.PropertyToID(
        "_SizeOverLifetimeBezierC1"
    );
    public static readonly int SizeOverLifetimeBezierC2 = Shader.PropertyToID(
        "_SizeOverLifetimeBezierC2"
    );
    public static readonly int SOLNumSegments = Shader.PropertyToID("_SOLNumSegments");
    public static readonly int RotationMultiplier = Shader.PropertyToID("_RotationMultiplier");
    public static readonly int RotationOverLifetimeSkew = Shader.PropertyToID(
        "_RotationOverLifetimeSkew"
    );
    public static readonly int RotationOverLifetimeBezierC1 = Shader.PropertyToID(
        "_RotationOverLifetimeBezierC1"
    );
    public static readonly int RotationOverLifetimeBezierC2 = Shader.PropertyToID(
        "_RotationOverLifetimeBezierC2"
    );
    public static readonly int ROLNumSegments = Shader.PropertyToID("_ROLNumSegments");
    public static readonly int MetallicSmoothness = Shader.PropertyToID("_MetallicSmoothness");
    public static readonly int Metallic = Shader.PropertyToID("_Metallic");
    public static readonly int Smoothness = Shader.PropertyToID("_Smoothness");
    public static readonly int BumpMap = Shader.PropertyToID("_BumpMap");
    public static readonly int Emission = Shader.PropertyToID("_Emission");
    public static readonly int RefractionNormals = Shader.PropertyToID("_RefractionNormals");
    public static readonly int IndexOfRefraction = Shader.PropertyToID("_IndexOfRefraction");
    public static readonly int ViewProjInv = Shader.PropertyToID("_ViewProjInv");
}
