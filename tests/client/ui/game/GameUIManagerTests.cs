/*
 * Runs the game's UI manager inside a GameUIWorld, a world with a Lua state, and checks the effect
 * of its calls on layers, panels, cameras and resolution. Manager.OnStart is the turning point:
 * calls made by scripts before it are held back, and the canvases can be inspected after it. Tests
 * that need the script's early calls run StartScripts first; the others go straight to OnStart.
 * Results are read from static state such as UICanvasLayerManager, AdapterUtils and
 * LogicInterface, or from Lua globals, and Dispose closes the world after each test.
 */
using System.Numerics;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests;

/// <summary>The game UI manager as scripts use it: early calls, layers, panels and the screen resolution.</summary>
public sealed class GameUIManagerTests : IDisposable
{
    const int PanelId = 31;
    readonly GameUIWorld m_World;

    /// <summary>
    /// The script only defines onGameInit; StartScripts runs it, and what the calls returned stays
    /// in the Lua global early. The 31 must match PanelId. HideLayer takes a bit mask, so its 2
    /// means bit 1, the Hud layer.
    /// </summary>
    public GameUIManagerTests() =>
        m_World = new GameUIWorld(
            """
            -- The UI is asked for before its canvases stand, as a game's onGameInit may.
            function onGameInit()
                local ui = Game.UI.GameUIManager.Instance
                local sound = ViDizurevoz.SoundManagement.SoundManager.Instance
                early = {
                    panel = ui:CreateUIPanel(31, "ui/resolution.template", 2) ~= nil,
                    sound = sound:PlayOneShotInterrupt2D("ui_open"),
                }
                ui:NavigationTo(31, true, false, false)
                ui:HideLayer(2)
                ui:SetLayerAlpha(2, 0.5)
            end
            """
        );

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void The_cursor_switch_turns_the_current_event_system_off_and_on_and_forgets_it_on_reset()
    {
        var first = new SceneObject("Events").AddComponent<EventSystem>();
        var context = Game.Runtime.PCContextManager.Instance;

        // Goes through the cursor call, while the switch back on uses the context directly: both
        // must turn the same event system.
        Game.Runtime.GameRuntimeUtil.SetPCCursorVisible(false);
        Assert.False(first.Enabled);
        context.SetEventSystemEnable(true);
        Assert.True(first.Enabled);

        // After a reset the switch looks again: a newer event system is the one it turns.
        ((ViDizurevoz.Interfaces.IGameManager)context).OnReset();
        // Created only after the reset, so the switch cannot have known it before. The first one
        // was left enabled above and must stay so, which shows that it is no longer the one being
        // turned.
        var second = new SceneObject("Events2").AddComponent<EventSystem>();
        context.SetEventSystemEnable(false);
        Assert.False(second.Enabled);
        Assert.True(first.Enabled);
    }

    [Fact]
    public void Calls_made_before_the_canvases_stand_run_in_order_once_they_do()
    {
        m_World.StartScripts();
        Assert.True(m_World.Lua.DoString<bool>("return early.panel"));
        // The early sound call gets 0 back, whereas the early panel call already returns an
        // object.
        Assert.Equal(0, m_World.Lua.DoString<int>("return early.sound"));
        // The panel may be registered by now or not; what must not exist yet is its PanelObject,
        // since there is no canvas to hold it.
        Assert.False(
            UIManager.Instance.TryGetPanel(PanelId, out var panel) && panel!.PanelObject != null,
            $"panel {PanelId} still holds {panel?.PanelObject}"
        );

        // Starting brings up the canvases and the frame after it lets the held calls finish, so
        // both must come before the checks.
        m_World.Manager.OnStart();
        m_World.Frame();

        Assert.Empty(m_World.Errors);
        Assert.True(UIManager.Instance.TryGetPanel(PanelId, out panel));
        Assert.NotNull(panel!.PanelObject);
        // The panel's own canvas stays visible because the early HideLayer(2) reached only Hud;
        // the next check finds that layer hidden, so the call was delayed and not lost.
        Assert.True(m_World.UI.GetPanelParentCanvasVisibility(PanelId));
        Assert.False(
            UICanvasLayerManager.Instance.TryGetLayerGroup((int)UILayer.Hud)!.IsGroupShow()
        );
    }

    [Fact]
    public void Starting_switches_the_GUI_callbacks_off_and_the_UI_camera_s_switches_follow_the_calls()
    {
        m_World.StartScripts();
        m_World.Manager.OnStart();
        Assert.False(GuiCallbacks.Enabled);
        m_World.UI.SetEngineOnGUIActive(true);
        Assert.True(GuiCallbacks.Enabled);

        // The camera gets its pipeline data and is made the UI camera before the switch is called,
        // because one call has to set both the camera's AllowHDR and the data's
        // m_RenderPostProcessing.
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        var data = camera.SceneObject.AddComponent<PipelineCameraData>();
        UICanvasLayerManager.Instance.UICamera = camera;
        m_World.UI.SetPostProcessActive(false);
        Assert.Equal((false, false), (camera.AllowHDR, data.m_RenderPostProcessing));
        m_World.UI.SetPostProcessActive(true);
        Assert.Equal((true, true), (camera.AllowHDR, data.m_RenderPostProcessing));
    }

    // Scripts written for either tool class find theirs, with the operations it registers.
    [Fact]
    public void Scripts_reach_both_ui_tool_classes_by_their_own_names()
    {
        m_World.Manager.OnStart();
        // Collects the name of each operation that is not a function, then calls a few of them.
        // The 2 passed to SetScreenScaler and SetRaycasterEnable is the layer's own number, Main,
        // not a bit mask as in HideLayer. The last call names a node that does not exist.
        m_World.Run(
            """
            local engine = VxGame.UI.Runtime.UIEngineTools
            local scene = VxGame.UI.Runtime.UISceneTools
            missing = {}
            for _, name in ipairs({ "SetGraphics", "SetTransformActive", "DestroyTransform", "SetTextValue",
                "SetSdfTextValue", "SetTransformLocalPosition", "SetTransformRotationByEuler", "SetTransformScale",
                "SetRectNodeAnchorPosition", "SetRectNodeAnchors", "SetRectNodePivot", "SetCanvasEnable",
                "SetScreenScaler", "SetRaycasterEnable" }) do
                if type(engine[name]) ~= "function" then missing[#missing + 1] = "UIEngineTools." .. name end
            end
            for _, name in ipairs({ "SetRectTransformAnchorPosition", "SetRectTransformAnchors",
                "SetRectTransformPivot", "SetCanvasScaler", "SetGraphicRaycasterEnable" }) do
                if type(scene[name]) ~= "function" then missing[#missing + 1] = "UISceneTools." .. name end
            end
            missing = table.concat(missing, " ")
            engine.SetRectNodePivot("Canvas_Main", 0, 1)
            engine.SetScreenScaler(2, 1280, 720, 0.5, 100)
            engine.SetRaycasterEnable(2, false)
            scene.SetRectTransformAnchorPosition("Canvas_Main", 4, 5)
            engine.SetRectNodePivot("no/such/node", 0.3, 0.3)
            """
        );

        // An empty string means that no name was missing from either class.
        Assert.Equal("", m_World.Lua.DoString<string>("return missing"));
        var layers = UICanvasLayerManager.Instance;
        var rect = layers.GetCanvasComponent<RectTransform>(UILayer.Main)!;
        // Still the (0, 1) set for Canvas_Main: the later call with 0.3 for the unknown node has
        // not touched it.
        Assert.Equal(new Vector2(0f, 1f), rect.Pivot);
        Assert.Equal(new Vector2(4f, 5f), rect.AnchoredPosition);
        var scaler = layers.GetCanvasComponent<CanvasScaler>(UILayer.Main)!;
        Assert.Equal(
            (new Vector2(1280, 720), 0.5f, 100f),
            (scaler.ReferenceResolution, scaler.MatchWidthOrHeight, scaler.ReferencePixelsPerUnit)
        );
        Assert.False(layers.GetCanvasComponent<GraphicRaycaster>(UILayer.Main)!.Enabled);
    }

    /// <summary>
    /// Bit n stands for layer n: 6 = 2 + 4 sets bits 1 and 2, so Popup stays shown, and a mask of 0
    /// hides nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, true, true })]
    [InlineData(6, new[] { false, false, true })] // bits 1 and 2: Hud and Main
    public void HideLayer_takes_a_mask_of_layer_bits(int mask, bool[] hudMainPopupShown)
    {
        m_World.Manager.OnStart();
        m_World.UI.HideLayer(mask);
        var layers = UICanvasLayerManager.Instance;
        Assert.Equal(
            hudMainPopupShown,
            new[]
            {
                layers.TryGetLayerGroup((int)UILayer.Hud)!.IsGroupShow(),
                layers.TryGetLayerGroup((int)UILayer.Main)!.IsGroupShow(),
                layers.TryGetLayerGroup((int)UILayer.Popup)!.IsGroupShow(),
            }
        );
        m_World.UI.ShowLayer(mask);
        // With mask 6 this shows that the same mask brings Main back; with 0 it was never hidden.
        Assert.True(layers.TryGetLayerGroup((int)UILayer.Main)!.IsGroupShow());
    }

    [Fact]
    public void DestroyPanel_answers_true_also_for_a_panel_that_does_not_exist()
    {
        m_World.Manager.OnStart();
        Assert.True(m_World.UI.DestroyPanel(9999));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void The_canvas_size_is_read_once_eleven_frames_after_a_resolution_change()
    {
        m_World.Manager.OnStart();
        m_World.Frame();
        // The mark holds the number of the frame in which the resolution changed, and the wait is
        // counted from it.
        int changed = (int)Clock.FrameCount;
        LogicInterface.FrameCountResolutionDirty = changed;
        // A width no canvas can have, so that any reading of the size shows as a change.
        AdapterUtils.UICanvasWidth = -1f;
        // With a change at frame 100, the width must still be -1 while the count is at most 110.
        // The pass that reaches 111 leaves the loop without that check, and the frame after it
        // must have the size read.
        while (Clock.FrameCount <= changed + 10)
        {
            m_World.Frame();
            if (Clock.FrameCount <= changed + 10)
                Assert.Equal(-1f, AdapterUtils.UICanvasWidth);
        }
        m_World.Frame();
        // -1 means that no change is waiting.
        Assert.Equal(-1, LogicInterface.FrameCountResolutionDirty);
        // 1280 x 720 against a 1920 x 1080 design: the canvas is the design's size.
        Assert.Equal(1920f, AdapterUtils.UICanvasWidth, 0.5f);
        Assert.Equal(1080f, AdapterUtils.UICanvasHeight, 0.5f);
        Assert.Equal(new Vector2(1280, 720), AdapterUtils.SceneResolution);

        // Puts the impossible width back: if the size were read again in the next frame, it would
        // be overwritten.
        AdapterUtils.UICanvasWidth = -1f;
        m_World.Frame();
        Assert.Equal(-1f, AdapterUtils.UICanvasWidth);
    }

    [Theory]
    [InlineData(2400, 1080, 720, 1080, 2400, 1080, 0.6667f)]
    [InlineData(1920, 1080, 720, 720, 1280, 720, 1f)]
    [InlineData(1280, 720, 360, 360, 640, 360, 1f)]
    public void SetScreenResolution_draws_at_that_height_in_the_windows_proportions(
        int windowWidth,
        int windowHeight,
        int sceneHeight,
        int uiHeight,
        int width,
        int height,
        float renderScale
    )
    {
        m_World.Manager.OnStart();
        Device.SetScreenSize(windowWidth, windowHeight);
        m_World.UI.SetScreenResolution(sceneHeight, uiHeight);

        // The screen takes the UI height and the window's proportions: 1920 x 1080 at 720 gives
        // 1920 * 720 / 1080 = 1280. The scene's height goes into the render scale instead, 720 /
        // 1080 = 0.6667 in the first case.
        Assert.Equal((width, height), (Device.ScreenWidth, Device.ScreenHeight));
        Assert.Equal(renderScale, RenderSettings.RenderScale, 0.001f);
        Assert.Equal((int)Clock.FrameCount, LogicInterface.FrameCountResolutionDirty);
    }

    [Fact]
    public void A_window_resize_marks_the_resolution_dirty()
    {
        m_World.Manager.OnStart();
        // Clears any mark that starting has left, so the one found below must come from the
        // resize. No frame runs between the resize and the check, so the frame numbers agree
        // exactly.
        LogicInterface.FrameCountResolutionDirty = -1;
        m_World.Frame();
        Device.SetScreenSize(1000, 700);
        Assert.Equal((int)Clock.FrameCount, LogicInterface.FrameCountResolutionDirty);
    }

    [Theory]
    [InlineData(1920, 1080, 110f, 110f)] // the canvas has the screen's size
    [InlineData(1280, 720, 100f, 150f)] // a 1920-unit canvas on 1280 pixels
    public void The_notch_in_pixels_becomes_canvas_units(int w, int h, float notch, float offset)
    {
        // The screen size is set before the start and the canvas size read by DoChangeResolution
        // before the notch is given, because the conversion needs both: 100 pixels * 1920 / 1280 =
        // 150 units.
        Device.SetScreenSize(w, h);
        m_World.Manager.OnStart();
        m_World.Frame();
        m_World.UI.DoChangeResolution();
        m_World.UI.SetNotchSize(notch);
        Assert.Equal(offset, UIPackageConfig.Instance!.SafeAreaOffset, 0.01f);
    }
}
