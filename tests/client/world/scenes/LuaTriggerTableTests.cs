/*
 * Tests the loading of scene triggers from Lua tables and the reports they make as the player
 * moves. Each test builds its table from Lua source in a private LuaState and hands it to a
 * GameSceneManager. UpdateTrigger then compares a position with the loaded shapes and calls
 * Reporter, which writes each report into m_Heard as a direction, trigger id and event id. Failure
 * cases check what remains after a table that can't be read.
 */
using System.Numerics;
using Game.SceneManagement;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Tests;

public sealed class LuaTriggerTableTests : IDisposable
{
    private readonly LuaState m_State = new();
    private readonly GameSceneManager m_Scene = new();
    private readonly List<string> m_Heard = [];

    /// <summary>
    /// One report comes per event id, so a trigger with two enter events gives two lines. Any
    /// function name other than the enter one is written as "out".
    /// </summary>
    public LuaTriggerTableTests() =>
        m_Scene.Reporter = (name, id, eventId) =>
            m_Heard.Add(
                $"{(name == GameSceneManager.LUA_FUNCTION_NAME_PLAYER_ENTER_TRIGGER ? "in" : "out")} {id}:{eventId}"
            );

    public void Dispose() => m_State.Dispose();

    /// <summary>
    /// The added "return" turns a table literal into a chunk whose result is that table.
    /// </summary>
    private LuaTable Table(string lua) => m_State.DoString<LuaTable>("return " + lua);

    [Fact]
    public void Triggers_from_a_script_table_report_their_events_and_order_by_priority()
    {
        var data = Table(
            """
            {
              [11] = { type = 1, height = 4, priorityLevel = 5, enterAreaEvent = "3, 4", leaveAreaEvent = "5",
                       parameter = { basePoint = { x = 0, y = 0, z = 0 }, rotation = 0, radius = 2, points = {} } },
              [12] = { type = 2, height = 4, priorityLevel = 1,
                       parameter = { basePoint = { x = 0, y = 0, z = 0 }, rotation = 45, size = { x = 2, y = 8 }, points = {} } },
              [13] = { type = 3, height = 2, enterAreaEvent = "x7",
                       parameter = { basePoint = { x = 0, y = 0, z = 0 }, rotation = 0,
                         points = { { x = 10, y = 0, z = 10 }, { x = 14, y = 0, z = 10 }, { x = 12, y = 0, z = 14 } } } },
            }
            """
        );

        m_Scene.LoadSceneTriggerByLua(4, data);

        Assert.False(m_Scene.IsTriggerNotLoaded(4));
        Assert.Equal(3, m_Scene.GetSceneShapeCount());
        m_Scene.UpdateTrigger(new Vector3(0.5f, 1, 0.5f));
        // The point is about 0.71 from the base point, inside the radius of 2 and inside the
        // rotated 2 by 8 rectangle. Trigger 12 reports first because its priorityLevel of 1 is
        // below 5. It names no enter event and so reports 0, while "3, 4" gives trigger 11 two
        // reports.
        Assert.Equal(["in 12:0", "in 11:3", "in 11:4"], m_Heard);
        m_Heard.Clear();
        m_Scene.UpdateTrigger(new Vector3(12, 1, 11));
        // Leaving is reported before entering within one update. The point (12, 11) lies in the
        // triangle of trigger 13, whose event text "x7" is not a number and so gives 0.
        Assert.Equal(["out 12:0", "out 11:5", "in 13:0"], m_Heard);
    }

    /// <summary>
    /// Each of the first four entries lacks one value its shape needs, and the message must name
    /// that key in quotes. The last has a key that is not an integer and so can't serve as a
    /// trigger id.
    /// </summary>
    [Theory]
    [InlineData(
        "{ [1] = { type = 1, parameter = { basePoint = { x = 0, y = 0, z = 0 }, rotation = 0, radius = 1, points = {} } } }",
        "\"height\""
    )]
    [InlineData(
        "{ [1] = { type = 2, height = 1, parameter = { basePoint = { x = 0, y = 0, z = 0 }, rotation = 0, points = {} } } }",
        "\"size\""
    )]
    [InlineData(
        "{ [1] = { type = 1, height = 1, parameter = { rotation = 0, radius = 1, points = {} } } }",
        "\"basePoint\""
    )]
    [InlineData(
        "{ [1] = { type = 1, height = 1, parameter = { basePoint = { x = 0, y = 0, z = 0 }, rotation = 0, radius = 1 } } }",
        "\"points\""
    )]
    [InlineData("{ x = { type = 1 } }", "not a whole number")]
    public void An_entry_without_a_required_value_fails_the_load_and_drops_what_it_read(
        string lua,
        string fault
    )
    {
        var e = Assert.ThrowsAny<ArgumentException>(() =>
            m_Scene.LoadSceneTriggerByLua(2, Table(lua))
        );
        Assert.Contains(fault, e.Message);
        Assert.Equal(0, m_Scene.GetSceneShapeCount());
        // A failed load still marks scene 2 as loaded, although no shape of it remains.
        Assert.False(m_Scene.IsTriggerNotLoaded(2));
    }

    /// <summary>
    /// Spaces and signs are accepted around a number. In "7,,x" the empty and the unreadable piece
    /// each keep their place as 0, so later ids do not shift, and null gives a single 0.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0 })]
    [InlineData("", new[] { 0 })]
    [InlineData(" 12 ,-3,+4", new[] { 12, -3, 4 })]
    [InlineData("7,,x", new[] { 7, 0, 0 })]
    public void Event_strings_give_their_ids_and_a_bad_piece_stays_0(string? text, int[] ids) =>
        Assert.Equal(ids, GameSceneManager.ParseEventIds(text));

    [Fact]
    public void A_missing_table_changes_nothing()
    {
        m_Scene.LoadSceneTriggerByLua(3, null);
        // Unlike a table that fails, null leaves the scene marked as not loaded.
        Assert.True(m_Scene.IsTriggerNotLoaded(3));
    }
}
