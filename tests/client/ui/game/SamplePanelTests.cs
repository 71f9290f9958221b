using VxEngine;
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
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        m_World.Lua.AddSearchPath(Path.Combine(dir!.FullName, "sample", "scripts"));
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
