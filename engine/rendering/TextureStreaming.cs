using System.Globalization;
using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>
/// Mip streaming: while it runs, each streamed texture keeps on the GPU only the levels the main camera needs of it
/// (the finest level that its largest renderer on screen can show), and all of them together fit the memory budget
/// and the budget of their category. A texture that needs finer levels gets them back a few at a time: each frame
/// uploads at most the upload buffer's size (one texture at least), so that no frame stalls on a burst of
/// uploads. Levels no camera needs are dropped only when the budget requires it, or always once
/// <see cref="DiscardUnusedMips"/> is set. Textures are taken in by a scan (when streaming starts, and at each
/// <see cref="ScanAllTextures"/>); the master texture limit still drops levels from every texture.
/// </summary>
public static class TextureStreaming
{
    const long MB = 1024 * 1024;

    static bool s_Enabled;
    static float s_Budget = 512f;
    static int s_UploadBuffer = 4;
    static readonly List<WeakReference<Texture2D>> s_Streamed = [];
    static readonly Dictionary<string, float> s_CategoryBudgets = new(StringComparer.Ordinal);
    static readonly Dictionary<Texture2D, int> s_Need = [];
    static readonly List<Texture2D> s_Scratch = [];
    static readonly List<Texture2D> s_Textures = [];
    static readonly Action s_Update = Update;

    static TextureStreaming() => Engine.AddResetHook(Reset);

    /// <summary>Whether streaming runs; starting it scans the loaded textures, stopping it gives them every level back.</summary>
    public static bool Enabled
    {
        get => s_Enabled;
        set
        {
            if (s_Enabled == value)
                return;
            s_Enabled = value;
            if (value)
            {
                RenderPipeline.BeginFrame += s_Update;
                ScanAllTextures();
            }
            else
            {
                RenderPipeline.BeginFrame -= s_Update;
                foreach (var t in Streamed())
                    t.StreamedDrop = 0;
                s_Streamed.Clear();
            }
        }
    }

    /// <summary>Megabytes that the streamed textures' levels may take together on the GPU; never below 0.</summary>
    public static float MemoryBudget
    {
        get => s_Budget;
        set => s_Budget = float.IsFinite(value) ? Math.Max(0f, value) : s_Budget;
    }

    /// <summary>Megabytes of levels uploaded a frame at most, 2 to 2047 (4 by default).</summary>
    public static int AsyncUploadBufferSize
    {
        get => s_UploadBuffer;
        set => s_UploadBuffer = Math.Clamp(value, 2, 2047);
    }

    /// <summary>Whether levels that no camera needs are dropped also while the budget has room for them.</summary>
    public static bool DiscardUnusedMips { get; set; }

    /// <summary>Sets the budget in megabytes of one category of textures (<see cref="Texture2D.StreamingCategory"/>).</summary>
    public static void SetCategoryBudget(string category, float megabytes)
    {
        ArgumentNullException.ThrowIfNull(category);
        if (!float.IsFinite(megabytes) || megabytes < 0f)
            throw new ArgumentOutOfRangeException(
                nameof(megabytes),
                $"texture streaming: budget {megabytes} MB for \"{category}\" is not 0 or more"
            );
        s_CategoryBudgets[category] = megabytes;
    }

    /// <summary>The categories given a budget, in megabytes.</summary>
    public static IReadOnlyDictionary<string, float> CategoryBudgets => s_CategoryBudgets;

    /// <summary>Textures streamed now.</summary>
    public static int StreamedCount => Streamed().Count;

    /// <summary>Bytes the streamed textures hold on the GPU now (finest resident level, four a texel).</summary>
    public static long StreamedBytes => SumBytes(Streamed(), null);

    /// <summary>Bytes uploaded by the last frame's streaming.</summary>
    public static long UploadedBytes { get; private set; }

    /// <summary>Takes every loaded texture with pixels into streaming; textures made later wait for the next scan.</summary>
    public static void ScanAllTextures()
    {
        if (!s_Enabled)
            return;
        var known = new HashSet<Texture2D>(Streamed());
        foreach (var t in Texture2D.Loaded.ToList())
            if (t.CanStream && known.Add(t))
                s_Streamed.Add(new WeakReference<Texture2D>(t));
    }

    /// <summary>Lines that say the budgets and what each holds now, for the log.</summary>
    public static IReadOnlyList<string> DescribeBudgets()
    {
        var inv = CultureInfo.InvariantCulture;
        var streamed = Streamed();
        var lines = new List<string>
        {
            string.Create(
                inv,
                $"texture streaming: budget {s_Budget:0.##} MB, {SumBytes(streamed, null) / (double)MB:0.##} MB in {streamed.Count} textures, upload buffer {s_UploadBuffer} MB"
            ),
        };
        foreach (
            var (category, budget) in s_CategoryBudgets.OrderBy(p => p.Key, StringComparer.Ordinal)
        )
        {
            int n = 0;
            foreach (var t in streamed)
                if (t.StreamingCategory == category)
                    n++;
            lines.Add(
                string.Create(
                    inv,
                    $"texture streaming: category \"{category}\" budget {budget:0.##} MB, {SumBytes(streamed, category) / (double)MB:0.##} MB in {n} textures"
                )
            );
        }
        return lines;
    }

    /// <summary>One step: the levels the main camera needs, fitted to the budgets, uploaded within the buffer.</summary>
    public static void Update()
    {
        UploadedBytes = 0;
        if (!s_Enabled)
            return;
        var streamed = Streamed();
        if (streamed.Count == 0)
            return;
        MeasureNeed();
        // The level each texture should hold: what the camera needs, or, unseen, what it holds (all of them being
        // dropped when unused levels go).
        var target = new Dictionary<Texture2D, int>(streamed.Count);
        foreach (var t in streamed)
        {
            int coarsest = t.GpuMipCount - 1;
            target[t] =
                s_Need.TryGetValue(t, out int need) ? Math.Min(need, coarsest)
                : DiscardUnusedMips ? coarsest
                : t.StreamedDrop;
        }
        foreach (var (category, budget) in s_CategoryBudgets)
            Fit(streamed, target, category, (long)(budget * MB));
        Fit(streamed, target, null, (long)(s_Budget * MB));
        // Dropping levels frees memory at once; finer levels wait their turn in the upload buffer.
        long buffer = (long)s_UploadBuffer * MB;
        s_Scratch.Clear();
        foreach (var t in streamed)
        {
            int want = target[t];
            if (want > t.StreamedDrop)
                t.StreamedDrop = want;
            else if (want < t.StreamedDrop)
                s_Scratch.Add(t);
        }
        s_Scratch.Sort((a, b) => target[a].CompareTo(target[b]));
        foreach (var t in s_Scratch)
        {
            long bytes = Texture2D.BytesAt(t.Width, t.Height, target[t]);
            if (UploadedBytes > 0 && UploadedBytes + bytes > buffer)
                break;
            t.StreamedDrop = target[t];
            UploadedBytes += bytes;
        }
    }

    // Drops one more level from the largest texture (the unseen ones first) until the textures of the category
    // fit its budget.
    static void Fit(
        List<Texture2D> streamed,
        Dictionary<Texture2D, int> target,
        string? category,
        long budget
    )
    {
        long total = 0;
        foreach (var t in streamed)
            if (category == null || t.StreamingCategory == category)
                total += Texture2D.BytesAt(t.Width, t.Height, target[t]);
        while (total > budget)
        {
            Texture2D? pick = null;
            long pickBytes = 0;
            bool pickSeen = true;
            foreach (var t in streamed)
            {
                if (category != null && t.StreamingCategory != category)
                    continue;
                int drop = target[t];
                if (drop >= t.GpuMipCount - 1)
                    continue;
                long bytes = Texture2D.BytesAt(t.Width, t.Height, drop);
                bool seen = s_Need.ContainsKey(t);
                if (pick == null || (pickSeen && !seen) || (pickSeen == seen && bytes > pickBytes))
                {
                    pick = t;
                    pickBytes = bytes;
                    pickSeen = seen;
                }
            }
            if (pick == null)
                return;
            int next = target[pick] + 1;
            total += Texture2D.BytesAt(pick.Width, pick.Height, next) - pickBytes;
            target[pick] = next;
        }
    }

    // The finest level each texture of a drawn renderer can show on the main camera: one texel a pixel across the
    // renderer's on-screen size, the texture covering the renderer once.
    static void MeasureNeed()
    {
        s_Need.Clear();
        var camera = Camera.Main;
        if (!EngineObject.IsAlive(camera))
            return;
        var eye = camera!.Transform.Position;
        var forward = camera.Transform.Forward;
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        float screen = Math.Max(1, Device.ScreenHeight);
        foreach (var r in Renderer.MeshRenderersForStreaming)
        {
            if (!EngineObject.IsAlive(r) || !r.IsActiveAndEnabled || !EngineObject.IsAlive(r.Mesh))
                continue;
            var bounds = r.Bounds;
            float radius = bounds.Extents.Length();
            var toCentre = bounds.Center - eye;
            float distance = toCentre.Length();
            // Wholly behind the camera: not on screen.
            if (distance > radius && Vector3.Dot(toCentre, forward) < -radius)
                continue;
            float pixels = distance <= radius ? screen : radius / (distance * tanHalf) * screen;
            s_Textures.Clear();
            foreach (var m in r.Materials)
                if (EngineObject.IsAlive(m))
                    m.CollectTextures(s_Textures);
            foreach (var t in s_Textures)
            {
                float texelsPerPixel = Math.Max(t.Width, t.Height) / Math.Max(1f, pixels);
                int level = texelsPerPixel <= 1f ? 0 : (int)MathF.Floor(MathF.Log2(texelsPerPixel));
                s_Need[t] = s_Need.TryGetValue(t, out int had) ? Math.Min(had, level) : level;
            }
        }
    }

    static long SumBytes(List<Texture2D> textures, string? category)
    {
        long total = 0;
        foreach (var t in textures)
            if (category == null || t.StreamingCategory == category)
                total += Texture2D.BytesAt(t.Width, t.Height, t.StreamedDrop);
        return total;
    }

    static List<Texture2D> Streamed()
    {
        var live = new List<Texture2D>(s_Streamed.Count);
        for (int i = s_Streamed.Count - 1; i >= 0; i--)
        {
            if (s_Streamed[i].TryGetTarget(out var t) && EngineObject.IsAlive(t))
                live.Add(t);
            else
                s_Streamed.RemoveAt(i);
        }
        live.Reverse();
        return live;
    }

    static void Reset()
    {
        Enabled = false;
        s_Budget = 512f;
        s_UploadBuffer = 4;
        DiscardUnusedMips = false;
        s_CategoryBudgets.Clear();
        s_Need.Clear();
        UploadedBytes = 0;
    }
}
