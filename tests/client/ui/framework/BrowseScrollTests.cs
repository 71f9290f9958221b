/*
 * Exercises a paged scroll view 300 wide over content 1000 wide, with next and last buttons and
 * optional page dots. A shared helper builds the view on a test panel, and each test opens it,
 * runs a frame so that the pages are counted, and presses the buttons through their click events.
 * The results are read from the current page, the dot colours, the content's position and the
 * recorded index events.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using static VxGame.UI.Tests.ControlPanel;

namespace VxGame.UI.Tests;

/// <summary>Browse views count their pages, light their dots and turn pages by their buttons.</summary>
public sealed class BrowseScrollTests : UITest
{
    readonly ControlPanel m_Panel;

    /// <summary>
    /// Built in the constructor because a field initialiser would run before the base constructor
    /// has prepared the engine.
    /// </summary>
    public BrowseScrollTests() => m_Panel = new();

    UIBrowseScroll Browse(bool dots)
    {
        var browse = m_Panel.Add<UIBrowseScroll>("Browse", 0, 0, 300, 200);
        browse.Vertical = false;
        var content = m_Panel.Add<RectTransform>("Content", 0, 0, 1000, 200, browse.SceneObject);
        browse.Content = content;
        browse.TempItemRect = m_Panel.Add<RectTransform>(
            "Page",
            0,
            0,
            300,
            200,
            browse.SceneObject
        );
        browse.NextButton = m_Panel.Add<UIButton>("Next", 0, 0, 40, 40);
        browse.LastButton = m_Panel.Add<UIButton>("Last", 0, 0, 40, 40);
        browse.DotLightColor = new Color(1, 1, 0, 1);
        browse.DotDarkColor = new Color(0.2f, 0.2f, 0.2f, 1);
        // Without this assignment the view has no dot to copy, and page turning must work all the
        // same.
        if (dots)
            browse.TempDotImg = m_Panel.Add<UIImage>("Dot", 0, 0, 10, 10, browse.SceneObject);
        browse.m_BindInfo = Record([UIEventType.OnBrowseIndexChange]);
        return browse;
    }

    [Fact]
    public void Pages_are_counted_at_the_first_frame_and_the_dots_follow_the_buttons()
    {
        var browse = Browse(dots: true);
        m_Panel.Open();
        Engine.Frame(1.0 / 30.0);

        browse.LastButton!.OnClick.Invoke(); // on the first page: nothing
        browse.NextButton!.OnClick.Invoke();
        browse.NextButton.OnClick.Invoke(); // still gliding: nothing

        Assert.Equal(3, browse.PageCount); // floor(1000 / 300)
        Assert.Equal(1, browse.CurrentPage);
        Assert.Equal(new Color(1, 1, 0, 1), browse.Dots[1].Color);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), browse.Dots[0].Color);
        // The first entry is the starting page, reported before any turn. The two ignored presses
        // add no entry, so only the accepted one follows it.
        Assert.Equal(["OnBrowseIndexChange 0", "OnBrowseIndexChange 1"], m_Panel.Heard());
    }

    [Fact]
    public void Without_a_dot_the_pages_still_turn_and_the_spring_settles_on_the_page()
    {
        var browse = Browse(dots: false);
        browse.CorrectMoveSpeed = 5000;
        m_Panel.Open();
        Engine.Frame(1.0 / 30.0);

        browse.NextButton!.OnClick.Invoke();
        // The limit of 120 frames, four seconds of engine time, makes a spring that never settles
        // fail the assertions below instead of hanging the run.
        for (int i = 0; i < 120 && browse.IsSnapping; i++)
            Engine.Frame(1.0 / 30.0);

        Assert.Equal(3, browse.PageCount);
        Assert.Equal(1, browse.CurrentPage);
        Assert.False(browse.IsSnapping);
        // Page 1 lies one page width to the left, 1 x 300. The precision of 0 compares values
        // rounded to whole units, which leaves room for the spring's last fraction.
        Assert.Equal(-300, browse.Content!.AnchoredPosition.X, 0);
    }

    [Fact]
    public void A_copy_of_a_board_turns_its_own_page_by_its_own_button()
    {
        // As a panel opens: its template is copied and the copy wakes, the browse view before the button after it.
        Browse(dots: true);
        // The copy is taken before the panel is opened, so the button references inside it must be
        // redirected to the copied buttons, and each view has to listen to its own one once it
        // wakes.
        var copyRoot = EngineObject.Instantiate(m_Panel.Root);
        var copy = copyRoot.GetComponentInChildren<UIBrowseScroll>(true)!;
        var original = m_Panel.Root.GetComponentInChildren<UIBrowseScroll>(true)!;
        copyRoot.SetActive(true);
        Engine.Frame(1.0 / 30.0);

        original.NextButton!.OnClick.Invoke(); // the template's button: not the copy's page
        Assert.Equal(0, copy.CurrentPage);
        Assert.NotSame(original.NextButton, copy.NextButton);
        copy.NextButton!.OnClick.Invoke();
        Assert.Equal(1, copy.CurrentPage);
        Assert.Equal(new Color(1, 1, 0, 1), copy.Dots[1].Color);
    }
}
