-- The guard on the training ground flashes gold as his skill goes off and takes his colours back after; the one box
-- he is drawn as from afar is his merged far level, which the view's material operations leave alone: it keeps the
-- material it was made with, and its colour, through the flash.
local views = Game.ViewObject.GameViewObjectManager.Instance
local Player = Game.player
local E = Game.effects
Game.hero.Hold()
scenario.wait_for("the player and the guard", function()
    return Player.id and views:GetGameObject(Player.id) and E.sentryReady
end, 900)
-- Near enough that the guard is drawn whole (his near level reaches 20 m).
views:SetPosition(Player.id, 6, 0, 14.4)
scenario.frame(5)

local function read(f)
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local a, b = f()
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
    return a, b
end
-- What a part of the guard draws with: its material, and that material's colour.
local function look(part)
    return read(function()
        assert(VxEngine.Rendering.Material and VxEngine.Rendering.MaterialRenderer)
        local node = views:GetGameObject(E.sentry).Transform:Find(part).SceneObject
        local m = VxEngine.Rendering.MaterialRenderer.Of(node).Material
        local c = m:GetVector("BaseColor")
        return m.InstanceId .. " " .. m.Name, { r = c.x, g = c.y, b = c.z, text = string.format("%.3f %.3f %.3f", c.x, c.y, c.z) }
    end)
end
local farMaterial, farColor = look("far")
local _, bodyColor = look("body")

local function waitFor(flashing)
    for _ = 1, 200 do
        if E.sentryFlashing == flashing then
            return
        end
        scenario.frame(1)
    end
    error("the guard's flash never " .. (flashing and "started" or "ended"))
end
waitFor(true)
local flashes = E.sentryFlashes
local _, gold = look("body")
assert(gold.r > 0.9 and gold.g > 0.4 and gold.b < 0.3, "flashing, the guard's body is " .. gold.text)
local m, c = look("far")
assert(m == farMaterial, "the guard's far box was given a material of its own: " .. m .. ", was " .. farMaterial)
assert(c.text == farColor.text, "the guard's far box flashed too: " .. c.text .. ", was " .. farColor.text)

waitFor(false)
local _, back = look("body")
assert(back.text == bodyColor.text, "after the flash the guard's body is " .. back.text .. ", not " .. bodyColor.text)
print(string.format("sentry: flash %d gold %s, far box kept %s", flashes, gold.text, farColor.text))
scenario.quit(0)
