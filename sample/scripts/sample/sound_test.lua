-- The sound test panel, one of the developer's panels that F1 shows and hides: its toggle and buttons call the
-- sound test components on the panel's root (3D audio for headphones on and off, the player's looping shot
-- started and stopped), so no script stands between the controls and the sound system.
local SoundTest = { shown = false }

local PANEL_ID = 1402
local MAIN_LAYER = 2

local ui
local opened = false

function SoundTest.Start()
    ui = Game.UI.GameUIManager.Instance
    ui:CreateUIPanel(PANEL_ID, "ui/sound_test.template", MAIN_LAYER)
end

-- Shows or hides the panel; it is opened the first time it shows.
function SoundTest.Show(shown)
    if shown and not opened then
        opened = true
        ui:NavigationTo(PANEL_ID, true, false, false)
    elseif shown then
        ui:ShowPanel(PANEL_ID)
    elseif opened then
        ui:HidePanel(PANEL_ID)
    end
    SoundTest.shown = shown
end

SoundTest.PANEL_ID = PANEL_ID
return SoundTest
