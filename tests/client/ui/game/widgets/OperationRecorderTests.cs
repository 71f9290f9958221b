/*
 * Checks the operation log from the outside: tests press, drag and release recorded elements, step
 * the engine, and then read the text file left in the persistent folder. Every test starts from
 * the stick that the constructor makes on a fresh layout screen, with recording switched off.
 * Opening and closing go through GameRuntimeUtil, while presses go straight to the element's
 * pointer handlers. The switch, the pending records and the hook are statics, so they are set
 * before a test and cleared after it. Records pass through the static pending list before they
 * reach the file, which is why timing in frames decides which file holds them.
 */
using Game.Runtime;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;
using static Game.UI.Tests.LayoutScreen;

namespace Game.UI.Tests;

/// <summary>The operation log: presses, drags and releases on recorded elements, written a block a second.</summary>
public sealed class OperationRecorderTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();
    readonly UIOperatingRecordManager m_Manager;
    readonly UIOperatingRecord m_Stick;

    /// <summary>
    /// The screen field is initialised before this body runs, so the engine is already up when the
    /// objects are made. The stick is the first recorded element, which is why the tests expect it
    /// under id 0.
    /// </summary>
    public OperationRecorderTests()
    {
        // The recorder's switch and pending records are the game's statics: a test before this one that opened
        // the log through a panel (the sample's guide) and ended with it open leaves them set.
        UIOperatingRecordManager.OperatingRecordEnable = false;
        UIOperatingRecordManager.recordDatas.Clear();
        GameRuntimeUtil.OperationRecorder = new OperationRecorderHook();
        m_Manager = new SceneObject("Recorder").AddComponent<UIOperatingRecordManager>();
        m_Stick = new SceneObject("Stick").AddComponent<UIOperatingRecord>();
        // One frame runs the starts of both components before a test opens the log.
        Engine.Frame(1.0 / 30.0);
    }

    /// <summary>
    /// Clears the statics while the engine still runs; the screen goes last because it resets the
    /// engine and deletes the folder that holds the log.
    /// </summary>
    public void Dispose()
    {
        UIOperatingRecordManager.OperatingRecordEnable = false;
        UIOperatingRecordManager.recordDatas.Clear();
        GameRuntimeUtil.OperationRecorder = null;
        m_Screen.Dispose();
    }

    /// <summary>
    /// Steps whole frames at 30 a second without real waiting: 0.2 gives 6 frames and 0.6 gives 18.
    /// </summary>
    static void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s * 30); i++)
            Engine.Frame(1.0 / 30.0);
    }

    string Log()
    {
        // Single throws unless exactly one log exists, so a test that makes a second log must
        // delete the first.
        var path = Directory.GetFiles(App.PersistentDataPath, "UIOperatingRecord*.txt").Single();
        // Sharing read and write lets the log be read even while another handle has it open for
        // writing.
        using var stream = new FileStream(
            path,
            FileMode.Open,
            FileAccess.Read,
            FileShare.ReadWrite
        );
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void An_element_read_into_a_panel_template_is_listed_once_by_the_copy_on_screen()
    {
        // The template's own node wakes while the file is read and takes index 1; the header names the copy.
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        WidgetTemplates.Register();
        var template = (Template)
            TemplateAssets.Decode(
                "ui/pad.template",
                """
                { "name": "Guide", "children": [
                  { "name": "Pad", "components": [ { "type": "UIOperatingRecord" } ] } ] }
                """u8.ToArray()
            )[0];
        var pad = EngineObject.Instantiate(template).Transform.GetChild(0).SceneObject;

        GameRuntimeUtil.OpenOperatingRecord();
        GameRuntimeUtil.CloseOperatingRecord();

        Assert.Equal(
            ["id = 0 Name = Stick", "id = 2 Name = Pad"],
            Log().Split('\n').Where(l => l.StartsWith("id = ", StringComparison.Ordinal))
        );
        // The last registered control must be the instantiated copy itself, not the template's
        // node of the same name.
        Assert.Same(pad, UIOperatingRecordManager.controls[^1].OperatingGameObject);
    }

    [Fact]
    public void Presses_and_a_drag_come_out_as_one_block_under_its_time_line()
    {
        GameRuntimeUtil.OpenOperatingRecord();
        // Added after the file was opened, so the header can't name it, yet it still takes id 1
        // and its press is recorded.
        var late = new SceneObject("Late").AddComponent<UIOperatingRecord>();

        m_Stick.OnPointerDown(Finger(100.7f, 200.2f));
        for (int i = 0; i < 30; i++)
        {
            m_Stick.OnDrag(Finger(100 + i, 200));
            Engine.Frame(1.0 / 30.0);
        }
        // Ten more drags at one point with no frame between them must not add ten move lines.
        for (int i = 0; i < 10; i++)
            m_Stick.OnDrag(Finger(129, 200));
        m_Stick.OnPointerUp(Finger(129, 200));
        late.OnPointerDown(Finger(5, 6));
        Seconds(1f);
        GameRuntimeUtil.WriteToOperatingRecordFile("checkpoint\n");
        GameRuntimeUtil.CloseOperatingRecord();

        var lines = Log().Split('\n');
        Assert.StartsWith("StartWriteTime: ", lines[0], StringComparison.Ordinal);
        Assert.Equal("Screen.height = 720 Screen.width = 1280", lines[1]);
        Assert.Equal("id = 0 Name = Stick", lines[2]);
        Assert.DoesNotContain(lines, l => l.Contains("Name = Late", StringComparison.Ordinal));
        var records = lines.Where(l => l.Contains('(', StringComparison.Ordinal)).ToArray();
        // The press at (100.7, 200.2) is logged as 100, 200: the fraction is dropped, not rounded.
        Assert.Equal("2(0, 100, 200)", records[0]);
        int moves = records.Count(r => r.StartsWith("1(0,", StringComparison.Ordinal));
        // Forty drag calls over about one second leave only 4 to 6 move lines, so moves are
        // thinned out.
        Assert.InRange(moves, 4, 6);
        Assert.Equal(["0(0, 129, 200)", "2(1, 5, 6)"], records[^2..]);
        Assert.Equal(2, lines.Count(l => l.StartsWith("time = ", StringComparison.Ordinal)));
        // The text ends in a newline, so the split leaves an empty last item: the stop line is
        // second from the end and the checkpoint third.
        Assert.Equal("checkpoint", lines[^3]);
        Assert.StartsWith("stopWriteTime: ", lines[^2], StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_is_recorded_while_recording_is_off_and_script_lines_need_an_open_file()
    {
        m_Stick.OnPointerDown(Finger(1, 1));
        GameRuntimeUtil.WriteToOperatingRecordFile("lost\n");
        Assert.Empty(UIOperatingRecordManager.recordDatas);
        Assert.Empty(Directory.GetFiles(App.PersistentDataPath, "UIOperatingRecord*.txt"));
    }

    [Fact]
    public void A_record_made_just_before_closing_opens_the_next_file()
    {
        GameRuntimeUtil.OpenOperatingRecord();
        // Six frames are too few for a block to be due, so the press that follows is still pending
        // when the file closes.
        Seconds(0.2f);
        m_Stick.OnPointerDown(Finger(7, 8));
        GameRuntimeUtil.CloseOperatingRecord();
        var first = Log();
        Assert.DoesNotContain("2(0, 7, 8)", first, StringComparison.Ordinal);
        File.Delete(Directory.GetFiles(App.PersistentDataPath, "UIOperatingRecord*.txt").Single());

        GameRuntimeUtil.OpenOperatingRecord();
        // The second run makes no press of its own; the line it finds is the one kept in the
        // static list across the close.
        Seconds(0.6f);
        GameRuntimeUtil.CloseOperatingRecord();

        Assert.Contains("time = 1\n2(0, 7, 8)\n", Log(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_is_reported_and_records_wait()
    {
        // A plain file in the folder's place makes opening the log fail.
        if (Directory.Exists(App.PersistentDataPath))
            Directory.Delete(App.PersistentDataPath, recursive: true);
        File.WriteAllText(App.PersistentDataPath, "a file where the folder should be");
        GameRuntimeUtil.OpenOperatingRecord();
        m_Stick.OnPointerDown(Finger(1, 2));
        Seconds(1f);

        // Thirty frames pass after the failure, yet it is reported once, not on each frame.
        var error = Assert.Single(m_Screen.Errors);
        Assert.StartsWith("hzt@fileStreamError：", error, StringComparison.Ordinal);
        Assert.Single(UIOperatingRecordManager.recordDatas);
        File.Delete(App.PersistentDataPath);
        Directory.CreateDirectory(App.PersistentDataPath);
    }
}
