-- A panel that a key shows and hides: navigated to (opened) the first time it shows, then shown and hidden.
-- ShownPanel.Switch(owner, panelId, ui) answers the function that does it, for owner.Show; ui answers the UI
-- manager, which the owner learns only as the game starts. owner.shown says whether the panel shows.
local ShownPanel = {}

function ShownPanel.Switch(owner, panelId, ui)
    local opened = false
    owner.shown = false
    return function(shown)
        local manager = ui()
        if shown and not opened then
            opened = true
            manager:NavigationTo(panelId, true, false, false)
        elseif shown then
            manager:ShowPanel(panelId)
        elseif opened then
            manager:HidePanel(panelId)
        end
        owner.shown = shown
    end
end

return ShownPanel
