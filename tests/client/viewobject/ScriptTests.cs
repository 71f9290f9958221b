/*
 * Drives the view-object manager from Lua through the generated bindings and checks what a script
 * sees: load reports, positions and the timing of destroys. The constructor brings up the script
 * host and leaves the globals "reports" and "views" for the chunks; later chunks and the C#
 * asserts read ids back from globals too.
 */
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;

namespace ViewObjectTests;

// The managers as scripts reach them: through the generated bindings on the real script host.
public sealed class ScriptTests : ViewWorld
{
    private readonly LuaState m_State;

    public ScriptTests()
    {
        // The order matters: the state exists only after OnAwake, and the chunk below needs the
        // bindings to reach the manager.
        LuaManager.Instance.OnAwake();
        m_State = LuaManager.LuaState!;
        LuaBaseLibs.Open(m_State);
        LuaBinder.Bind(m_State);
        m_State.DoString(
            """
            reports = {}
            function onViewObjectLoaded(viewId, loaded) reports[#reports + 1] = { viewId, loaded } end
            views = Game.ViewObject.GameViewObjectManager.Instance
            """
        );
    }

    public override void Dispose()
    {
        LuaManager.Instance.OnDispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_hears_true_for_a_model_and_false_for_a_wrong_path_which_shows_a_cube()
    {
        m_State.DoString(
            """
            good = views:CreateViewObject(0, "models/box.tpl", false, Vector3.New(1, 2, 3), Vector3.New(0, 90, 0), Vector3.New(1, 1, 1))
            bad = views:CreateViewObject(0, "models/none.tpl", false, Vector3.New(4, 0, 0), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
            """
        );
        Frames(3);

        // Loads may finish in either order, so the reports are looked up by id; the count of two
        // rules out a repeated report. A position asked for an unknown id comes back as three
        // zeros.
        m_State.DoString(
            """
            assert(#reports == 2, #reports)
            local byId = {}
            for _, r in ipairs(reports) do byId[r[1]] = r[2] end
            assert(byId[good] == true and byId[bad] == false)
            local x, y, z = views:GetPositionInNum(good)
            assert(x == 1 and y == 2 and z == 3, x .. " " .. y .. " " .. z)
            local nx, ny, nz = views:GetPositionInNum(123456)
            assert(nx == 0 and ny == 0 and nz == 0)
            """
        );
        int bad = (int)m_State.DoString<double>("return bad");
        Assert.Equal($"Cube viewId: {bad}", Views.GetGameObject(bad)!.Name);
    }

    [Fact]
    public void A_script_destroy_with_only_an_id_waits_in_the_queue_and_one_with_the_flag_can_act_at_once()
    {
        m_State.DoString(
            """
            a = views:CreateViewObject(0, "models/box.tpl", false, Vector3.New(0, 0, 0), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
            b = views:CreateViewObject(0, "models/box.tpl", true)
            views:DestroyViewObject(a)
            views:DestroyViewObject(b, false)
            """
        );
        int a = (int)m_State.DoString<double>("return a");
        int b = (int)m_State.DoString<double>("return b");

        // Without the flag the destroy waits for the next frame, so a is still registered here.
        // With false, b is gone at once, although no frame has run to load it.
        Assert.NotNull(Views.GetViewObject(a));
        Assert.Null(Views.GetViewObject(b));
        Frame();
        Assert.Null(Views.GetViewObject(a));
    }
}
