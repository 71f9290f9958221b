-- The sample's welcome line, printed once the game has booted. A published patch that changes this file shows
-- that the running client took the new script: the line it prints is the patched one.
local Welcome = { text = "Welcome to the Vx sample" }

function Welcome.Start()
    print("[sample] " .. Welcome.text)
end

return Welcome
