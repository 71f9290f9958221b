using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering.VirtualTexturing;

/// <summary>
/// The virtual texture's pages: the atlas is an array of pages, one slice each, that keeps the pages used most
/// lately; the page table (a texel per page of the terrain) tells the terrain's shader which slice holds a page.
/// A page holds the ground there, the terrain's materials baked on the GPU by the bake material when the terrain
/// has them, with what the decals paint over it (baked on the CPU from the decal manager's grid; their coverage in
/// alpha), compressed into BC7 blocks unless the settings say not to.
/// </summary>
public sealed class VirtualTexturePageCache : IDisposable
{
    readonly int m_TileSize;
    readonly int m_PageSize;
    readonly int m_PagesPerSide;
    readonly float m_WorldSize;
    readonly int[] m_SlotPage;
    readonly long[] m_SlotUse;
    readonly Dictionary<int, int> m_PageSlot = [];
    readonly HashSet<int> m_Stale = [];
    readonly byte[] m_TableBytes;
    readonly byte[] m_PageBytes;
    readonly List<int> m_Decals = [];
    readonly Dictionary<Texture2D, byte[]> m_TexturePixels = [];
    readonly bool m_Compress;
    readonly byte[] m_Blocks;
    RenderTexture? m_BakeTarget;
    long m_Tick;

    static readonly int s_PageRect = Shader.PropertyToID("_VTPageRect");

    public VirtualTexturePageCache(VirtualTextureResources resources, float worldSize)
    {
        ArgumentNullException.ThrowIfNull(resources);
        m_TileSize = resources.TileSize;
        m_PageSize = m_TileSize + 2 * VirtualTextureInfo.BorderSize;
        m_PagesPerSide = resources.PageTableSize;
        m_WorldSize = worldSize;
        m_SlotPage = new int[resources.AtlasPages];
        Array.Fill(m_SlotPage, -1);
        m_SlotUse = new long[resources.AtlasPages];
        // Blocks need whole 4 × 4 texel groups.
        m_Compress = resources.Compress && m_PageSize % 4 == 0;
        m_Blocks = m_Compress ? new byte[m_PageSize * m_PageSize] : [];
        Atlas = new Texture2DArray(
            m_PageSize,
            m_PageSize,
            resources.AtlasPages,
            m_Compress ? TextureFormat.BC7 : TextureFormat.RGBA8,
            mipmaps: false,
            linear: false,
            name: "VT atlas"
        )
        {
            Wrap = WrapMode.Clamp,
            Filter = FilterMode.Bilinear,
        };
        PageTable = new Texture2D(m_PagesPerSide, m_PagesPerSide, "VT page table")
        {
            Filter = FilterMode.Point,
            Wrap = WrapMode.Clamp,
            IsLinear = true,
        };
        m_TableBytes = new byte[m_PagesPerSide * m_PagesPerSide * 4];
        PageTable.SetPixels(m_TableBytes);
        m_PageBytes = new byte[m_PageSize * m_PageSize * 4];
    }

    /// <summary>
    /// The material that bakes the terrain's materials into a page (the pass keeps it fed with the terrain's
    /// textures), or none while the terrain has none to bake: pages then hold the decals alone.
    /// </summary>
    public Material? Ground { get; set; }

    /// <summary>The pages in the atlas, one a slice, border included, in BC7 blocks or as RGBA8.</summary>
    public Texture2DArray Atlas { get; }

    /// <summary>
    /// A texel a page: red and green the slice (low and high byte), blue 255 when the page is there, alpha 255 when
    /// it holds the ground's materials (128 when the decals alone).
    /// </summary>
    public Texture2D PageTable { get; }

    /// <summary>Pages along each side of the terrain.</summary>
    public int PagesPerSide => m_PagesPerSide;

    /// <summary>The edge of a page in texels, border included.</summary>
    public int PageSize => m_PageSize;

    /// <summary>Metres of terrain a page covers along each side.</summary>
    public float PageWorldSize => m_WorldSize / m_PagesPerSide;

    /// <summary>Pages the atlas holds at once.</summary>
    public int Capacity => m_SlotPage.Length;

    /// <summary>Pages held in the atlas.</summary>
    public int ResidentCount => m_PageSlot.Count;

    /// <summary>Pages baked since the cache was made.</summary>
    public long PagesBaked { get; private set; }

    /// <summary>The page index (z times pages a side, plus x) of a ground position, or -1 off the terrain.</summary>
    public int PageAt(float x, float z)
    {
        int px = (int)MathF.Floor(x / PageWorldSize);
        int pz = (int)MathF.Floor(z / PageWorldSize);
        if (px < 0 || pz < 0 || px >= m_PagesPerSide || pz >= m_PagesPerSide)
            return -1;
        return pz * m_PagesPerSide + px;
    }

    /// <summary>Whether the page is in the atlas, up to date.</summary>
    public bool IsResident(int page) => m_PageSlot.ContainsKey(page) && !m_Stale.Contains(page);

    /// <summary>Marks the page used now, so that it is kept over pages unused for longer; false when not held.</summary>
    public bool Touch(int page)
    {
        if (!m_PageSlot.TryGetValue(page, out int slot))
            return false;
        m_SlotUse[slot] = m_Tick;
        return !m_Stale.Contains(page);
    }

    /// <summary>Starts a new frame of use.</summary>
    public void NextFrame() => m_Tick++;

    /// <summary>
    /// Bakes the page into the atlas (into a free slice, or the one used least lately but not this frame); false
    /// when every slice was used this frame.
    /// </summary>
    public bool Request(int page, DecalManager? decals)
    {
        if (!m_PageSlot.TryGetValue(page, out int slot))
        {
            slot = FreeSlot();
            if (slot < 0)
                return false;
            if (m_SlotPage[slot] >= 0)
            {
                m_PageSlot.Remove(m_SlotPage[slot]);
                m_Stale.Remove(m_SlotPage[slot]);
                WriteEntry(m_SlotPage[slot], -1);
            }
            m_SlotPage[slot] = page;
            m_PageSlot.Add(page, slot);
            WriteEntry(page, slot);
        }
        m_Stale.Remove(page);
        m_SlotUse[slot] = m_Tick;
        Bake(page, slot, decals);
        return true;
    }

    int FreeSlot()
    {
        int best = -1;
        long oldest = long.MaxValue;
        for (int s = 0; s < m_SlotPage.Length; s++)
        {
            if (m_SlotPage[s] < 0)
                return s;
            if (m_SlotUse[s] < m_Tick && m_SlotUse[s] < oldest)
            {
                oldest = m_SlotUse[s];
                best = s;
            }
        }
        return best;
    }

    /// <summary>Marks the held pages under a ground rectangle (min x, min z, max x, max z) to be baked again.</summary>
    public void Invalidate(Vector4 area)
    {
        // A page's border reaches into its neighbours' ground.
        float pad = PageWorldSize * VirtualTextureInfo.BorderSize / m_TileSize;
        int x0 = (int)MathF.Floor((area.X - pad) / PageWorldSize);
        int z0 = (int)MathF.Floor((area.Y - pad) / PageWorldSize);
        int x1 = (int)MathF.Floor((area.Z + pad) / PageWorldSize);
        int z1 = (int)MathF.Floor((area.W + pad) / PageWorldSize);
        foreach (int page in m_PageSlot.Keys)
        {
            int px = page % m_PagesPerSide,
                pz = page / m_PagesPerSide;
            if (px >= x0 && px <= x1 && pz >= z0 && pz <= z1)
                m_Stale.Add(page);
        }
    }

    /// <summary>Marks every held page to be baked again.</summary>
    public void InvalidateAll()
    {
        foreach (int page in m_PageSlot.Keys)
            m_Stale.Add(page);
    }

    void WriteEntry(int page, int slot, bool ground = false)
    {
        int i = page * 4;
        m_TableBytes[i] = (byte)(slot < 0 ? 0 : slot & 255);
        m_TableBytes[i + 1] = (byte)(slot < 0 ? 0 : slot >> 8);
        m_TableBytes[i + 2] = (byte)(slot < 0 ? 0 : 255);
        m_TableBytes[i + 3] = (byte)(ground ? 255 : 128);
        PageTable.SetPixels(m_TableBytes);
    }

    /// <summary>Pages baked with the ground's materials since the cache was made.</summary>
    public long GroundPagesBaked { get; private set; }

    byte[]? m_GroundBytes;

    // The ground of the page from the bake material, into a page-sized target read back at once.
    byte[]? BakeGround(float x0, float z0, float texel)
    {
        var bake = Ground;
        if (!EngineObject.IsAlive(bake))
            return null;
        m_BakeTarget ??= new RenderTexture(m_PageSize, m_PageSize) { Name = "VT page bake" };
        bake!.SetVector(s_PageRect, new Vector4(x0, z0, texel, 0f));
        RenderTexture.Blit(null, m_BakeTarget, bake);
        // Into a page kept for it: pages bake while the player walks, and each read would be a page of garbage.
        m_GroundBytes ??= new byte[m_PageBytes.Length];
        return m_BakeTarget.ReadPixels(m_GroundBytes) ? m_GroundBytes : null;
    }

    void Bake(int page, int slot, DecalManager? decals)
    {
        Array.Clear(m_PageBytes);
        float texel = PageWorldSize / m_TileSize;
        int border = VirtualTextureInfo.BorderSize;
        float x0 = (page % m_PagesPerSide) * PageWorldSize - border * texel;
        float z0 = (page / m_PagesPerSide) * PageWorldSize - border * texel;
        float span = m_PageSize * texel;
        var ground = BakeGround(x0, z0, texel);
        if (decals != null)
        {
            // The pass culls a frame's pages on the workers ahead; a page it did not is culled here.
            if (!decals.TakeCulled(page, m_Decals))
                decals.Query(new Vector4(x0, z0, x0 + span, z0 + span), m_Decals);
            foreach (int index in m_Decals)
                Paint(decals.Decals[index], decals.DecalObbs[index], x0, z0, texel);
        }
        if (ground != null)
        {
            // The decals over the ground in colour; their coverage stays in alpha, for the shader's near ground.
            for (int i = 0; i < m_PageBytes.Length; i += 4)
            {
                int a = m_PageBytes[i + 3];
                for (int c = 0; c < 3; c++)
                    m_PageBytes[i + c] = (byte)(
                        (ground[i + c] * (255 - a) + m_PageBytes[i + c] * a + 127) / 255
                    );
            }
            GroundPagesBaked++;
        }
        if (m_Compress)
        {
            PageCompressor.Compress(m_PageBytes, m_PageSize, m_PageSize, m_Blocks);
            Atlas.SetSlice(slot, m_Blocks);
        }
        else
            Atlas.SetSlice(slot, m_PageBytes);
        WriteEntry(page, slot, ground != null);
        PagesBaked++;
    }

    void Paint(Decalproxy decal, DecalObb box, float x0, float z0, float texel)
    {
        var material = decal.DecalMaterial;
        if (!EngineObject.IsAlive(material))
            return;
        var tint = material.Color;
        var texture = material.MainTexture;
        byte[]? pixels = null;
        if (EngineObject.IsAlive(texture) && !m_TexturePixels.TryGetValue(texture, out pixels))
            m_TexturePixels[texture] = pixels = texture.GetPixels();
        // The ground point's place across the box's x and z half-axes, seen from above.
        var ax = new Vector2(box.AxisX.X, box.AxisX.Z);
        var az = new Vector2(box.AxisZ.X, box.AxisZ.Z);
        float axLen = ax.LengthSquared(),
            azLen = az.LengthSquared();
        if (axLen < 1e-8f || azLen < 1e-8f)
            return;
        var c = new Vector2(box.Center.X, box.Center.Z);
        var f = box.Footprint;
        int tx0 = Math.Max(0, (int)MathF.Floor((f.X - x0) / texel));
        int tz0 = Math.Max(0, (int)MathF.Floor((f.Y - z0) / texel));
        int tx1 = Math.Min(m_PageSize - 1, (int)MathF.Ceiling((f.Z - x0) / texel));
        int tz1 = Math.Min(m_PageSize - 1, (int)MathF.Ceiling((f.W - z0) / texel));
        for (int tz = tz0; tz <= tz1; tz++)
        for (int tx = tx0; tx <= tx1; tx++)
        {
            var d = new Vector2(x0 + (tx + 0.5f) * texel, z0 + (tz + 0.5f) * texel) - c;
            float u = Vector2.Dot(d, ax) / axLen,
                v = Vector2.Dot(d, az) / azLen;
            if (u < -1f || u > 1f || v < -1f || v > 1f)
                continue;
            float r = tint.R,
                g = tint.G,
                b = tint.B,
                a = tint.A;
            if (pixels != null)
            {
                int w = texture!.Width,
                    h = texture.Height;
                int sx = Math.Clamp((int)((u * 0.5f + 0.5f) * w), 0, w - 1);
                int sy = Math.Clamp((int)((v * 0.5f + 0.5f) * h), 0, h - 1);
                int si = (sy * w + sx) * 4;
                r *= pixels[si] / 255f;
                g *= pixels[si + 1] / 255f;
                b *= pixels[si + 2] / 255f;
                a *= pixels[si + 3] / 255f;
            }
            else
            {
                // Without a picture a decal is a soft round spot.
                float rr = u * u + v * v;
                a *= Math.Clamp((1f - rr) * 4f, 0f, 1f);
            }
            if (a <= 0f)
                continue;
            int i = (tz * m_PageSize + tx) * 4;
            float below = m_PageBytes[i + 3] / 255f;
            float outA = a + below * (1f - a);
            m_PageBytes[i] = Blend(m_PageBytes[i], r, a, below, outA);
            m_PageBytes[i + 1] = Blend(m_PageBytes[i + 1], g, a, below, outA);
            m_PageBytes[i + 2] = Blend(m_PageBytes[i + 2], b, a, below, outA);
            m_PageBytes[i + 3] = (byte)MathF.Round(outA * 255f);
        }
    }

    static byte Blend(byte under, float over, float a, float belowA, float outA)
    {
        float value = (over * a + under / 255f * belowA * (1f - a)) / MathF.Max(outA, 1e-5f);
        return (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
    }

    /// <summary>Lets go of the atlas and the page table.</summary>
    public void Dispose()
    {
        if (EngineObject.IsAlive(Atlas))
            EngineObject.Destroy(Atlas);
        if (EngineObject.IsAlive(PageTable))
            EngineObject.Destroy(PageTable);
        if (EngineObject.IsAlive(m_BakeTarget))
            EngineObject.Destroy(m_BakeTarget!);
        m_BakeTarget = null;
        m_PageSlot.Clear();
        m_TexturePixels.Clear();
    }
}
