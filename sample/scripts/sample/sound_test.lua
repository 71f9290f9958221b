-- The sound test panel, one of the developer's panels that F1 shows and hides: its toggle and buttons call the
-- sound test components on the panel's root (3D audio for headphones on and off, the player's looping shot
-- started and stopped), so no script stands between the controls and the sound system.
local ShownPanel = require("framework.shown_panel")

local SoundTest = { shown = false }

local PANEL_ID = 1402
local MAIN_LAYER = 2

local ui

function SoundTest.Start()
    ui = Game.UI.GameUIManager.Instance
    ui:CreateUIPanel(PANEL_ID, "ui/sound_test.template", MAIN_LAYER)
end

-- Shows or hides the panel; it is opened the first time it shows.
SoundTest.Show = ShownPanel.Switch(SoundTest, PANEL_ID, function()
    return ui
end)

SoundTest.PANEL_ID = PANEL_ID
return SoundTest
