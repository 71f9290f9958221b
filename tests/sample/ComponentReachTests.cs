using System.Reflection;
using System.Text.RegularExpressions;
using Game.ViewObject;
using VxEngine.Tests;

namespace SampleTests;

/// <summary>
/// Every entity component type is reached the way a game reaches it: a script, template or scenario of the sample
/// adds or replaces it through the command bridge, or client code adds it to an entity. A flag component is set
/// (<c>SetCameraRotation</c>) and one a view object holds several of is added as many (<c>AddMultiBound</c>), as the
/// bridge offers them.
/// </summary>
public sealed class ComponentReachTests
{
    // Types no game path reaches yet: none today. The list only shrinks: a type reached must leave it, a new one may
    // not join.
    static readonly string[] s_NotYetReached = [];

    static readonly string[] s_GameFiles = [".lua", ".json", ".tpl", ".template", ".prefab", ".cs"];

    static IEnumerable<string> Texts(
        string folder,
        string[] extensions,
        Func<string, bool>? keep = null
    )
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (
                extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)
                && (keep is null || keep(file))
            )
                yield return File.ReadAllText(file);
    }

    // What the bridge calls a type's add: a flag component has no fields and is set on or off, a multi component
    // is added as one more of its kind on an extra entity.
    static string Verbs(Type type)
    {
        if (type.GetCustomAttributes(false).Any(a => a.GetType().Name == "MultiComponentAttribute"))
            return "AddMulti";
        if (type.GetFields(BindingFlags.Public | BindingFlags.Instance).Length == 0)
            return "Set";
        return "Add|Replace";
    }

    [Fact]
    public void Every_component_type_is_added_by_a_sample_place_a_scenario_or_the_client()
    {
        var game = Texts(Repository.Sample(), s_GameFiles)
            .Concat(Texts(Path.Combine(Repository.Root, "tests", "scenarios"), s_GameFiles))
            .ToArray();
        // The client's own adds, not the generated bridge or the component classes that declare them.
        string components = Path.Combine("viewobject", "components");
        var client = Texts(
                Path.Combine(Repository.Root, "client"),
                [".cs"],
                f => !f.EndsWith(".g.cs", StringComparison.Ordinal) && !f.Contains(components)
            )
            .ToArray();

        var unreached = new List<string>();
        for (int i = 0; i < GameComponentsLookup.componentNames.Length; i++)
        {
            string name = GameComponentsLookup.componentNames[i];
            string verbs = Verbs(GameComponentsLookup.componentTypes[i]);
            var byGame = new Regex(@"\b(" + verbs + ")" + name + @"\b");
            var byClient = new Regex(@"\.(" + verbs + ")" + name + @"\(");
            if (!game.Any(byGame.IsMatch) && !client.Any(byClient.IsMatch))
                unreached.Add(name);
        }

        Assert.Equal(
            s_NotYetReached.Order(StringComparer.Ordinal),
            unreached.Order(StringComparer.Ordinal)
        );
    }
}
