-- What the game's scripts do out of sight: raise their own events with an integer or no argument and hear them
-- back; tune the player's movement systems by name; play a hologram on a statue for a
-- shorter time than its file gives; build a timer's text in a block of pooled texts; fill a progress and its mirrors; run a round's clock that turns red; and hide, show and move
-- nodes of the HUD by their path.
local Events = ViDizurevoz.Event.EventManager.Instance
local IntEvent, EventArgs = ViDizurevoz.Event.IntEvent, ViDizurevoz.Event.EventArgs
local views = Game.ViewObject.GameViewObjectManager.Instance
local components = Game.ViewObject.VOComponentManager.Instance
local Components = Game.ComponentManagement.GameComponentManager.Instance
local Systems = Game.ViewObject.VOSystemManager.Instance
local VxString = VxGame.VxString

-- The script's own events, forwarded to onHandleCSEvent, which hands them to the listeners the script set.
local DOOR_OPENED, BELL_RUNG = 9101, 9102
local heard = {}
local function hear(id, args)
    heard[#heard + 1] = { id = id, args = args }
end
Game.eventListeners[DOOR_OPENED] = hear
Game.eventListeners[BELL_RUNG] = hear
Events:RegisterLuaEventListener(DOOR_OPENED)
Events:RegisterLuaEventListener(BELL_RUNG)
Events:ExecuteEvent(DOOR_OPENED, IntEvent.New(7))
Events:ExecuteEvent(BELL_RUNG, EventArgs.New())
Events:RemoveLuaEventListener(BELL_RUNG)
Events:ExecuteEvent(BELL_RUNG, EventArgs.New())
assert(#heard == 2, #heard .. " of the script's events were heard, not 2")
assert(heard[1].id == DOOR_OPENED and getmetatable(heard[1].args) == IntEvent and heard[1].args.Value == 7,
    "the door's event did not carry its integer")
assert(heard[2].id == BELL_RUNG and getmetatable(heard[2].args) == EventArgs, "the bell's event did not carry a plain argument")
scenario.say("the script's events came back: door " .. heard[1].args.Value .. ", bell once")

-- The player's movement systems take their tuning by name.
assert(Systems:SetPlayerMoveSystemFallActionHeight(2.5), "the player's move system took no fall height")
assert(Systems:SetPlayerCollisionSystemVirtualMass(80), "the player's collision system took no mass")
assert(Systems:SetPlayerCollisionSystemEnableCollision(true), "the player's collision system is missing")

-- A hologram on a statue, for half a second instead of its file's two.
local P = views:GetPosition(Game.player.id)
local statue = views:CreateViewObject(0, "models/statue.template", true, Vector3.New(P.x + 2, P.y, P.z + 2), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
for _ = 1, 90 do
    if views:GetGameObject(statue) then
        break
    end
    scenario.frame(1)
end
Components:RegisterRenderers(statue, false)
local HOLOGRAM = 77
local removedAt
local sampleRemoved = onRemoveMatEffect
function onRemoveMatEffect(instanceId, viewId)
    if instanceId == HOLOGRAM then
        removedAt = Game.time
    elseif sampleRemoved then
        sampleRemoved(instanceId, viewId)
    end
end
local args = ViDizurevoz.ComponentManagement.MatEffectArgs.New()
args:AddFloatArg("_Duration", 0.5)
args:AddFloatArg("_HighlightIntensity", 3)
local started = Game.time
Components:PlayMatEffect(statue, "effects/hologram.mateffect", HOLOGRAM, nil, args)
for _ = 1, 120 do
    if removedAt then
        break
    end
    scenario.frame(1)
end
assert(removedAt, "the hologram never ended")
local lasted = removedAt - started
scenario.say(string.format("the hologram lasted %.2f s", lasted))
assert(lasted > 0.4 and lasted < 1.5, "the hologram lasted " .. lasted .. " s, not about half a second and its exit")
views:DestroyViewObject(statue, true, true)

-- A timer's text, built in a block: what is kept past the block is interned.
local block = VxString.Block()
assert(tostring(block):match("^VxString.VxStringBlock: "), "a block of texts is " .. tostring(block))
local minutes, seconds = VxString.FormatInt(4, 2), VxString.FormatInt(7, 2)
local text = VxString.Format("{0}:{1}", minutes, seconds):Intern()
block:Dispose()
assert(text == "04:07", "the timer's text was " .. text)

-- A progress that fills a bar to three quarters over a second, mirrored as a percentage and its text.
local Models = VxGame.UI.Runtime.Models
local UI = Game.UI.GameUIManager.Instance
local bar, percent, label = Models.PropertyFloat.New(), Models.PropertyFloat.New(), Models.PropertyString.New()
local progress = UI:StartProgress(bar, 200, 150, 1.0, false, 0)
assert(progress ~= 0 and UI:BindProgressRelevant(progress, percent, label, "{0}", 2, 100) ~= 0, "the progress took no mirror")
scenario.frame(15)
local halfway = percent.Value
scenario.frame(30)
scenario.say(string.format("the progress stood at %.0f %% after half a second, then %s", halfway, label.Value))
assert(halfway > 30 and halfway < 45, "the mirror stood at " .. halfway .. " after half a second")
assert(bar.Value == 0.75 and percent.Value == 75 and label.Value == "75", "the progress ended at "
    .. bar.Value .. ", " .. percent.Value .. ", \"" .. tostring(label.Value) .. "\"")
UI:RemoveProgress(progress)

-- A round's clock of twelve seconds: white, then red for its last ten.
local clock, tint = Models.PropertyString.New(), Models.PropertyVxVector3.New()
local round = UI:StartCDTextTime(0, 12, 12, clock, tint, "#FFFFFF", "#FF0000", 10, "")
scenario.frame(30)
local early, earlyTint = clock.Value, tint.Value
scenario.frame(60)
local late, lateTint = clock.Value, tint.Value
UI:RemoveCD(round)
scenario.say("the round's clock read " .. early .. ", then " .. late)
assert((early == "00:11" or early == "00:10") and earlyTint.y == 1, "a second in, the clock read " .. early .. " in green " .. earlyTint.y)
assert((late == "00:09" or late == "00:08") and lateTint.x == 1 and lateTint.y == 0, "three seconds in, the clock read " .. late .. " in green " .. lateTint.y)

-- The HUD's nodes by their path below the UI root: the crate hint hidden and shown again, the player's arrow
-- moved. The engine's own classes are opened only to read the nodes back.
local UISceneTools, UIEngineTools = VxGame.UI.Runtime.UISceneTools, VxGame.UI.Runtime.UIEngineTools
local HINT, ARROW = "Canvas_Hud/Hud_1601/Hints/CrateHint", "Canvas_Hud/Hud_1601/PlayerArrow"
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local root = VxEngine.SceneObject.Find("UIRoot").Transform
local function node(path)
    return assert(root:Find(path), "no UI node " .. path)
end
UISceneTools.SetTransformActive(HINT, false)
assert(not node(HINT).SceneObject.ActiveSelf, "the crate hint stayed shown")
UIEngineTools.SetTransformActive(HINT, true)
assert(node(HINT).SceneObject.ActiveSelf, "the crate hint stayed hidden")
local was = node(ARROW).LocalPosition
UISceneTools.SetTransformLocalPosition(ARROW, 12, -8, 0)
local moved = node(ARROW).LocalPosition
assert(moved.x == 12 and moved.y == -8, string.format("the arrow stands at %.1f %.1f", moved.x, moved.y))
UIEngineTools.SetTransformLocalPosition(ARROW, was.x, was.y, was.z)
UISceneTools.SetTransformActive("Canvas_Hud/no such node", false)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)

scenario.say("events heard, systems tuned, hologram shortened, timer text built, HUD nodes moved")
scenario.quit(0)
