/*
 * Walks a player through trigger areas and compares the enter and exit reports with the expected
 * list. Each test loads its triggers into a GameSceneManager, then feeds positions to
 * UpdateTrigger, which calls the Reporter when the player crosses into or out of a shape. The
 * constructor's Reporter turns these calls into short strings in m_Heard. Several tests add a
 * distant circle that the player never touches, only to stretch the grid laid over the triggers.
 */
using System.Numerics;
using Game.SceneManagement;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Rendering;

namespace ViDizurevoz.Tests;

public class AreaTriggerTests
{
    private readonly GameSceneManager m_Scene = new();
    private readonly List<string> m_Heard = [];

    public AreaTriggerTests() =>
        m_Scene.Reporter = (name, id, eventId) =>
            m_Heard.Add(
                $"{(name == GameSceneManager.LUA_FUNCTION_NAME_PLAYER_ENTER_TRIGGER ? "enter" : "exit")} {id}:{eventId}"
            );

    /// <summary>
    /// Event ids come from the trigger id, so circle 7 reports 70 on entry and 71 on exit. The box
    /// is centred at height 1 and is 2 high, so it spans 0 to 2 and Walk's fixed height of 1 lies
    /// inside it.
    /// </summary>
    private static TriggerInfo Circle(long id, float x, float z, float radius, int priority = 0) =>
        new()
        {
            id = id,
            type = TriggerShapeType.Circle,
            bound = new Bounds(new Vector3(x, 1, z), new Vector3(2 * radius, 2, 2 * radius)),
            enterAreaEventID = [(int)id * 10],
            exitAreaEventID = [(int)id * 10 + 1],
            priorityLevel = priority,
        };

    private static TriggerInfo Rect(long id, Vector3 centre, Vector3 size, float rotation) =>
        new()
        {
            id = id,
            type = TriggerShapeType.Rect,
            bound = new Bounds(centre, size),
            rotation = rotation,
            enterAreaEventID = [1],
            exitAreaEventID = [2],
        };

    private void Load(params TriggerInfo[] triggers) => m_Scene.LoadSceneTriggers(1, [.. triggers]);

    private void Walk(params (float X, float Z)[] path)
    {
        foreach (var (x, z) in path)
            m_Scene.UpdateTrigger(new Vector3(x, 1, z));
    }

    [Fact]
    public void Walking_through_a_circle_reports_entry_then_exit()
    {
        // Circle 7 covers x from 40 to 60. The step to 45 enters, the one to 48 stays inside and
        // must not report again, and 70 leaves.
        Load(Circle(7, 50, 50, 10), Circle(8, 150, 150, 10));

        Walk((0, 50), (45, 50), (48, 50), (70, 50));

        Assert.Equal(["enter 7:70", "exit 7:71"], m_Heard);
    }

    [Fact]
    public void A_player_who_leaves_the_grid_box_inside_a_trigger_still_gets_the_exit()
    {
        // The circle reaches the box's edge; stepping out of the box is stepping out of the circle.
        Load(Circle(1, 10, 10, 10), Circle(2, 100, 100, 5));

        Walk((2, 10), (-30, 10));

        Assert.Equal(["enter 1:10", "exit 1:11"], m_Heard);
    }

    /// <summary>
    /// The rectangle covers x 3 to 7 and y 0 to 2. The test subtracts 0.5 from x, so 5.5 tests the
    /// centre and 20 tests 19.5, outside at any angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 5.5f, 1.5f, true)] // unrotated: the height counts
    [InlineData(0f, 5.5f, 9f, false)]
    [InlineData(45f, 5.5f, 9f, true)] // turned: height ignored
    [InlineData(45f, 20f, 1f, false)]
    public void A_rectangle_tests_its_height_only_when_unrotated(
        float rotation,
        float x,
        float y,
        bool inside
    )
    {
        var rect = Rect(3, new Vector3(5, 1, 5), new Vector3(4, 2, 4), rotation);
        Assert.Equal(inside, GameSceneManager.Inside(rect, new Vector3(x - 0.5f, y, 5)));
    }

    [Fact]
    public void A_turned_rectangle_is_entered_in_every_cell_its_corners_reach()
    {
        // A long thin rectangle turned 90 degrees lies along z, outside its unrotated box; a far circle widens the
        // grid so that its cells are small.
        Load(
            Rect(4, new Vector3(100, 1, 100), new Vector3(80, 2, 4), 90),
            Circle(5, 0, 0, 1),
            Circle(6, 200, 200, 1)
        );

        // Turned, the rectangle covers z 60 to 140 and so holds this point; unturned it would end
        // at z 102. A grid filled from the unturned box would miss the entry.
        Walk((100, 135));

        Assert.Equal(["enter 4:1"], m_Heard);
    }

    /// <summary>
    /// Priorities 5, 1, 0, 0 for ids 1 to 4 give the order 4, 3, 2, 1: the lowest number goes
    /// first, and of the two zeros the later one in the list leads.
    /// </summary>
    [Fact]
    public void Higher_priorities_are_tested_later_and_ties_keep_later_input_first()
    {
        var scene = new GameSceneManager();
        var order = new List<string>();
        scene.Reporter = (_, id, _) => order.Add(id);
        // All overlap at the origin; the order of reports is the test order.
        scene.LoadSceneTriggers(
            1,
            [
                Circle(1, 0, 0, 5, 5),
                Circle(2, 0, 0, 5, 1),
                Circle(3, 0, 0, 5, 0),
                Circle(4, 0, 0, 5, 0),
                Circle(9, 20, 20, 1),
            ]
        );
        scene.UpdateTrigger(new Vector3(0, 1, 0));

        Assert.Equal(["4", "3", "2", "1"], order);
    }

    /// <summary>
    /// The point (15, 10) is exactly 5 m from the centre, equal to the radius. Entering needs a
    /// smaller distance and leaving a larger one, so standing on the border changes nothing.
    /// </summary>
    [Fact]
    public void A_border_through_the_player_neither_enters_nor_leaves_a_circle()
    {
        Load(Circle(1, 10, 10, 5), Circle(2, 40, 40, 1));
        Walk((15, 10));
        Assert.Empty(m_Heard);
        Walk((12, 10), (15, 10));
        Assert.Equal(["enter 1:10"], m_Heard);
    }

    /// <summary>
    /// Circles 1 and 2 both hold the player, but the first report empties the set. The second must
    /// not be reported from a stale list, neither in that step nor in the next.
    /// </summary>
    [Fact]
    public void A_script_that_clears_the_triggers_while_hearing_of_an_entry_stops_the_walk()
    {
        Load(Circle(1, 10, 10, 5), Circle(2, 10, 10, 5), Circle(3, 40, 40, 1));
        m_Scene.Reporter = (_, id, _) =>
        {
            m_Heard.Add(id);
            m_Scene.ClearCurrentSceneTrigger();
        };

        Walk((10, 10), (10, 10));

        Assert.Single(m_Heard);
        Assert.Equal(0, m_Scene.GetSceneShapeCount());
        Assert.True(m_Scene.IsTriggerNotLoaded(1));
    }

    [Fact]
    public void A_box_narrower_than_a_centimetre_gives_no_grid()
    {
        // The box is 0.005 wide. Even a player at its centre hears nothing, since without a grid
        // no trigger is found.
        Load(Rect(1, new Vector3(0, 1, 0), new Vector3(0.005f, 2, 10), 0));
        Walk((0, 0));
        Assert.Empty(m_Heard);
    }

    [Fact]
    public void A_polygon_is_entered_by_the_crossing_test()
    {
        Vector3[] corners = [new(0, 0, 0), new(10, 0, 0), new(0, 0, 10)];
        var polygon = new TriggerInfo
        {
            id = 9,
            type = TriggerShapeType.Polygon,
            points = [.. corners],
            pointsArray = corners,
            bound = Bounds.FromMinMax(Vector3.Zero, new Vector3(10, 2, 10)),
            enterAreaEventID = [5],
        };
        Load(polygon);
        // The point (8, 8) is inside the bounding box but beyond the slanted edge, where x + z is
        // 10; (2, 2) is within the triangle. Testing the box alone would have reported the first
        // step too.
        Walk((8, 8), (2, 2));
        Assert.Equal(["enter 9:5"], m_Heard);
    }
}
