using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests;

/// <summary>
/// Panel ids: a panel record belongs to the first script that makes it, so two scripts on one id share one panel
/// and the second one's template never shows (nor hears a tap). The sample's panels keep ids of their own.
/// </summary>
public sealed class SamplePanelTests : IDisposable
{
    readonly GameUIWorld m_World = new();
    readonly List<string> m_Warnings = [];

    public SamplePanelTests() => EngineLog.MessageReceivedThreaded += OnLog;

    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type == LogType.Warning)
            lock (m_Warnings)
                m_Warnings.Add(message);
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        m_World.Dispose();
    }

    [Fact]
    public void Every_panel_of_the_sample_has_an_id_of_its_own()
    {
        AddSampleScripts();
        // Every module of the sample that makes a panel, with the ids it makes them under.
        string[] owners = m_World
            .Lua.DoString<string>(
                """
                -- The shared arrays are written by the build; the panels only load their command writer.
                package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
                local owners = {}
                for _, name in ipairs({ "greeting", "controls", "display", "launcher", "table_list",
                                        "resolution", "play_input" }) do
                    local module = require("sample." .. name)
                    for _, field in ipairs({ "PANEL_ID", "NOTE_ID" }) do
                        if module[field] then
                            owners[#owners + 1] = string.format("%d %s.%s", module[field], name, field)
                        end
                    end
                end
                return table.concat(owners, ",")
                """
            )
            .Split(',');
        Assert.Equal(8, owners.Length);
        var shared = owners.GroupBy(o => o.Split(' ')[0]).Where(g => g.Count() > 1);
        Assert.Empty(shared.Select(g => string.Join(" and ", g)));
    }

    [Fact]
    public void The_sample_hud_opening_after_a_panel_stays_under_it_and_spans_the_canvas()
    {
        AddSampleScripts();
        int[] hud = m_World
            .Lua.DoString<string>(
                """
                package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
                local Hud = require("sample.hud")
                return Hud.PANEL_ID .. " " .. Hud.LAYER
                """
            )
            .Split(' ')
            .Select(int.Parse)
            .ToArray();
        m_World.Manager.OnStart();
        // A player opens the dials at once; the HUD opens once the world is built.
        m_World.UI.CreatePanel(1734, "ui/dials.template", 2, 0, 0);
        m_World.UI.NavigationTo(1734, true, false, false);
        for (int i = 0; i < 3; i++)
            m_World.Frame();
        m_World.UI.CreatePanel(hud[0], "ui/hud.template", hud[1], 0, 0);
        m_World.UI.NavigationTo(hud[0], true, false, false);
        for (int i = 0; i < 3; i++)
            m_World.Frame();
        // The minimap's pictures are painted by the game once the world is built; here they are missing.
        Assert.DoesNotContain(
            m_World.Errors,
            e => !e.Contains("gui/hud/minimap", StringComparison.Ordinal)
        );
        int dialsLowest = Orders(1734).Min();
        int hudHighest = Orders(hud[0]).Max();
        Assert.True(dialsLowest > hudHighest, $"dials from {dialsLowest}, HUD up to {hudHighest}");
        // On its own layer the HUD still spans the canvas: the minimap keeps to the upper right.
        Assert.True(UIManager.Instance.TryGetPanel(hud[0], out var panel));
        var map = RectTransform.Of(panel!.PanelObject!.Transform.Find("SmallMap")!.SceneObject);
        var canvas = RectTransform.Of(Canvas.FindCanvas(map.Transform)!.RootCanvas.SceneObject);
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        map.GetWorldCorners(c);
        var low = canvas.Transform.InverseTransformPoint(c[0]);
        var box = canvas.Rect;
        Assert.True(
            low.X > box.X + box.Width / 2 && low.Y > box.Y + box.Height / 2,
            $"the minimap's lower left at {low} in a canvas of {box}"
        );
    }

    // The minimap turns with the camera: cut round, its corners never swing out past the circle it covers.
    [Fact]
    public void The_sample_minimap_turned_half_a_right_angle_keeps_inside_its_circle()
    {
        OffscreenWindow.Attach(1280, 720);
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        var blue = new Color(0f, 0f, 1f);
        eye.AddComponent<Camera>().ClearColor = blue;
        m_World.Manager.OnStart();
        m_World.UI.CreatePanel(1601, "ui/hud.template", 1, 0, 0);
        m_World.UI.NavigationTo(1601, true, false, false);
        for (int i = 0; i < 3; i++)
            m_World.Frame();
        Assert.True(UIManager.Instance.TryGetPanel(1601, out var panel));
        var map = panel!.PanelObject!.Transform.Find("SmallMap")!;
        // The game paints the map's picture once the world is built: here a plain white one.
        var picture = new Texture2D(4, 4, "map");
        picture.SetPixels(Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray());
        map.Find("Map")!.SceneObject.GetComponent<UITexture>()!.Texture = picture;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        RectTransform.Of(map.SceneObject).GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2f;
        float half = (c[2].X - c[0].X) / 2f;

        map.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 45f);
        m_World.Frame();
        var frame = Screenshot.ReadPixels();

        Color At(float dx, float dy) => frame.GetPixel((int)(centre.X + dx), (int)(centre.Y + dy));
        // Inside the circle the map shows; where the turned square's corners reach, beyond it, the screen.
        foreach (var (dx, dy) in new[] { (0f, -0.85f), (-0.85f, 0f), (0f, 0.5f) })
            Assert.True(
                At(dx * half, dy * half) != blue,
                $"no map at ({dx}, {dy}) of the half size"
            );
        // The map stands in the screen's upper right corner: above it and to its right the probes stay nearer.
        foreach (var (dx, dy) in new[] { (0f, 1.15f), (0f, -1.3f), (1.15f, 0f), (-1.3f, 0f) })
            Assert.True(
                At(dx * half, dy * half) == blue,
                $"the turned map's corner shows at ({dx}, {dy}) of the half size: {At(dx * half, dy * half)}"
            );
    }

    static List<int> Orders(int panelId)
    {
        Assert.True(UIManager.Instance.TryGetPanel(panelId, out var panel));
        Assert.True(panel!.PanelObject != null, $"panel {panelId} has not opened");
        var canvases = new List<Canvas>();
        panel!.PanelObject!.GetComponentsInChildren(canvases, true);
        Assert.NotEmpty(canvases);
        return canvases.ConvertAll(c => c.SortingOrder);
    }

    void AddSampleScripts() => m_World.Lua.AddSearchPath(Repository.Sample("scripts"));

    [Fact]
    public void A_taken_id_gives_its_panel_back_and_says_so_when_another_template_asks()
    {
        var first = m_World.UI.CreateUIPanel(40, "ui/greeting.template", 2);
        Assert.Same(first, m_World.UI.CreateUIPanel(40, "ui/greeting.template", 2));
        Assert.Empty(m_Warnings);

        Assert.Same(first, m_World.UI.CreatePanel(40, "ui/resolution.template", 2, 0, 0));
        Assert.True(UIManager.Instance.TryGetPanel(40, out var panel));
        Assert.Equal("ui/greeting.template", panel!.FilePath);
        var warning = Assert.Single(m_Warnings);
        Assert.Contains("ui/greeting.template", warning);
        Assert.Contains("ui/resolution.template", warning);
    }
}
