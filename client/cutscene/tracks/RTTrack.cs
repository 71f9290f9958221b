using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Timeline;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>
/// Renders the bound camera into a texture at a fraction of its pixel size and shows it on a particle renderer
/// through a copy of the renderer's material.
/// </summary>
public sealed class RTBehaviour : PlayableBehaviour
{
    internal MaterialRenderer? renderer;

    [JsonInclude]
    internal float cameraScale = 0.5f;
    internal bool m_ShouldPlay;
    internal RenderTexture? m_RT;

    private const string MaterialName = "Track RT Material";

    private Camera? m_Camera;

    public override void OnClipStart(TimelinePlayable playable, FrameData info) =>
        m_ShouldPlay = true;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (!m_ShouldPlay || !EngineObject.IsAlive(renderer))
            return;
        ReleaseRT();
        if (binding is Camera camera)
        {
            m_Camera = camera;
            camera.TargetTexture = null;
            var px = camera.PixelRect;
            int w = (int)(cameraScale * px.Width),
                h = (int)(cameraScale * px.Height);
            if (w > 0 && h > 0)
            {
                m_RT = new RenderTexture(w, h) { Name = "Track RT" };
                camera.TargetTexture = m_RT;
                if (
                    renderer is ParticleSystemRenderer particles
                    && particles.Material is { } source
                )
                {
                    var material = new Material(source)
                    {
                        Name = MaterialName,
                        MainTexture = m_RT.Texture,
                    };
                    // A copy made by an earlier start of this or another clip is replaced, so it goes.
                    if (source.Name == MaterialName)
                        EngineObject.Destroy(source);
                    particles.Material = material;
                }
            }
        }
        m_ShouldPlay = false;
    }

    /// <summary>Frees the texture made for the clip.</summary>
    public void ReleaseRT()
    {
        if (m_RT is null)
            return;
        m_RT.Release();
        // Replaced or done with: the texture object goes too, not only its memory.
        if (EngineObject.IsAlive(m_RT))
            EngineObject.Destroy(m_RT);
        m_RT = null;
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        ReleaseRT();
        EngineLog.Info("Pause");
    }

    public override void OnGraphStop(TimelinePlayable playable)
    {
        ReleaseRT();
        EngineLog.Info("Stop");
    }

    public override void OnDestroy(TimelinePlayable playable)
    {
        ReleaseRT();
        // The camera would go on rendering into a texture nobody shows.
        if (EngineObject.IsAlive(m_Camera))
            m_Camera.TargetTexture = null;
    }
}

public sealed class RTClip : PlayableAsset
{
    internal RTBehaviour template = new() { cameraScale = 0.5f };

    [JsonInclude]
    internal float cameraScale = 0.5f;

    [JsonInclude]
    internal ExposedReference<MaterialRenderer> renderer;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var p = TimelinePlayable.FromTemplate(graph, template);
        var b = p.GetBehaviour<RTBehaviour>()!;
        b.renderer = renderer.Resolve(graph.Resolver);
        b.cameraScale = cameraScale;
        return p;
    }
}

/// <summary>The render texture track, bound to a camera; no mixer of its own.</summary>
public sealed class RTTrack : TrackAsset
{
    public override Type? BindingType => typeof(Camera);
}
