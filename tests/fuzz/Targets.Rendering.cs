/*
 * Fuzzes the render pipeline settings reader with an empty JSON object and a filled one, accepting
 * only ContentFormatException as a refusal.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession PipelineSettings() =>
        new Session(
            [
                Text("{}"),
                Text(
                    """
                    {"renderScale":0.75,"shadowDistance":120,"mainLightShadows":true,"softShadows":false,
                     "additionalLightsLimit":4,"depthTexture":true,"opaqueTexture":false,"fxaa":true,
                     "defaultRenderer":1,"renderers":[{"name":"Forward"},{"name":"UI","features":[]}]}
                    """
                ),
            ],
            input =>
            {
                try
                {
                    // A successful read returns an object that must be disposed, or each accepted
                    // input would leave one behind over a long run.
                    RenderPipelineAsset.Read("fuzz.pipeline.json", input).Dispose();
                }
                catch (ContentFormatException) { }
            }
        );
}
