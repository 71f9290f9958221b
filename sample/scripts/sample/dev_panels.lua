-- What only a developer needs stays off the game's screen: the launcher's column of test panels with its key
-- hints, the resolution switch, the sound test panel and the memory notice. F1 shows and hides them; a touch screen, which has no F1, has a "Tools"
-- button at the top of its play screen for it. The game's own screen is the HUD, the minimap and, on a touch
-- screen, the stick.
local PanelKey = require("sample.panel_key")
local Launcher = require("sample.launcher")
local Resolution = require("sample.resolution")
local SoundTest = require("sample.sound_test")
local Account = require("sample.account")

local DevPanels = { shown = false }

function DevPanels.Show(shown)
    DevPanels.shown = shown
    Launcher.Show(shown)
    Resolution.Show(shown)
    SoundTest.Show(shown)
    if shown then
        Account.ShowMemory()
    end
end

function DevPanels.Toggle()
    DevPanels.Show(not DevPanels.shown)
end

function DevPanels.Start()
    SoundTest.Start()
    Game.soundTest = SoundTest
    PanelKey.Listen("f1", DevPanels.Toggle)
end

return DevPanels
