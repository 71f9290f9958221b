using VxEngine;

namespace Game.Cutscene.Tests;

public sealed class SampleCutsceneTests : CutsceneWorld
{
    private static string Sample(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "vx")))
                return Path.Combine(dir.FullName, "sample", path);
        throw new DirectoryNotFoundException("the repository holding ./vx");
    }

    [Fact]
    public void The_harbour_arrival_opens_from_black_under_its_title_and_ends_restored()
    {
        Record(
            "onEnterCutscene",
            "onExitCutscene",
            "onTriggerCutsceneCaption",
            "onStopCutsceneCaption"
        );
        Lua("function getCutsceneTxt(id) return 'The Harbour' end");
        foreach (
            var file in new[]
            {
                "cutscenes/harbour_arrival.cutscene",
                "Cutscene/CutsceneRes/Prefabs/CutSceneImageFadeCanvas.prefab",
                "Cutscene/CutsceneRes/Prefabs/CutSceneTextAnimationCanvas.prefab",
            }
        )
            Write(file, File.ReadAllText(Sample(file)));
        TemplateRenderers.Register();
        Write("models/screen.template", File.ReadAllText(Sample("models/screen.template")));

        Cutscenes.PlayCutscene(1, "cutscenes/harbour_arrival.cutscene", true);
        Run(0.5f);

        Assert.True(Cutscenes.CheckInCutscene(), string.Join("\n", Errors));
        var fade = SceneObject.Find("CutSceneImageFadeCanvas");
        Assert.True(fade is not null, string.Join("\n", Errors));
        var image = fade!.Transform.Find("Image")!.SceneObject.GetComponent<Graphic>()!;
        Assert.InRange(image.Color.A, 0.5f, 1f);
        var title = SceneObject.Find("CutSceneTextAnimationCanvas")!;
        Assert.Contains(
            title.GetComponentsInChildrenList<Text>(),
            t => t.Value == "The Harbour" && t.SceneObject.ActiveInHierarchy
        );

        Run(12f);
        Assert.False(Cutscenes.CheckInCutscene());
        Assert.Equal("onExitCutscene(1)", Calls()[^1]);
    }
}

internal static class Lists
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject so)
        where T : Component
    {
        var list = new List<T>();
        so.GetComponentsInChildren(list, true);
        return list;
    }
}
