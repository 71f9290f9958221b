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

-- The cut-scene hands the view back to the main camera at its end, so it waits for that camera to exist.
function Cutscene.Update()
    if not requested and cameras and cameras:GetMainCameraViewId() ~= 0 then
        requested = true
        manager:PlayCutscene(CUTSCENE_ID, PATH, true)
    end
end

function Cutscene.InCutscene()
    return manager ~= nil and manager:CheckInCutscene()
end

return Cutscene
