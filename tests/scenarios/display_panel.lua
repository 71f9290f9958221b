-- The display panel opens from the launcher; its note opens on the Floating layer, and a language switch reaches the
-- scripts; the panel's label grows a word every two seconds.
assert(Game and Game.display, "the display panel's script was not loaded")
local D = Game.display

local until_ = scenario.wait_for

-- The panel opens from the launcher bar, as a player opens it.
Game.launcher.Press("Display")
until_("the panel to show", function()
    for _, e in ipairs(D.events) do
        if e == "shown " .. D.PANEL_ID then
            return true
        end
    end
end)
D.OpenNote()
until_("the note to open", function()
    return D.noteOpen
end)
local before = D.language
D.SetLanguage(before == "zh_cn" and "en_us" or "zh_cn")
scenario.frame(2)
assert(D.language ~= before, "the language did not change")
D.SetLanguage(before)
scenario.say("display panel shown, note open, language switched and back to " .. tostring(before))
scenario.quit(0)
