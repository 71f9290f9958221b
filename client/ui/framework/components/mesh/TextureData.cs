using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Components;

/// <summary>The texture a mesh texture shows, its quad size and its shared material; writes the quad.</summary>
public sealed class TextureData
{
    // Keyed by the texture's identity as well as its name: "a/icon" and "b/icon" never share a material.
    static readonly Dictionary<(int, int), Material> s_Materials = new(1);
    static readonly int[] s_Triangles = [0, 1, 3, 3, 2, 0];

    internal Texture2D? Texture;
    internal string TextureName = "";
    internal Material? Material;
    bool m_AddDisturbUV;
    float m_Disturbance;
    Vector2 m_Size;

    // Whether the shown texture came from the loader (and so goes back to it).
    bool m_Loaded;

    public Vector2 Size => m_Size;

    public void SetTexture(
        string? textureName,
        Texture2D? defaultTexture,
        Vector2 size,
        bool autoSize,
        bool addDisturbUV,
        float disturbance
    )
    {
        var previous = m_Loaded ? Texture : null;
        Texture = defaultTexture;
        bool loaded = false;
        if (!string.IsNullOrEmpty(textureName))
        {
            Texture = UIAssetLoader.Instance.LoadTexture(textureName);
            loaded = Texture != null;
        }
        m_Disturbance = disturbance;
        m_Size = size;
        m_AddDisturbUV = addDisturbUV;
        // The texture shown before goes back once another has replaced it (or none shows any more).
        if (previous != null)
            UIAssetLoader.Instance.UnloadAsset(previous);
        m_Loaded = loaded;
        if (Texture == null)
            return;
        TextureName = textureName ?? "";
        if (autoSize)
            m_Size = new Vector2(
                MathF.Max(size.X, Texture.Width),
                MathF.Max(size.Y, Texture.Height)
            );
    }

    public void LoadMaterial(bool isMask)
    {
        if (Texture == null)
            return;
        var name = Texture.Name;
        if (
            EngineObject.IsAlive(Material)
            && Material.Name == name
            && ReferenceEquals(Material.MainTexture, Texture)
        )
            return;
        var key = (UIRuntimeTools.GetHashCode(name), Texture.InstanceId);
        if (!s_Materials.TryGetValue(key, out var material) || !EngineObject.IsAlive(material))
        {
            ForgetMaterialsOfDeadTextures();
            var template = UIAssetLoader.Instance.GetMeshSpriteMat();
            if (template == null)
            {
                Material = null;
                return;
            }
            material = SpareMaterials.Take(template, name);
            s_Materials[key] = material;
        }
        if (material.MainTexture == null)
        {
            material.MainTexture = Texture;
            material.SetTexture("_MainTex", Texture);
        }
        Material = material;
    }

    static readonly List<(int, int)> s_DeadKeys = [];

    // A material made for a texture that is gone (its last user let it go, a reboot loading it anew) draws nothing
    // again: it goes before a new one is made, so that the cache keeps only what can still be drawn.
    static void ForgetMaterialsOfDeadTextures()
    {
        foreach (var (key, material) in s_Materials)
            if (!EngineObject.IsAlive(material) || !EngineObject.IsAlive(material.MainTexture))
                s_DeadKeys.Add(key);
        foreach (var key in s_DeadKeys)
        {
            if (s_Materials.Remove(key, out var material))
                SpareMaterials.Give(material);
        }
        s_DeadKeys.Clear();
    }

    public void FillVertices(SpriteMesh mesh, float fillAmount)
    {
        float w = m_Size.X,
            h = m_Size.Y;
        var p = mesh.Positions;
        p[0] = new Vector3(-w / 2, -h / 2, 0);
        p[1] = new Vector3(-w / 2, h / 2, 0);
        p[2] = new Vector3((fillAmount - 0.5f) * w, -h / 2, 0);
        p[3] = new Vector3((fillAmount - 0.5f) * w, h / 2, 0);
        mesh.SetTriangles(s_Triangles);
    }

    public void FillUvs(SpriteMesh mesh, float fillAmount)
    {
        var uv = mesh.Uv0;
        uv[0] = new Vector2(0, 0);
        uv[1] = new Vector2(0, 1);
        uv[2] = new Vector2(fillAmount, 0);
        uv[3] = new Vector2(fillAmount, 1);
        if (!m_AddDisturbUV)
            return;
        for (int i = 0; i < 4; i++)
        {
            mesh.Uv1[i] = new Vector2(0, fillAmount);
            mesh.Uv2[i] = new Vector2(0, 1);
            mesh.Uv3[i] = new Vector2(m_Disturbance, 1);
        }
    }

    public void Unload()
    {
        var texture = Texture;
        if (m_Loaded && texture != null)
            UIAssetLoader.Instance.UnloadAsset(texture);
        m_Loaded = false;
        Texture = null;
        // The last icon to show a texture takes its material with it.
        if (texture != null && !EngineObject.IsAlive(texture))
            ForgetMaterialsOfDeadTextures();
    }
}
