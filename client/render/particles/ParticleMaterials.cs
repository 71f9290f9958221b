using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// The particle materials by their asset paths: each names the engine shader it draws with. Every load is a new
/// material, so no two particle systems share parameters.
/// </summary>
public static class ParticleMaterials
{
    /// <summary>Asset paths of the materials, as effects name them.</summary>
    public const string Spawn = "Effect/Flurr/calculateSpawn.mat",
        Meta = "Effect/Flurr/calculateMeta.mat",
        Velocity = "Effect/Flurr/calculateVelocity.mat",
        Position = "Effect/Flurr/calculatePosition.mat",
        ResetMeta = "Effect/Flurr/resetMeta.mat",
        ResetPosition = "Effect/Flurr/resetPosition.mat",
        Drawing = "Effect/Flurr/ParticleBlendHDR.mat",
        SkinnedMeshPosition = "Effect/Flurr/SkinnedMeshPosition.mat";

    static readonly Dictionary<string, string> s_Shaders = new(StringComparer.OrdinalIgnoreCase)
    {
        [Spawn] = "gpuparticles/spawn",
        [Meta] = "gpuparticles/meta",
        [Velocity] = "gpuparticles/velocity",
        [Position] = "gpuparticles/position",
        [ResetMeta] = "gpuparticles/reset-meta",
        [ResetPosition] = "gpuparticles/reset-position",
        [Drawing] = "gpuparticles/draw",
        [SkinnedMeshPosition] = "gpuparticles/skinned-position",
    };

    /// <summary>The name of the velocity step's shader, as shader-variant lists name it.</summary>
    public const string VelocityShader = "GPUParticles/Internal/Velocity";

    /// <summary>The name of the position step's shader, as shader-variant lists name it.</summary>
    public const string PositionShader = "GPUParticles/Internal/Position";

    /// <summary>
    /// A new material for the asset at <paramref name="path"/> ("Assets/Res/" cut first); null, with the path
    /// logged, when no such material exists or its shader cannot be built.
    /// </summary>
    public static Material? Load(string path)
    {
        if (path.StartsWith("Assets/Res/", StringComparison.OrdinalIgnoreCase))
            path = path["Assets/Res/".Length..];
        if (!s_Shaders.TryGetValue(path, out var shaderName))
        {
            EngineLog.Error($"{path}: no such particle material");
            return null;
        }
        var shader = Shader.Find(shaderName);
        if (shader.Error != null)
        {
            EngineLog.Error($"{path}: its shader {shaderName} cannot be built");
            return null;
        }
        return new Material(shader, Path.GetFileNameWithoutExtension(path));
    }
}
