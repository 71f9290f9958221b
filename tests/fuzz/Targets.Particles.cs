/*
 * Decodes mutated particle, line, trail and text-mesh templates, makes a copy of each template and
 * advances the engine by one frame. The engine is started once on a temporary folder and stopped
 * by the cleanup action, while the scene is cleared after each input. A ContentFormatException is
 * the only accepted refusal.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Particles;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>Templates with particle systems, lines, trails and text meshes, read, copied and stepped a frame.</summary>
    private static IFuzzSession ParticleTemplateFiles()
    {
        string dir = Temp();
        StartEngine(dir);
        // The template kinds are registered before the first decode, because the seeds use
        // particle, trail, line and text-mesh nodes.
        ParticleTemplates.Register();
        // The first seed touches many particle modules at once and has a sub-emitter that refers
        // to its child node "Sparks" by name, so mutations can break the reference as well as the
        // values. The second covers the line, trail and text-mesh nodes.
        string[] seeds =
        [
            """
                { "name": "Fire", "particleSystem": {
                    "seed": 3,
                    "main": { "duration": 2, "prewarm": true, "startLifetime": [0.5, 1], "startSpeed": { "curve": [[0, 1], [1, 2]], "multiplier": 2 },
                              "startColor": { "gradient": { "colors": [[0, 1, 0.5, 0]], "alphas": [[0, 1], [1, 0]] } }, "maxParticles": 200 },
                    "emission": { "rateOverTime": 50, "bursts": [ { "time": 0, "count": 20, "cycles": 2, "interval": 0.5 } ] },
                    "shape": { "type": "sphere", "radius": 0.5, "arcMode": "burstSpread" },
                    "velocityOverLifetime": { "y": { "min": [[0, 0]], "max": [[0, 1], [1, 2]] } },
                    "limitVelocityOverLifetime": { "limit": 3, "dampen": 0.5 },
                    "forceOverLifetime": { "x": [-1, 1], "space": "world" },
                    "colorOverLifetime": { "color": { "random": { "colors": [[0, 1, 1, 1], [1, 0, 0, 1]] } } },
                    "sizeOverLifetime": { "size": { "curve": [[0, 1, 0, -1], [1, 0, -1, 0]] } },
                    "rotationOverLifetime": { "angularVelocity": 90 },
                    "textureSheetAnimation": { "tilesX": 4, "tilesY": 2, "animation": "singleRow", "row": -1 },
                    "lights": { "ratio": 0.2, "maxLights": 3, "color": [1, 0.8, 0.6] },
                    "subEmitters": [ { "node": "Sparks", "type": "death", "count": 4 } ],
                    "renderer": { "mode": "mesh", "mesh": "cube", "sortMode": "distance", "sortingLayer": "UI", "material": { "additive": true, "maskClip": true } } },
                  "children": [ { "name": "Sparks", "particleSystem": { "main": { "simulationSpace": "world" }, "emission": { "enabled": false } } } ] }
                """,
            """
                { "name": "Torch", "trailRenderer": { "time": 1, "width": [[0, 0.3], [1, 0]], "color": { "colors": [[0, 1, 1, 0]], "alphas": [[0, 1], [1, 0]], "mode": "fixed" } },
                  "children": [
                    { "name": "Beam", "lineRenderer": { "useWorldSpace": false, "positions": [[0, 0, 0], [0, 1, 0]], "width": 0.1, "textureMode": "tile", "sortingOrder": 4 } },
                    { "name": "Label", "textMesh": { "text": "<b>Hi</b> <color=#ff0000>there</color>", "fontSize": 24, "anchor": "upperLeft", "outlineWidth": 0.2 } } ] }
                """,
        ];
        var bytes = new List<byte[]>();
        foreach (var s in seeds)
            bytes.Add(Encoding.UTF8.GetBytes(s));
        return new Session(
            bytes,
            input =>
            {
                try
                {
                    foreach (var o in TemplateAssets.Decode("fx/fuzz.template", input))
                    {
                        // Decode can give objects of other kinds, and only templates can be copied
                        // into the scene.
                        if (o is Template template)
                            EngineObject.Instantiate(template);
                        // The decoded object is destroyed at once, so the copy has to get through
                        // the frame below without its source.
                        EngineObject.DestroyNow(o);
                    }
                    // One step of a thirtieth of a second runs the copies, so values that decode
                    // but fail in simulation show up here.
                    Engine.Frame(1.0 / 30.0);
                }
                catch (ContentFormatException) { }
                // This stands after the catch so that a refused input is cleaned up as well,
                // including copies made before the refusal.
                ClearScene();
            },
            () => StopEngine(dir)
        );
    }
}
