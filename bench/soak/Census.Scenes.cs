using VxEngine;

namespace Vx.Bench.Soak;

static partial class Census
{
    // Scene objects under each loaded scene's roots (the scene of kept-alive objects too), added up by the scene's name, and those in no loaded scene
    // (templates, objects made and never placed): the figure that grows names the scene that keeps what it holds.
    static readonly SortedDictionary<string, int> s_ObjectsByScene = new(StringComparer.Ordinal);
    static readonly Dictionary<string, FigureInfo> s_SceneFigures = [];
    static readonly FigureInfo s_OutsideScenes = new(
        "scene objects in no loaded scene",
        "engine/core scenes",
        "",
        FigureKind.Count
    );

    static void TakeScenes(SoakTable table)
    {
        foreach (var name in s_ObjectsByScene.Keys.ToList())
            s_ObjectsByScene[name] = 0;
        int placed = 0;
        for (int i = -1; i < Scenes.Count; i++)
        {
            var scene = i < 0 ? Scenes.KeepAliveScene : Scenes.GetAt(i);
            scene.GetRootObjects(s_Roots);
            int count = 0;
            foreach (var root in s_Roots)
                count += ObjectsUnder(root.Transform);
            s_ObjectsByScene[scene.Name] = s_ObjectsByScene.GetValueOrDefault(scene.Name) + count;
            placed += count;
        }
        foreach (var (name, count) in s_ObjectsByScene)
        {
            if (!s_SceneFigures.TryGetValue(name, out var figure))
                s_SceneFigures[name] = figure = new FigureInfo(
                    "scene objects in " + name,
                    "engine/core scenes",
                    "",
                    FigureKind.Count
                );
            table.Add(figure, count);
        }
        table.Add(s_OutsideScenes, SceneObject.LiveCount - placed);
    }

    static int ObjectsUnder(Transform t)
    {
        int count = 1;
        for (int i = 0; i < t.ChildCount; i++)
            count += ObjectsUnder(t.GetChild(i));
        return count;
    }
}
