/*
 * Draws a whole texture as a four-vertex quad on the object's MeshRenderer. SetTexture has
 * TextureData load the texture and return the one before it, chooses the shared or the effect
 * material, and calls UpdateMesh. UpdateMesh has TextureData fill SpriteMesh's arrays, then
 * uploads them. OnEnable starts this with the default texture.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Components;

/// <summary>A whole texture (an icon file) drawn as a quad mesh of its own in the world, with a horizontal fill.</summary>
public class MeshTexture : UIBehaviour
{
    /// <summary>
    /// The default, shown when SetTexture gets a null or empty name; it is not loaded here, so
    /// TextureData does not unload it.
    /// </summary>
    internal Texture2D? m_Texture;
    internal float m_FillAmount = 1f;
    internal Vector2 m_Size = Vector2.One;
    internal bool m_AutoSetNativeSize;
    internal Material? m_EffectMaterail;
    internal MeshRenderer? m_Filter;
    internal MeshRenderer? m_Renderer;
    internal Color m_Color = Color.White;
    internal bool m_AddDisturbUV;
    internal float m_Disturbance;
    internal string m_TextureName = "";
    SpriteMesh? m_Mesh;
    internal TextureData? textureData;
    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

    public SpriteMesh? MeshData => m_Mesh;

    /// <summary>
    /// Drops the references without releasing them, as another component may still hold the same
    /// mesh and texture data.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_Mesh = null;
        textureData = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Renderer ??= SceneObject.GetComponent<MeshRenderer>();
        m_Filter ??= m_Renderer;
        if (m_Renderer != null)
            m_Renderer.SortingOrder = -(int)Transform.LocalPosition.Z;
        // Null asks for m_Texture. Enabling again therefore brings the default back if there is
        // one, and otherwise keeps the picture already loaded.
        SetTexture(null);
    }

    public void Test() => SetTexture("Icon/Item/80008.png");

    public void SetTexture(string? textureName)
    {
        // Only null stops here. An empty name goes on and, without a default, leaves textureData
        // with no texture.
        if (textureName == null && m_Texture == null)
            return;
        textureData ??= new TextureData();
        textureData.SetTexture(
            textureName,
            m_Texture,
            m_Size,
            m_AutoSetNativeSize,
            m_AddDisturbUV,
            m_Disturbance
        );
        if (IsAlive(m_Renderer))
        {
            if (m_EffectMaterail == null)
            {
                textureData.LoadMaterial(false);
                m_Renderer.Material = textureData.Material;
            }
            else if (textureData.Texture == null)
                m_Renderer.Material = null;
            else
            {
                m_Renderer.Material = m_EffectMaterail;
                if (m_EffectMaterail.HasProperty("_MainTex"))
                {
                    // A new block replaces the renderer's earlier one; carrying the texture here
                    // leaves the effect material unchanged for its other users.
                    var block = new MaterialPropertyBlock();
                    block.SetTexture(s_MainTex, textureData.Texture);
                    m_Renderer.PropertyBlock = block;
                }
            }
        }
        UpdateMesh();
    }

    public void SetColor(Color color)
    {
        m_Color = color;
        UpdateMesh();
    }

    /// <summary>
    /// The quad has 4 vertices in every case, so Renew is not needed. FillVertices also sets the
    /// triangles. With width 2 and fill 0.25 the quad runs from x = -1 to -0.5 and shows the left
    /// quarter of the texture.
    /// </summary>
    public void UpdateMesh()
    {
        if (!IsAlive(m_Filter) || textureData == null)
            return;
        m_Mesh ??= new SpriteMesh("MeshTextureInstance");
        m_Mesh.Begin(4);
        textureData.FillVertices(m_Mesh, m_FillAmount);
        textureData.FillUvs(m_Mesh, m_FillAmount);
        m_Mesh.SetColor(m_Color);
        m_Mesh.Apply();
        m_Filter.Mesh = m_Mesh.Mesh;
    }

    protected override void OnDidApplyAnimationProperties() => UpdateMesh();

    /// <summary>
    /// Unload returns a loaded texture and, if that ends the texture's life, clears its cached
    /// material too.
    /// </summary>
    protected override void OnDestroy()
    {
        textureData?.Unload();
        m_Mesh?.Destroy();
        base.OnDestroy();
    }
}
