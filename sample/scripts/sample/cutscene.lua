-- The harbour arrival, played as soon as the player's camera stands: the cut-scene manager takes the camera, the
-- scripts show the captions it announces in a bar at the bottom and give it its title, and when it ends the
-- player's camera is back where it was.
local UIKeys = require("framework.ui_keys")

local Cutscene = { played = 0, ended = 0, captions = {} }

local CUTSCENE_ID = 1
local PATH = "cutscenes/harbour_arrival.cutscene"
local PANEL_ID = 1010
local MAIN_LAYER = 2
local K = UIKeys.keys({ "Caption", "line" })

local CAPTIONS = {
    [1001] = "The evening boat comes in to the harbour.",
    [1002] = "The lamps of the plaza are lit for the arrivals.",
}
local TEXTS = { [2001] = "The Harbour" }

local manager, cameras, ui, factory, line
local requested = false
-- Frames the player's camera stands before the arrival plays: the world is seen first.
local SETTLE_FRAMES = 20
local settled = 0

local function showCaption(text)
    if not line then
        ui:CreatePanel(PANEL_ID, "ui/caption.template", MAIN_LAYER, 0, 0)
        local source = factory.CreateDataSource(PANEL_ID, K.Caption, 0)
        line = factory.CreateStringProperty(PANEL_ID, source, K.line)
        ui:NavigationTo(PANEL_ID, true, false, false)
    end
    line.Value = text
end

function onEnterCutscene(id)
    Cutscene.played = Cutscene.played + 1
    print("[cutscene] " .. id .. " started")
end

function onExitCutscene(id)
    Cutscene.ended = Cutscene.ended + 1
    if line then
        ui:ClosePanel(PANEL_ID)
        line = nil
    end
    print("[cutscene] " .. id .. " ended")
end

function onTriggerCutsceneCaption(captionId)
    local text = CAPTIONS[math.floor(captionId)] or ""
    Cutscene.captions[#Cutscene.captions + 1] = captionId
    showCaption(text)
end

function onStopCutsceneCaption(captionId)
    if line then
        line.Value = ""
    end
end

function getCutsceneTxt(textId)
    return TEXTS[math.floor(textId)] or ""
end

function Cutscene.Start()
    manager = Game.Cutscene.GameCutsceneManager.Instance
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    cameras = Game.CameraManagement.GameCameraManager.Instance
end

-- Plays the arrival now; "onEnterCutscene" has come when this returns.
function Cutscene.Play()
    requested = true
    manager:PlayCutscene(CUTSCENE_ID, PATH, true)
end

-- The cut-scene hands the view back to the main camera at its end, so it waits for that camera to exist. A
-- scripted run (a test scenario) drives the world itself and plays the arrival only when it asks for it.
function Cutscene.Update()
    if requested or scenario ~= nil or not cameras or cameras:GetMainCameraViewId() == 0 then
        return
    end
    settled = settled + 1
    if settled >= SETTLE_FRAMES then
        Cutscene.Play()
    end
end

function Cutscene.InCutscene()
    return manager ~= nil and manager:CheckInCutscene()
end

return Cutscene
