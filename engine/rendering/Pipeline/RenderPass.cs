namespace VxEngine.Rendering;

/// <summary>
/// Where a pass runs in a camera's frame. Passes sort stably by this number, so a feature's pass at
/// <see cref="BeforeRenderingOpaques"/> runs before the opaque objects and one at
/// <see cref="AfterRenderingTransparents"/> after the transparent ones; values between the named ones are allowed.
/// </summary>
public enum RenderPassEvent
{
    /// <summary>First, before anything of the camera is drawn (after its target is cleared).</summary>
    BeforeRendering = 0,

    /// <summary>Before the main light's shadow map.</summary>
    BeforeRenderingShadows = 50,

    /// <summary>After the main light's shadow map.</summary>
    AfterRenderingShadows = 100,

    /// <summary>Before the depth prepasses.</summary>
    BeforeRenderingPrePasses = 150,

    /// <summary>After the depth prepasses.</summary>
    AfterRenderingPrePasses = 200,

    /// <summary>Before the opaque objects.</summary>
    BeforeRenderingOpaques = 250,

    /// <summary>After the opaque objects (where the depth copy is taken).</summary>
    AfterRenderingOpaques = 300,

    /// <summary>Before the skybox.</summary>
    BeforeRenderingSkybox = 350,

    /// <summary>After the skybox (where the colour copy is taken).</summary>
    AfterRenderingSkybox = 400,

    /// <summary>Before the transparent objects.</summary>
    BeforeRenderingTransparents = 450,

    /// <summary>After the transparent objects.</summary>
    AfterRenderingTransparents = 500,

    /// <summary>Before post-processing.</summary>
    BeforeRenderingPostProcessing = 550,

    /// <summary>After post-processing.</summary>
    AfterRenderingPostProcessing = 600,

    /// <summary>After everything of the camera; passes at 1001 run after this.</summary>
    AfterRendering = 1000,
}

/// <summary>
/// One step of a camera's frame. A renderer feature makes its passes once and enqueues them for each camera
/// that should run them; the pipeline sorts the queue by <see cref="Event"/>, lets every pass configure, then
/// executes them in order, and last calls <see cref="FrameCleanup"/> on each.
/// </summary>
public abstract class RenderPass
{
    /// <summary>A pass named <paramref name="name"/> at <paramref name="renderPassEvent"/>.</summary>
    protected RenderPass(string name, RenderPassEvent renderPassEvent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Event = renderPassEvent;
    }

    /// <summary>The pass's name, for statistics and errors.</summary>
    public string Name { get; }

    /// <summary>Where the pass runs in the camera's frame.</summary>
    public RenderPassEvent Event { get; set; }

    /// <summary>Called before any pass of the camera executes: make or size what the pass needs.</summary>
    public virtual void Configure(RenderingData data) { }

    /// <summary>Draws.</summary>
    public abstract void Execute(RenderingData data);

    /// <summary>Called after every pass of the camera executed: give back what only this camera needed.</summary>
    public virtual void FrameCleanup(RenderingData data) { }
}
