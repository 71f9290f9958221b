/*
 * Holds the native culling buffers and prepared materials that one kind of instanced scenery
 * needs, and picks the material and shader pass for a draw. Buffers, draw records and property
 * blocks are flat tables of twelve pass blocks by four levels, and each block's output record
 * points into the other tables. A cull starts with PrepareCullMainThread, which refreshes level
 * distances when the bias changed and prepares passes and opaque materials when needed;
 * GetMaterialAndShaderPass then reads those results. FlushCustomProperty fills the property blocks
 * of a pass's levels. Destroying the object frees the buffers, the material copies and the wind
 * block.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.HIMR;

/// <summary>One level of detail of the scenery: its mesh and the distance up to which it is used.</summary>
public sealed class InstancedMeshLOD
{
    /// <summary>
    /// May be null or destroyed; batch extraction and drawing then skip this level and carry on
    /// with the others.
    /// </summary>
    public Mesh? mesh;

    /// <summary>Metres up to which the level is used, before the engine's level-of-detail bias.</summary>
    public float maxDistance = 100f;
}

/// <summary>A texture with its UV distribution metric, kept for texture streaming.</summary>
public sealed class TextureStreamingData
{
    internal Texture2D? texture2D;
    internal float uvDistributionMetric;

    /// <summary>
    /// Metrics less than 0.01 apart count as the same: for one texture, 1.000 and 1.005 match while
    /// 1.00 and 1.02 do not.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is TextureStreamingData o
        && ReferenceEquals(texture2D, o.texture2D)
        && MathF.Abs(uvDistributionMetric - o.uvDistributionMetric) < 0.01f;

    /// <summary>
    /// Hashes the texture alone. Equal entries may differ slightly in the metric, so mixing it in
    /// would give equal objects different hashes.
    /// </summary>
    public override int GetHashCode() => texture2D?.InstanceId ?? 0;
}

/// <summary>
/// Everything the blocks of one kind of scenery share: the mesh levels, materials, impostor and shadow proxy, the
/// level limits and the shadow and dither options. At run time it also owns what culling and drawing its group
/// need: the output records and run lists of every pass block, a property block per pass block and level, the
/// shader passes, and the opaque copies of alpha-tested materials.
/// </summary>
public sealed unsafe partial class SharedRendererData : EngineObject
{
    public const int kMaxLodCount = 4;
    public const int kMaxShadowPassCount = 10;
    public const int kMaxPassCount = 12;
    /// <summary>
    /// Shadow slices take blocks 0 to 9, so raising kMaxShadowPassCount means moving this index,
    /// the opaque one and kMaxPassCount as well.
    /// </summary>
    public const int kPreDepthPassIndex = 10;
    public const int kOpaquePassIndex = 11;
    public const string kDitherKeyword = "_DITHER_LOD";
    public const string kAlphaTestKeyword = "_ALPHATEST_ON";
    /// <summary>
    /// 12 blocks of 4 levels make 48 slots; block 11, level 2 is slot 46. The literal 4 in the
    /// index sums below must stay equal to kMaxLodCount.
    /// </summary>
    const int Slots = kMaxPassCount * kMaxLodCount;

    static readonly int s_LodViewZConstant = Shader.PropertyToID("_LodViewZConstant");
    static readonly int s_LodViewZCompare = Shader.PropertyToID("_LodViewZCompare");
    static readonly int s_LodViewOrigin0 = Shader.PropertyToID("_LodViewOrigin0");
    static readonly int s_LodViewOrigin1 = Shader.PropertyToID("_LodViewOrigin1");

    public int layer;
    public InstancedMeshLOD[] meshLOD = [];
    public Material[] materials = [];
    internal Template? treePrefab;
    internal List<TextureStreamingData> textureStreamingData = [];
    internal int minLOD = -1;
    internal int maxLOD = -1;
    internal bool useImposter;
    internal Material? imposterMaterial;
    internal ShadowCastingMode castShadows = ShadowCastingMode.On;
    internal bool useShadowProxy;
    internal InstancedMeshLOD[] shadowProxyLOD = [];
    internal Material? proxyMaterial;
    /// <summary>
    /// First proxy level drawn with the opaque proxy material; a negative value means none. With 2,
    /// levels 2 and up use it, provided the proxy material is alpha-tested.
    /// </summary>
    internal int proxyLODForceOpaque = -1;
    internal int minProxyLOD = -1;
    internal int maxProxyLOD = -1;
    internal bool ditheredLODFade;
    internal bool ditheredShadowLOD;
    internal bool enableDepthPrepass = true;
    internal bool runtimeDisableDepthPrepass;

    // Run-time state.
    internal MaterialPropertyBlock propertySheet = new();
    /// <summary>
    /// These tables hold one list pointer per slot. This object owns both the tables and the lists.
    /// </summary>
    internal UnsafeList<nint>** m_rangeBuffers;
    internal UnsafeList<nint>** m_rangeInvBuffers;
    internal UnsafeList<nint>** m_rangeEnvBuffers;
    internal UnsafeList<uint>** m_rangeSizes;
    internal readonly MaterialPropertyBlock[] m_PropertyBlocks = new MaterialPropertyBlock[Slots];
    /// <summary>
    /// Starts true so that the first FlushCustomProperty copies the shared sheet; Flush clears it
    /// and GetSharedPropertyBlock sets it again.
    /// </summary>
    internal bool m_SharedProperyUsed = true;
    internal uint* m_totalInstanceCountss;
    internal InstanceRunRecord* InstanceRanges;
    /// <summary>
    /// Doubles as the sign that the native buffers exist: AllocBuffers, FreeBuffers and
    /// BuffersAllocated test only this pointer.
    /// </summary>
    internal CullingJobOutput* m_JobOutputs;
    bool shadersAndMaterialsPrepared;
    int[] forwardShaderPass = [];
    int[] shadowcastShaderPass = [];
    int[] depthOnlyShaderPass = [];
    int shadowProxyShaderPass = -1;
    int imposterShaderPass = -1;
    int imposterDepthPass = -1;
    /// <summary>
    /// Also true for materials without the alpha-test keyword while level fading dithers. Sized
    /// only when the depth pre-pass is enabled, so readers check the length first.
    /// </summary>
    bool[] isMaterialAlphaTest = [];
    /// <summary>
    /// An entry is either a copy made here or the source material itself, and unloading has to tell
    /// the two apart.
    /// </summary>
    Material?[] materialsOpaque = [];
    Material? imposterMaterialOpaque;
    Material? proxyMaterialOpaque;
    internal bool hasAlphaTest;
    internal bool isProxyMaterialAlphaTest;
    internal bool shadowHasAlphaTest;
    /// <summary>
    /// Squared end distance of each level; the entries stay at -1 until InitLodDistances runs with
    /// dithering in force.
    /// </summary>
    internal readonly float[] lodSqDistances = [-1f, -1f, -1f, -1f];
    internal int groupIndex = -1;
    Wrapper<TreeWind>? m_TreeWindCB;
    bool m_TreeWindUpdated;
    /// <summary>
    /// NaN differs from every number, so until a bias has been stored the comparison in
    /// PrepareCullMainThread asks for the distances.
    /// </summary>
    float m_LastLodbias = float.NaN;
    internal bool shadowCastingStatic = true;

    public SharedRendererData(string name)
        : base(name) => AllocBuffers();

    /// <summary>
    /// The group's option and the global switch must both be on. Material keywords and distances
    /// are derived from this, so OnDitherSwitchChanged has to follow a change of the switch.
    /// </summary>
    public bool ShouldDitherLODFade => ditheredLODFade && DitherFadeSwitch.s_EnableDither;

    public bool ShouldDitherShadowLODFade => ditheredShadowLOD && DitherFadeSwitch.s_EnableDither;

    public bool BuffersAllocated => m_JobOutputs != null;

    /// <summary>The output records of pass block <paramref name="block"/>.</summary>
    public CullingJobOutput* GetOutput(int block) => m_JobOutputs + block;

    /// <summary>The draw record of a pass block and level.</summary>
    public InstanceRunRecord* GetRecord(int block, int lod) => InstanceRanges + 4 * block + lod;

    /// <summary>
    /// The level must be below 4: block 0, level 4 would give slot 4, which belongs to block 1.
    /// </summary>
    public MaterialPropertyBlock GetPropertyBlock(int block, int lod) =>
        m_PropertyBlocks[4 * block + lod];

    // ---- buffers ----

    internal void AllocBuffers()
    {
        // A repeated call keeps the existing buffers; allocating again would lose the only
        // pointers to them.
        if (m_JobOutputs != null)
            return;
        m_JobOutputs = (CullingJobOutput*)
            NativeMemory.AllocZeroed((nuint)(kMaxPassCount * sizeof(CullingJobOutput)));
        InstanceRanges = (InstanceRunRecord*)
            NativeMemory.AllocZeroed((nuint)(Slots * sizeof(InstanceRunRecord)));
        m_rangeBuffers = (UnsafeList<nint>**)
            NativeMemory.AllocZeroed((nuint)(Slots * sizeof(nint)));
        m_rangeInvBuffers = (UnsafeList<nint>**)
            NativeMemory.AllocZeroed((nuint)(Slots * sizeof(nint)));
        m_rangeEnvBuffers = (UnsafeList<nint>**)
            NativeMemory.AllocZeroed((nuint)(Slots * sizeof(nint)));
        m_rangeSizes = (UnsafeList<uint>**)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(nint)));
        m_totalInstanceCountss = (uint*)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(uint)));
        for (int k = 0; k < Slots; k++)
        {
            m_rangeBuffers[k] = UnsafeList<nint>.Create(8);
            m_rangeInvBuffers[k] = UnsafeList<nint>.Create(8);
            m_rangeEnvBuffers[k] = UnsafeList<nint>.Create(8);
            m_rangeSizes[k] = UnsafeList<uint>.Create(8);
            // Property blocks are managed objects that FreeBuffers leaves in place, so a later
            // allocation reuses them.
            m_PropertyBlocks[k] ??= new MaterialPropertyBlock();
        }
        for (int b = 0; b < kMaxPassCount; b++)
        {
            // Each output gets the four slots from 4 * b on, so block 11 covers slots 44 to 47.
            // The pointers stay valid until FreeBuffers, since the tables are not moved.
            m_JobOutputs[b] = new CullingJobOutput
            {
                rangeBuffers = m_rangeBuffers + 4 * b,
                rangeInvBuffers = m_rangeInvBuffers + 4 * b,
                rangeEnvBuffers = m_rangeEnvBuffers + 4 * b,
                rangeSizes = m_rangeSizes + 4 * b,
                totalCountPtr = m_totalInstanceCountss + 4 * b,
                deferredCullingResults = InstanceRanges + 4 * b,
            };
        }
    }

    internal void FreeBuffers()
    {
        if (m_JobOutputs == null)
            return;
        for (int k = 0; k < Slots; k++)
        {
            // The lists go first, because the tables freed below hold their addresses.
            UnsafeList<nint>.Destroy(m_rangeBuffers[k]);
            UnsafeList<nint>.Destroy(m_rangeInvBuffers[k]);
            UnsafeList<nint>.Destroy(m_rangeEnvBuffers[k]);
            UnsafeList<uint>.Destroy(m_rangeSizes[k]);
        }
        NativeMemory.Free(m_rangeBuffers);
        NativeMemory.Free(m_rangeInvBuffers);
        NativeMemory.Free(m_rangeEnvBuffers);
        NativeMemory.Free(m_rangeSizes);
        NativeMemory.Free(m_totalInstanceCountss);
        NativeMemory.Free(InstanceRanges);
        NativeMemory.Free(m_JobOutputs);
        // Nulling the pointers makes a second call return at once and lets DrawCullingJobResult
        // see that there is nothing to read.
        m_JobOutputs = null;
        InstanceRanges = null;
        m_rangeBuffers = m_rangeInvBuffers = m_rangeEnvBuffers = null;
        m_rangeSizes = null;
        m_totalInstanceCountss = null;
    }

    protected override void OnObjectDestroyed()
    {
        FreeBuffers();
        UnloadRuntimeCreatedMaterials();
        m_TreeWindCB?.Dispose();
        m_TreeWindCB = null;
        m_TreeWindUpdated = false;
    }

    // ---- preparation ----

    public bool CheckValid() => meshLOD is { Length: > 0 } && materials is { Length: > 0 };

    /// <summary>
    /// Stores squares, for comparison with squared distances: 100 m at a bias of 1.5 becomes 150,
    /// stored as 22500. Without dithering the old values stay, but the bias is still recorded so
    /// that PrepareCullMainThread does not ask again on each call.
    /// </summary>
    public void InitLodDistances()
    {
        float bias = LODGroup.LodBias;
        if (ShouldDitherLODFade || ShouldDitherShadowLODFade)
            for (int i = 0; i < meshLOD.Length && i < kMaxLodCount; i++)
            {
                float d = meshLOD[i].maxDistance * bias;
                lodSqDistances[i] = d * d;
            }
        m_LastLodbias = bias;
    }

    /// <summary>Whether the group can be culled and drawn in this pass; prepares the materials on first use.</summary>
    public bool PrepareCullMainThread(PassType pass)
    {
        if (!CheckValid())
            return false;
        // A shadow pass with a proxy needs a proxy level and a live proxy material; the ordinary
        // levels are no fallback.
        if (PassHelper.IsShadow(pass) && useShadowProxy)
            if (shadowProxyLOD is not { Length: > 0 } || !IsAlive(proxyMaterial))
                return false;
        if (LODGroup.LodBias != m_LastLodbias)
            InitLodDistances();
        // The flag is cleared only by UnloadRuntimeCreatedMaterials, so a changed materials array
        // needs that call, or a direct preparation, to take effect.
        if (!shadersAndMaterialsPrepared)
            PrepareShaderPassesAndMaterials();
        return true;
    }

    /// <summary>
    /// Looks up the pass indices, sets the dither keyword on the source materials and works out
    /// which need alpha testing. It must run before the opaque materials are made, as
    /// isMaterialAlphaTest decides which sources get one.
    /// </summary>
    internal void InitializeShaderPasses()
    {
        bool oldAlpha = hasAlphaTest,
            oldShadowAlpha = shadowHasAlphaTest;
        int count = materials.Length;
        // The three arrays are replaced together, so testing one length is enough. They do not
        // shrink; with fewer materials than before, the tail entries are stale but unread.
        if (forwardShaderPass.Length < count)
        {
            forwardShaderPass = new int[count];
            shadowcastShaderPass = new int[count];
            depthOnlyShaderPass = new int[count];
        }
        if (enableDepthPrepass && isMaterialAlphaTest.Length < count)
        {
            isMaterialAlphaTest = new bool[count];
            // Resizing keeps the copies already made, so they can still be reused or destroyed.
            Array.Resize(ref materialsOpaque, count);
        }
        hasAlphaTest = false;
        bool anyKeyword = false;
        for (int i = 0; i < count; i++)
        {
            var m = materials[i];
            // A dead or missing material is passed over, leaving its pass indices and alpha flag
            // at their earlier values.
            if (!IsAlive(m))
                continue;
            FindShaderPass(m, "ForwardLit", out forwardShaderPass[i]);
            FindShaderPass(m, "ShadowCaster", out shadowcastShaderPass[i]);
            FindShaderPass(m, "DepthOnly", out depthOnlyShaderPass[i]);
            // Without the keyword the shader never dithers, and both levels of a fade draw whole.
            m.SetKeyword(kDitherKeyword, ShouldDitherLODFade || ShouldDitherShadowLODFade);
            bool a = m.IsKeywordEnabled(kAlphaTestKeyword);
            // A dithered fade drops pixels, so for the camera passes the material counts as
            // alpha-tested even without the keyword. The shadow flag below uses the plain keyword
            // result instead.
            bool t = a || ShouldDitherLODFade;
            if (enableDepthPrepass)
                isMaterialAlphaTest[i] = t;
            hasAlphaTest |= t;
            anyKeyword |= a;
        }
        if (IsAlive(proxyMaterial))
        {
            FindShaderPass(proxyMaterial, "ShadowCaster", out shadowProxyShaderPass);
            isProxyMaterialAlphaTest = proxyMaterial.IsKeywordEnabled(kAlphaTestKeyword);
        }
        // A force level of 0 clears the flag whatever the materials say. Otherwise it follows the
        // proxy's keyword, or that of the source materials when no proxy is used, and dithered
        // shadow levels set it regardless.
        if (proxyLODForceOpaque == 0)
            shadowHasAlphaTest = false;
        else
            shadowHasAlphaTest =
                (useShadowProxy ? isProxyMaterialAlphaTest : anyKeyword) || ditheredShadowLOD;
        if (IsAlive(imposterMaterial))
        {
            FindShaderPass(imposterMaterial, "ForwardLit", out imposterShaderPass);
            FindShaderPass(imposterMaterial, "DepthOnly", out imposterDepthPass);
            if (useImposter)
                hasAlphaTest = true;
        }
        // Preparing again with the same outcome does not mark the render data dirty.
        if (oldAlpha != hasAlphaTest || oldShadowAlpha != shadowHasAlphaTest)
            HIMRCollection.SetRenderDataDirty();
    }

    /// <summary>The material's pass of that name; the engine's shaders always have the three named passes.</summary>
    internal static bool FindShaderPass(Material material, string name, out int index)
    {
        // The lookup goes by name alone; the material serves only for the error text. On failure
        // the index is -1, which ShaderPassOf replaces with the pass type's own pass.
        if (Shader.TryParsePass(name, out var pass))
        {
            index = (int)pass;
            return true;
        }
        index = -1;
        EngineLog.Error(
            $"FindShaderPass \"{name}\" in {material.Name} failed, default to {index}."
        );
        return false;
    }

    /// <summary>
    /// Keeps an existing opaque material while it is alive and has its source's shader, so other
    /// changes to a source reach its copy only after UnloadRuntimeCreatedMaterials.
    /// </summary>
    internal void PrepareShaderPassesAndMaterials()
    {
        InitializeShaderPasses();
        if (enableDepthPrepass)
        {
            for (int i = 0; i < materials.Length && i < isMaterialAlphaTest.Length; i++)
                if (isMaterialAlphaTest[i] && IsAlive(materials[i]))
                    if (
                        !IsAlive(materialsOpaque[i])
                        || materialsOpaque[i]!.Shader != materials[i].Shader
                    )
                        MakeOpaqueMaterial(materials[i], out materialsOpaque[i], true);
            if (IsAlive(imposterMaterial))
                if (
                    !IsAlive(imposterMaterialOpaque)
                    || imposterMaterialOpaque!.Shader != imposterMaterial.Shader
                )
                    MakeOpaqueMaterial(imposterMaterial, out imposterMaterialOpaque, true);
        }
        // The proxy's own material is stored here, not a copy, so unloading only drops the
        // reference.
        if (
            useShadowProxy
            && proxyLODForceOpaque >= 0
            && isProxyMaterialAlphaTest
            && IsAlive(proxyMaterial)
        )
            if (
                !IsAlive(proxyMaterialOpaque)
                || proxyMaterialOpaque!.Shader != proxyMaterial.Shader
            )
                proxyMaterialOpaque = proxyMaterial;
        shadersAndMaterialsPrepared = true;
    }

    /// <summary>
    /// Copies only when there is a depth pre-pass and the source has another queue: a source at
    /// 3000 gets a copy at 2450, while one already at 2450 is handed back itself.
    /// </summary>
    internal static void MakeOpaqueMaterial(
        Material source,
        out Material? copy,
        bool hasDepthPrepass
    )
    {
        if (hasDepthPrepass && source.RenderQueue != 2450)
            copy = new Material(source) { Name = source.Name + " (opaque)", RenderQueue = 2450 };
        else
            copy = source;
    }

    static void SafeDestroy(Material? material)
    {
        // Only a live material with a negative instance id is destroyed; one with a zero or
        // positive id is left alone.
        if (IsAlive(material) && material.InstanceId < 0)
            Destroy(material);
    }

    internal void UnloadRuntimeCreatedMaterials()
    {
        for (int i = 0; i < materialsOpaque.Length; i++)
        {
            // The slot may hold the source itself, which must outlive this call.
            // ElementAtOrDefault covers a materials array that has become shorter than
            // materialsOpaque.
            if (!ReferenceEquals(materialsOpaque[i], materials.ElementAtOrDefault(i)))
                SafeDestroy(materialsOpaque[i]);
            materialsOpaque[i] = null;
        }
        if (!ReferenceEquals(imposterMaterialOpaque, imposterMaterial))
            SafeDestroy(imposterMaterialOpaque);
        imposterMaterialOpaque = null;
        proxyMaterialOpaque = null;
        // Makes the next PrepareCullMainThread build the opaque materials anew.
        shadersAndMaterialsPrepared = false;
    }

    /// <summary>
    /// The order matters: the old copies were made under the old keyword state, so they go first,
    /// and preparation sets the keyword on the sources before copying them. Distances are
    /// recomputed here because PrepareCullMainThread does so only when the bias changes.
    /// </summary>
    public void OnDitherSwitchChanged()
    {
        UnloadRuntimeCreatedMaterials();
        PrepareShaderPassesAndMaterials();
        InitLodDistances();
    }

    /// <summary>
    /// When the depth pre-pass runs without the batch render group, the object pass does not
    /// dither; DrawCullingJobResult turns the dither on for the pre-pass itself.
    /// </summary>
    public bool IsDitheringEnabledForPass(PassType pass)
    {
        if (
            pass == PassType.DrawObject
            && enableDepthPrepass
            && HierarchicalInstancedRendering.s_EnableDepthPrePass
            && !HierarchicalInstancedRendering.s_EnableBatchRenderGroup
        )
            return false;
        return PassHelper.IsShadow(pass) ? ShouldDitherShadowLODFade : ShouldDitherLODFade;
    }

    /// <summary>The level set a pass draws from: the proxy's in shadow passes of a group with one.</summary>
    public InstancedMeshLOD[] LodSetFor(PassType pass) =>
        PassHelper.IsShadow(pass) && useShadowProxy ? shadowProxyLOD : meshLOD;

    /// <summary>
    /// Tries the shadow proxy first, then an ordinary level, then the impostor, which is the last
    /// level. Returns false when the chosen material is null or destroyed, and callers then skip
    /// the draw. The materials array must not be empty, and preparation must have filled the pass
    /// indices.
    /// </summary>
    public bool GetMaterialAndShaderPass(
        out Material? material,
        out int shaderPass,
        int lod,
        int subMesh,
        PassType pass,
        bool isUsingShadowProxy
    )
    {
        bool shadow = PassHelper.IsShadow(pass);
        bool depthOn = HierarchicalInstancedRendering.s_EnableDepthPrePass;
        if (isUsingShadowProxy)
        {
            material =
                proxyLODForceOpaque >= 0 && lod >= proxyLODForceOpaque && isProxyMaterialAlphaTest
                    ? proxyMaterialOpaque ?? proxyMaterial
                    : proxyMaterial;
            shaderPass = shadowProxyShaderPass;
        }
        else if (!(useImposter && lod == meshLOD.Length - 1))
        {
            // Sub-meshes beyond the material list share the last material: with 2 materials,
            // sub-mesh 5 uses index 1.
            int k = Math.Min(materials.Length - 1, subMesh);
            if (shadow)
            {
                material = materials[k];
                shaderPass = shadowcastShaderPass.ElementAtOrDefault(k);
            }
            else
            {
                // With the pre-pass on, the camera pass can take the opaque material, because the
                // pre-pass does the alpha test; the pre-pass itself therefore needs the source
                // material.
                material =
                    enableDepthPrepass
                    && pass != PassType.DepthPrepass
                    && depthOn
                    && k < isMaterialAlphaTest.Length
                    && isMaterialAlphaTest[k]
                        ? materialsOpaque[k] ?? materials[k]
                        : materials[k];
                shaderPass =
                    pass == PassType.DepthPrepass
                        ? depthOnlyShaderPass.ElementAtOrDefault(k)
                        : forwardShaderPass.ElementAtOrDefault(k);
            }
        }
        else if (shadow)
        {
            // The impostor level casts no shadow: the null material makes the method return false.
            material = null;
            shaderPass = -1;
        }
        else if (!enableDepthPrepass || !depthOn)
        {
            material = imposterMaterial;
            shaderPass = pass == PassType.DepthPrepass ? imposterDepthPass : imposterShaderPass;
        }
        else
        {
            material =
                pass == PassType.DepthPrepass
                    ? imposterMaterial
                    : imposterMaterialOpaque ?? imposterMaterial;
            shaderPass = pass == PassType.DepthPrepass ? imposterDepthPass : imposterShaderPass;
        }
        return IsAlive(material);
    }

    /// <summary>Writes the property blocks of a pass block's levels: the shared wind values and the fade values.</summary>
    public void FlushCustomProperty(
        PassType pass,
        int block,
        TemporalLODState? state,
        Vector3 cameraPosition
    )
    {
        // The blocks keep what they held when the shared sheet was not asked for since Flush and
        // no fade needs values.
        if (!m_SharedProperyUsed && !ShouldDitherLODFade && !ditheredShadowLOD)
            return;
        // Without a temporal state both origins are the camera position and t is 0, giving the
        // weights 1 and 0. At t = 0.25 they are 0.75 and 0.25.
        float t = state?.GetTemporalLODTransition() ?? 0f;
        var origin0 = state?.viewOrigin0 ?? cameraPosition;
        var origin1 = state?.viewOrigin1 ?? cameraPosition;
        var set = LodSetFor(pass);
        int n = Math.Min(kMaxLodCount, set.Length);
        for (int i = 0; i < n; i++)
        {
            var target = m_PropertyBlocks[4 * block + i];
            // The shared sheet is copied first so that it cannot replace the fade values written
            // after it.
            if (m_SharedProperyUsed)
                target.CopyFrom(propertySheet);
            if (ditheredLODFade || ditheredShadowLOD)
            {
                float z = i == 0 ? 0f : -1f;
                target.SetVector(s_LodViewZConstant, new Vector4(z, -z, 1f, 0f));
                // A level begins where the one before it ends, and level 0 just above zero. With
                // levels ending at 50 m and 100 m and a bias of 1, level 1 gets 2500 and 10000.
                float previous = i == 0 ? float.Epsilon : lodSqDistances[i - 1];
                target.SetVector(
                    s_LodViewZCompare,
                    new Vector4(float.Epsilon, previous, lodSqDistances[i], i)
                );
                target.SetVector(s_LodViewOrigin0, new Vector4(origin0, 1f - t));
                target.SetVector(s_LodViewOrigin1, new Vector4(origin1, t));
            }
        }
    }

    /// <summary>The block the wind support fills; asking marks it used.</summary>
    public MaterialPropertyBlock GetSharedPropertyBlock()
    {
        m_SharedProperyUsed = true;
        return propertySheet;
    }

    /// <summary>The group's own tree wind block, made on first call under the block's shader name.</summary>
    public Wrapper<TreeWind> GetTreeWindCB()
    {
        m_TreeWindCB ??= new Wrapper<TreeWind>(TreeWind.BlockName);
        m_TreeWindUpdated = true;
        return m_TreeWindCB;
    }

    /// <summary>Whether the tree wind block was asked for since the asset was enabled.</summary>
    public bool TreeWindUpdated => m_TreeWindUpdated;

    /// <summary>
    /// Stops the copying of the shared sheet until GetSharedPropertyBlock is called again.
    /// </summary>
    public void Flush() => m_SharedProperyUsed = false;

    public void SetShadowCastStatic(bool value) => shadowCastingStatic = value;
}
