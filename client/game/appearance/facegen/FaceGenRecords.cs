using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

// The records a character's customisation hands to the face generation pass. Their field names are the ones the
// customisation code and the generation shader's properties are written against.
#pragma warning disable IDE1006

/// <summary>Which face texture a task renders; also the generation shader's pass for it.</summary>
public enum FaceGenDrawType
{
    Albedo = 0,
    Normal = 1,
    Mix = 2,
}

/// <summary>The base layer of a face: skin textures and the colours they are tinted with.</summary>
public sealed class FaceGenBaseItem
{
    internal List<Texture2D?> m_FaceMakeAlbedoTex = [];
    internal List<Texture2D?> m_FaceMake3STex = [];
    internal List<Texture2D?> m_FaceMakeNormalTex = [];
    internal Texture2D? m_FaceMakeTROTex;
    internal Texture2D? m_FaceMakeMaskTex = Texture2D.White;
    internal Color m_BaseColor = Color.White;
    internal Color m_MixColor = Color.White;
    internal float m_MixContrast = 1f;
    internal float m_ColorRate = 1f;
    internal float m_MixNormalX;
    internal float m_MixNormalY;
}

/// <summary>One make-up layer (brows, eye shadow, lips, a tattoo) laid over the base in its own rectangle.</summary>
public sealed class FaceGenItem
{
    internal int m_SlotId;
    internal Texture2D? m_FaceMakeTex;
    internal Texture2D? m_FaceMakeNormal;
    internal Texture2D? m_FaceMakeMix;
    internal Texture2D? m_FaceMake3S;
    internal Vector4 m_FaceMakeTexUv;
    internal Vector4 m_FaceMakeTexOriginalUv;
    internal Vector4 m_FaceMakeNormalUv;
    internal Vector4 m_FaceMakeNormalOriginalUv;
    internal Vector4 m_FaceMakeMixUv;
    internal Vector4 m_FaceMakeMixOriginalUv;
    internal Vector4 m_FaceMake3SUv;
    internal Vector4 m_FaceMake3SOriginalUv;
    internal Vector4 m_MixColor = new(0, 0, 0, 1);
    internal float m_Thickness = 1f;
    internal float m_Heavy = 0.5f;
    internal float m_HeavyMin;
    internal float m_HeavyMax = 0.8f;
}

/// <summary>
/// One texture to compose: the live base layer and layer list of a character (read when the task is drawn, not
/// when it is queued), the render texture to draw into and who to tell when it is done.
/// </summary>
public sealed class FaceMakeTask
{
    internal FaceGenBaseItem faceMakeBaseItem = new();
    internal List<FaceGenItem> faceMakeItemList = [];
    internal Material? applyMaterial;
    internal FaceGenDrawType materialType;
    internal RenderTexture? applyTexture;
    internal string bindSlot = "";
    internal Action<FaceGenDrawType>? callBack;
}
#pragma warning restore IDE1006
