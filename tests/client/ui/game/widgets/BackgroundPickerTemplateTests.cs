using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace Game.UI.Tests;

/// <summary>Background pickers read from templates, as a panel and the pages shown over it hold them.</summary>
public sealed class BackgroundPickerTemplateTests() : TemplateReaderTest(WidgetTemplates.Register)
{
    public override void Dispose()
    {
        GameUIManager.Instance.SetBGTexture(null);
        base.Dispose();
    }

    static Texture2D Shown(SceneObject so) => so.GetComponent<RawImage>()!.Texture!;

    [Fact]
    public void A_page_read_while_a_board_offers_its_picture_shows_that_picture()
    {
        var awning = new Texture2D(8, 4, "awning");
        CanvasTemplates.RegisterTexture("awning", awning);
        var board = Make(
            "probe/board.template",
            """
            { "name": "Board", "components": [ { "type": "RawImage", "texture": "awning" }, { "type": "UIBGTexturePicker" } ] }
            """
        );
        var offered = GameUIManager.Instance.GetBGTexture();

        // The page's template is read only now, as its panel opens over the board.
        var page = Make(
            "probe/page.template",
            """
            { "name": "Page", "components": [ { "type": "RawImage" }, { "type": "UIBGTexturePicker", "isPicker": true } ] }
            """
        );

        Assert.Same(board.GetComponent<RawImage>(), offered);
        Assert.Same(offered, GameUIManager.Instance.GetBGTexture());
        Assert.Same(awning, Shown(page));
    }
}
