/*
 * Flies a coin 100 units across and 60 up on a board, stepping the engine by hand and comparing
 * the coin's world position with the curve on each frame. After landing, the board is resized to
 * force a new layout, and the coin must still be at its target. The flight runs on the engine's
 * tweens, which are cleared before the screen is torn down.
 */
using System.Numerics;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Tweening;

namespace Game.UI.Tests;

/// <summary>An element's curved flight on a live canvas, and where it stays once it has landed.</summary>
public sealed class ParabolaFlightTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose()
    {
        Tweens.Clear();
        m_Screen.Dispose();
    }

    [Fact]
    public void A_coin_rises_with_the_square_of_its_way_across_and_stays_where_it_lands_when_its_board_is_laid_out_again()
    {
        var boardObject = new SceneObject("Board");
        boardObject.Transform.SetParent(m_Screen.Canvas.Transform, false);
        var board = RectTransform.Of(boardObject);
        board.SizeDelta = new Vector2(400, 200);
        var coinObject = new SceneObject("Coin");
        coinObject.Transform.SetParent(boardObject.Transform, false);
        RectTransform.Of(coinObject).SizeDelta = new Vector2(10, 10);
        var coin = coinObject.AddComponent<ParabolaFlyFx>();
        coin.fixedOrigin = false;
        // Half a second is about 15 frames, so the 30 frames stepped below cover the whole flight
        // and some time after it.
        coin.duration = 0.5f;
        var start = coinObject.Transform.Position;
        var target = start + new Vector3(100, 60, 0);

        coin.FlyTo(target);
        int inFlight = 0;
        for (int i = 0; i < 30; i++)
        {
            Engine.Frame(1.0 / 30.0);
            var p = coinObject.Transform.Position;
            // Both are shares of the full way, 0 at the start and 1 at the target, so the curve
            // can be checked without units.
            float across = (p.X - start.X) / 100f,
                up = (p.Y - start.Y) / 60f;
            if (across is > 0.05f and < 0.95f)
            {
                // Halfway across, the coin is a quarter of the way up: 0.5 squared is 0.25, or 15
                // of the 60 units.
                Assert.Equal(across * across, up, 3);
                inFlight++;
            }
        }
        // Without this count the test would pass even if the coin jumped to its target and the
        // curve was never checked.
        Assert.True(inFlight >= 3, $"the coin was seen in flight {inFlight} times");
        Assert.True(Vector3.Distance(target, coinObject.Transform.Position) < 1e-3f);

        // The board's rectangle changes: its children are placed again from their rectangles.
        board.SizeDelta = new Vector2(420, 200);
        Engine.Frame(1.0 / 30.0);

        // A flight that moved only the transform would be undone here, because the new layout
        // places the coin from its rectangle.
        var landed = coinObject.Transform.Position;
        Assert.True(Vector3.Distance(target, landed) < 1e-3f, $"the coin moved back to {landed}");
    }
}
