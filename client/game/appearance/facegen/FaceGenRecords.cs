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
    public List<Texture2D?> m_FaceMakeAlbedoTex = [];
    public List<Texture2D?> m_FaceMake3STex = [];
    public List<Texture2D?> m_FaceMakeNormalTex = [];
    public Texture2D? m_FaceMakeTROTex;
    public Texture2D? m_FaceMakeMaskTex = Texture2D.White;
    public Color m_BaseColor = Color.White;
    public Color m_MixColor = Color.White;
    public float m_MixContrast = 1f;
    public float m_ColorRate = 1f;
    public float m_MixNormalX;
    public float m_MixNormalY;
}

/// <summary>One make-up layer (brows, eye shadow, lips, a tattoo) laid over the base in its own rectangle.</summary>
public sealed class FaceGenItem
{
    public int m_SlotId;
    public Texture2D? m_FaceMakeTex;
    public Texture2D? m_FaceMakeNormal;
    public Texture2D? m_FaceMakeMix;
    public Texture2D? m_FaceMake3S;
    public Vector4 m_FaceMakeTexUv;
    public Vector4 m_FaceMakeTexOriginalUv;
    public Vector4 m_FaceMakeNormalUv;
    public Vector4 m_FaceMakeNormalOriginalUv;
    public Vector4 m_FaceMakeMixUv;
    public Vector4 m_FaceMakeMixOriginalUv;
    public Vector4 m_FaceMake3SUv;
    public Vector4 m_FaceMake3SOriginalUv;
    public Vector4 m_MixColor = new(0, 0, 0, 1);
    public float m_Thickness = 1f;
    public float m_Heavy = 0.5f;
    public float m_HeavyMin;
    public float m_HeavyMax = 0.8f;
}

/// <summary>
/// One texture to compose: the live base layer and layer list of a character (read when the task is drawn, not
/// when it is queued), the render texture to draw into and who to tell when it is done.
/// </summary>
public sealed class FaceMakeTask
{
    public FaceGenBaseItem faceMakeBaseItem = new();
    public List<FaceGenItem> faceMakeItemList = [];
    public Material? applyMaterial;
    public FaceGenDrawType materialType;
    public RenderTexture? applyTexture;
    public string bindSlot = "";
    public Action<FaceGenDrawType>? callBack;
}
#pragma warning restore IDE1006
