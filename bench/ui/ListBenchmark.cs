/*
 * Times a virtualised list at binding and at scrolling, once fed through a panel's data source and
 * once through a tree of binding nodes. Run opens one UI session for both modes. Measure builds
 * the panel around the template that Row makes, prepares the data untimed, times the bind, then
 * flings the view frame by frame and prints four figures. It throws if the rows were not bound, if
 * more row objects live than the viewport calls for, or if the content does not end scrolled, so a
 * broken list cannot pass for a fast one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.UI;

/// <summary>
/// An endless list of 10,000 rows of text in a 500 × 800 view, bound in each mode and flung for 300 frames:
/// measured are the bind, the median and worst frame of the fling, the row objects alive against the bound the
/// viewport sets, and the managed bytes a scrolling frame allocates (the least of the rounds: the runtime's
/// tier-up allocates on this thread now and then).
/// </summary>
public static class ListBenchmark
{
    /// <summary>
    /// The view is 800 high and a row 40, so about 20 rows fit at once; a list that made an object
    /// for each row would stand out at once.
    /// </summary>
    public const int Rows = 10_000;
    /// <summary>
    /// Ten flings of 30 frames each; the byte figure leaves out the first fling.
    /// </summary>
    public const int Frames = 300;

    /// <summary>
    /// Both modes run in the same session, so Measure has to destroy its panel before it returns,
    /// or the second mode would be timed with the first panel still alive.
    /// </summary>
    public static void Run()
    {
        BenchUI.Start();
        try
        {
            Measure(nodeMode: false);
            Measure(nodeMode: true);
        }
        finally
        {
            BenchUI.Stop();
        }
    }

    /// <summary>
    /// The data side is keyed by this hash while DataBindInfo holds plain strings, so a name passed
    /// here must match its string exactly, case included: "Rows" is the source and "rows" its
    /// property.
    /// </summary>
    static int Key(string name) => UIRuntimeTools.GetHashCode(name);

    static void Measure(bool nodeMode)
    {
        Device.SetScreenSize(1280, 900);
        var root = new SceneObject("ListPanel");
        // The tree stays inactive until its components, template and binding lists are wired, and
        // is then activated in one step below.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var panel = root.AddComponent<UIPanelDataBinding>();
        new SceneObject("Events").AddComponent<EventSystem>();
        var viewObject = new SceneObject("View");
        viewObject.Transform.SetParent(root.Transform, false);
        RectTransform
            .Of(viewObject)
            .SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(500, 800), Vector2.Zero);
        var view = viewObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.DecelerationRate = 0.9f;
        var contentObject = new SceneObject("Content");
        contentObject.Transform.SetParent(viewObject.Transform, false);
        var content = RectTransform.Of(contentObject);
        // Anchors and pivot sit at the top left and the height starts at 0. Scrolling down
        // therefore moves the content up, which makes its anchored Y positive; the check at the
        // end relies on that sign.
        content.SetLayout(new(0, 1), new(0, 1), new(0, 1), new(500, 0), Vector2.Zero);
        view.Content = content;
        var list = contentObject.AddComponent<UIEndLessList>();
        list.Template = Row(contentObject, nodeMode);
        // These two names must agree with the hashed keys given to SetSourceList in panel mode. In
        // node mode the list is reached through the node's m_ListComponent instead.
        list.m_BindInfo = new DataBindInfo { SourceKey = "Rows" };
        list.m_BindInfo.m_Properties.Add(
            new PropInfo { Key = "rows", PropType = (int)DynamicPropertyType.Custom }
        );
        panel.m_BindComponentList.Add(list);
        BindingNode? node = null;
        if (nodeMode)
        {
            node = root.AddComponent<BindingNode>();
            node.m_ListComponent = list;
        }
        root.SetActive(true);
        Engine.Frame(1.0 / 60.0);

        var data = new BindDataSource();
        BindingNodeData? nodes = null;
        UIBindDataSourceList? rows = null;
        if (nodeMode)
        {
            nodes = UIRecyclePool<BindingNodeData>.Get();
            // Each child gets its own id, from 1000 to 10,999, and the same "Row" source with a
            // "name" string that the panel mode's rows carry, so both modes show equal text.
            for (int i = 0; i < Rows; i++)
                nodes
                    .CreateChildNodeData(1000 + i, null, -1)
                    .CreateDataSource(Key("Row"))
                    .AddString(Key("name"))
                    .Value = "row " + i.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            rows = new UIBindDataSourceList(Key("Rows"));
            for (int i = 0; i < Rows; i++)
                rows.Add().AddSource(Key("Row")).AddString(Key("name")).Value =
                    "row " + i.ToString(CultureInfo.InvariantCulture);
        }

        // The clock starts only after all the rows of data exist, so the figure holds the binding
        // and not the making of the strings.
        long start = Stopwatch.GetTimestamp();
        if (nodeMode)
            node!.Bind(nodes);
        else
        {
            // The panel is bound while its data is still empty and the change handler is attached
            // before the list is set, so that the rows arrive as a change the panel hears.
            panel.Bind(data, true);
            data.DataSourcePropertyChangeEvent = panel.ChangeHandler;
            data.SetSourceList(Key("Rows"), Key("rows"), rows);
        }
        double bindMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (list.Cells == null || list.Cells.Count != Rows)
            throw new InvalidOperationException("the list did not bind its rows");

        var frameMs = new double[Frames];
        long leastBytes = long.MaxValue;
        // The sign comes from the fling's index: f = 0 gives 0 and a positive velocity, f = 30
        // gives 1 and a negative one, and the last fling, at f = 270, has index 9 and is negative.
        for (int f = 0; f < Frames; f++)
        {
            // A fling every 30 frames, alternating down and back up.
            if (f % 30 == 0)
                view.Velocity = new Vector2(0, (f / 30 % 2 == 0 ? 1 : -1) * 12_000);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            Engine.Frame(1.0 / 60.0);
            frameMs[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // The first fling may still create rows and warm up code, so its 30 frames do not
            // count towards the bytes; their times do stay in frameMs.
            if (f >= 30)
                leastBytes = Math.Min(leastBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        // This counts every child of the content, and Row parents the template there too, so a
        // template left in place counts towards the bound.
        int alive = contentObject.Transform.ChildCount;
        int bound = list.RendererCount;
        // Sorting turns index 150 into the median (the upper of the middle two) and the last entry
        // into the worst; the order of the frames is lost from here on.
        Array.Sort(frameMs);
        string mode = nodeMode ? "node" : "panel";
        float travelled = content.AnchoredPosition.Y;
        BenchFigures.Print(
            $"ui.list.{mode}.bind",
            $"{Measured(bindMs, "ms"):F2} to bind {Rows} rows"
        );
        BenchFigures.Print(
            $"ui.list.{mode}.fling",
            $"{Measured(frameMs[Frames / 2], "ms"):F3} median frame of a {Frames}-frame fling, worst {frameMs[^1]:F3} ms"
        );
        BenchFigures.Print(
            $"ui.list.{mode}.rows",
            $"{Measured(alive, "row objects")} alive, viewport bound {Against(bound)}: {Ratio(alive / (double)bound):F2} (aim {Aim("at most 1")})"
        );
        BenchFigures.Print(
            $"ui.list.{mode}.bytes",
            $"{Measured(leastBytes, "managed bytes")} per scrolling frame, the least of {Frames - 30} (aim {Aim("0")})"
        );
        if (alive > bound || travelled <= 0)
            throw new InvalidOperationException(
                $"the list kept {alive} row objects for a bound of {bound}, or never scrolled ({travelled})"
            );
        nodes?.Destroy();
        EngineObject.DestroyNow(root);
    }

    /// <summary>
    /// Builds the template under the list's content. The text is registered with the row in both
    /// modes; node mode adds a node and a source binding that lead to the same text.
    /// </summary>
    static UIEndLessListItem Row(SceneObject parent, bool nodeMode)
    {
        var so = new SceneObject("Row");
        so.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(so).SetLayout(new(0, 1), new(0, 1), new(0, 1), new(480, 40), Vector2.Zero);
        var row = so.AddComponent<UIEndLessListItem>();
        so.AddComponent<Image>().Color = new Color(0.2f, 0.25f, 0.35f, 1);
        var textObject = new SceneObject("Name");
        textObject.Transform.SetParent(so.Transform, false);
        RectTransform
            .Of(textObject)
            .SetLayout(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = textObject.AddComponent<UIText>();
        text.FontSize = 20;
        text.m_BindInfo = new DataBindInfo { SourceKey = "Row" };
        text.m_BindInfo.m_Properties.Add(
            new PropInfo { Key = "name", PropType = (int)DynamicPropertyType.Text }
        );
        row.m_BindComponentList.Add(text);
        if (nodeMode)
        {
            var node = so.AddComponent<BindingNode>();
            var source = so.AddComponent<DataSourceBinding>();
            // This key is the hash of the name, unlike the plain string in the text's SourceKey;
            // both must name the source that the data creates for each row.
            source.m_Key = Key("Row");
            source.m_PropBinding = [text];
            node.m_Bindings = [source];
        }
        return row;
    }
}
