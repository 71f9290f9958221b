-- The screen overlay's button: the client calls onSampleButtonClicked with the number of clicks so far.
local Overlay = { clicks = 0 }

function onSampleButtonClicked(clicks)
    Overlay.clicks = clicks
    print("overlay button clicked " .. clicks .. (clicks == 1 and " time" or " times"))
end

return Overlay
