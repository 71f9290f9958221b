-- The function key of a sample panel: it opens the panel when closed and closes it when open. Each panel's key is
-- chained onto the scripts' key handler, so that the handlers installed before it are still heard.
local PanelKey = {}

-- A toggle for a panel module that has Open, Close and an open flag.
function PanelKey.Toggle(panel)
    return function()
        if panel.open then
            panel.Close()
        else
            panel.Open()
        end
    end
end

-- Makes a press of the key (its name as the input manager gives it, as "f5") call toggle.
function PanelKey.Listen(key, toggle)
    ViDizurevoz.IO.InputManager.Instance:RegisterKeyEvent(key, false)
    local previous = onHandleCSKeyEvent
    onHandleCSKeyEvent = function(keyValue)
        if keyValue.KeyName == key and keyValue.IsDown then
            toggle()
        end
        if previous then
            previous(keyValue)
        end
    end
end

return PanelKey
