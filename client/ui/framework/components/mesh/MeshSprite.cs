/*
 * Draws one atlas sprite as a mesh of 4 or 16 vertices on the object's MeshRenderer. OnEnable
 * finds the renderer and calls SetSprite, which has SpriteData load the sprite, puts on either a
 * material from SpriteData's shared cache or the component's own effect material, and ends in
 * UpdateMesh. UpdateMesh has SpriteData write positions and texture coordinates into SpriteMesh's
 * arrays, adds the colours and mask data, and uploads them. The colour and fill setters store a
 * value and rebuild the whole mesh, so they show nothing until a sprite has been set.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// One atlas sprite drawn as a small mesh of its own in the world (HUD bars, rings and marks over objects): a
/// quad or a nine-slice frame, filled horizontally or vertically, or by a mask material (circular fills too).
/// Colours and fill travel in the vertices, so every mesh sprite of one atlas texture and mode shares a material.
/// </summary>
public class MeshSprite : UIBehaviour
{
    internal Sprite? m_Sprite;
    internal Vector2 m_Size;
    internal bool m_AuoNativeSize = true;
    internal Color m_Color = Color.White;
    internal float m_FillAmount = 1f;
    internal FillDirection m_FillDirection;
    internal Material? m_EffectMaterail;
    internal float m_Disturbance;
    internal bool m_AddDisturbUV;
    /// <summary>
    /// Takes the mesh while m_Renderer takes the material; OnEnable points both at the same
    /// component unless they are already set.
    /// </summary>
    internal MeshRenderer? m_Filter;
    internal MeshRenderer? m_Renderer;
    internal bool m_EnableMask;
    public Color m_BaseColor = new(1, 1, 1, 0);
    internal Color m_HightLightColor = Color.White;
    /// <summary>
    /// Read by OnEnable only while there is no spriteData. SetSprite does not write it, so it can
    /// differ from ShownSprite.
    /// </summary>
    internal string m_SpriteName = "";
    internal SpriteData? spriteData;
    SpriteMesh? m_Mesh;
    /// <summary>
    /// Set when the sprite changes between plain (4 vertices) and sliced (16); the next UpdateMesh
    /// then starts a new engine mesh.
    /// </summary>
    bool m_VertexCountDirty = true;
    /// <summary>
    /// 4 picks the depth-tested material and 8 the one that draws at any depth; SetSprite compares
    /// with exactly 4.
    /// </summary>
    public float zTestValue = 4f;

    public const string ZTestName = "_ZTest";
    public static readonly int s_ZTest = Shader.PropertyToID(ZTestName);
    static readonly int s_Mode = Shader.PropertyToID("_Mode");
    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

    /// <summary>The vertex data of the last rebuild.</summary>
    public SpriteMesh? MeshData => m_Mesh;

    /// <summary>The name of the sprite shown now ("" for the default sprite or none): what scripts read back.</summary>
    public string ShownSprite => spriteData?.SpriteName ?? "";

    /// <summary>The mesh sprite on a scene object, or none: how scripts reach one.</summary>
    public static MeshSprite? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<MeshSprite>();
    }

    /// <summary>
    /// Lets go of the references without unloading or destroying them, so that this copy's
    /// OnDestroy cannot take away what another component may still draw with.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        spriteData = null;
        m_Mesh = null;
        m_VertexCountDirty = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Renderer ??= SceneObject.GetComponent<MeshRenderer>();
        m_Filter ??= m_Renderer;
        // The cast drops the fraction, so a Z of 2.7 gives order -2. Z is read only here, so a
        // later move does not reorder the sprite.
        if (m_Renderer != null)
            m_Renderer.SortingOrder = -(int)Transform.LocalPosition.Z;
        // A template names its atlas sprite; without one the default sprite shows.
        if (spriteData == null && m_SpriteName.Length > 0)
            SetSprite(m_SpriteName);
        else if (spriteData == null || spriteData.SpriteName.Length == 0)
            SetSprite("");
    }

    public void Test() => SetSprite("main_play_bg2");

    public void TestNine() => SetSprite("main_play_bg");

    public void SetSprite(string spriteName)
    {
        spriteName ??= "";
        // An empty name means the default sprite; with no default either, whatever is shown stays.
        if (spriteName.Length == 0 && m_Sprite == null)
            return;
        spriteData ??= new SpriteData();
        // Must be read before SetSprite overwrites it. The |= below keeps a change still waiting
        // from a call that returned before UpdateMesh.
        bool wasSliced = spriteData.Sliced;
        spriteData.SetSprite(spriteName, m_Sprite, m_Size, m_AuoNativeSize);
        m_VertexCountDirty |= wasSliced != spriteData.Sliced;
        if (!IsAlive(m_Renderer))
            return;
        if (m_EffectMaterail == null)
        {
            // The depth state is part of the cached material's name, so the float set below is the
            // same for every sprite sharing that material.
            spriteData.LoadMaterial(m_EnableMask, m_FillDirection, zTestValue == 4f);
            m_Renderer.Material = spriteData.Material;
            if (spriteData.Material != null && spriteData.Material.HasProperty(ZTestName))
                spriteData.Material.SetFloat(ZTestName, zTestValue);
        }
        else
        {
            m_Renderer.Material = m_EffectMaterail;
            if (m_EffectMaterail.HasProperty("_MainTex") && spriteData.Sprite != null)
            {
                if (!IsAlive(spriteData.Sprite.Texture))
                {
                    UILog.Error(
                        "UI",
                        "sprite's texture is null ,m_SpriteName = "
                            + m_SpriteName
                            + ", go.name = "
                            + SceneObject.Name
                    );
                    return;
                }
                // The texture goes into this renderer's block, leaving the effect material itself
                // unchanged. An existing block is reused, which keeps the _Mode value set for the
                // mask.
                var block = m_Renderer.PropertyBlock ??= new MaterialPropertyBlock();
                block.SetTexture(s_MainTex, spriteData.Sprite.Texture);
            }
        }
        UpdateMesh();
    }

    public void SetFillAmount(float fillAmount)
    {
        m_FillAmount = fillAmount;
        UpdateMesh();
    }

    public void SetColor(Color color)
    {
        m_Color = color;
        UpdateMesh();
    }

    public void SetBaseColor(Color color)
    {
        m_BaseColor = color;
        UpdateMesh();
    }

    public void SetHightLightColor(Color color)
    {
        m_HightLightColor = color;
        UpdateMesh();
    }

    /// <summary>
    /// Without a living renderer only the value is stored, and the next SetSprite applies it.
    /// </summary>
    public void SetZTestState(bool zTest)
    {
        zTestValue = zTest ? 4f : 8f;
        if (!IsAlive(m_Renderer))
            return;
        if (m_EffectMaterail == null)
        {
            if (spriteData != null)
            {
                spriteData.LoadMaterial(m_EnableMask, m_FillDirection, zTest);
                m_Renderer.Material = spriteData.Material;
            }
        }
        else
            m_Renderer.Material = m_EffectMaterail;
        // With cached materials the swap has to come first: writing the float to the old one would
        // change depth testing for the other sprites using it.
        var shared = m_Renderer.Material;
        if (shared != null && shared.HasProperty(ZTestName))
            shared.SetFloat(ZTestName, zTestValue);
    }

    /// <summary>
    /// Returns without a living filter or a sprite, leaving the last mesh in place. Begin has to
    /// precede the fills, since it clears the channels they write and sets the vertex count that
    /// SetColor and Apply loop over.
    /// </summary>
    public virtual void UpdateMesh()
    {
        if (!IsAlive(m_Filter) || spriteData?.Sprite == null)
            return;
        m_Mesh ??= new SpriteMesh("MeshSpriteInstance");
        if (m_VertexCountDirty)
        {
            m_Mesh.Renew("MeshSpriteInstance");
            m_VertexCountDirty = false;
        }
        int count = spriteData.Sliced ? 16 : 4;
        if (m_Mesh.MeshVertexCount > count)
            UILog.Error(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "vertext count error,{0}  vertexCount: {1}  apply vertexCount={2}",
                    spriteData.Material?.Name,
                    m_Mesh.MeshVertexCount,
                    count
                )
            );
        m_Mesh.Begin(count);
        // A mask keeps the geometry whole and leaves the cutting to its material, which gets the
        // real amount through Uv2 below.
        float fill = m_EnableMask ? 1f : m_FillAmount;
        spriteData.FillVertices(m_Mesh, fill, m_FillDirection);
        // A disturbance of -1 tells FillUvs to leave out the extra channels, which only an effect
        // material receives.
        spriteData.FillUvs(
            m_Mesh,
            fill,
            m_FillDirection,
            m_EffectMaterail == null ? -1f : m_Disturbance,
            m_AddDisturbUV
        );
        m_Mesh.SetTriangles(
            spriteData.Sliced ? SpriteData.S_TrianglesSliced : SpriteData.S_Triangles
        );
        m_Mesh.SetColor(m_Color);
        if (m_EnableMask)
        {
            var baseColor = m_BaseColor.Linear;
            var highlight = m_HightLightColor.Linear;
            // The fill amount is a fraction, not a colour: it goes as it is.
            var fillData = new Vector2(m_FillAmount, baseColor.W);
            // Runs after FillUvs, so in mask mode Uv2 holds fill and base alpha whatever was there
            // before: a fill of 0.25 with the default base colour gives (0.25, 0).
            for (int i = 0; i < count; i++)
            {
                m_Mesh.Normals[i] = new Vector3(baseColor.X, baseColor.Y, baseColor.Z);
                m_Mesh.Tangents[i] = highlight;
                m_Mesh.Uv2[i] = fillData;
            }
            SetFillDirectionMode();
        }
        m_Mesh.Apply();
        // Assigned on each rebuild because Renew and Apply can both replace the engine mesh.
        m_Filter.Mesh = m_Mesh.Mesh;
    }

    void SetFillDirectionMode()
    {
        if (!IsAlive(m_Renderer))
            return;
        var block = m_Renderer.PropertyBlock ??= new MaterialPropertyBlock();
        // Horizontal and Vertical both send 1. The block belongs to this renderer, so sprites
        // sharing the material are not affected.
        block.SetFloat(s_Mode, m_FillDirection == FillDirection.Circle ? 0f : 1f);
    }

    /// <summary>
    /// Animated fields change without passing through a setter, so the mesh is rebuilt here; a
    /// changed m_SpriteName is not loaded by this.
    /// </summary>
    protected override void OnDidApplyAnimationProperties() => UpdateMesh();

    /// <summary>
    /// Returns the atlas sprite and destroys the mesh, but not the material, which other sprites
    /// may share through the cache.
    /// </summary>
    protected override void OnDestroy()
    {
        spriteData?.Unload();
        m_Mesh?.Destroy();
        base.OnDestroy();
    }
}
