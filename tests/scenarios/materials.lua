-- Materials by logic id, as the game data names them: the buildings' unfilled and highlight materials (1055,
-- 1469, world material files) put on a crate, replacing all its slots and then riding behind them. The supply
-- crate at the market glows (the highlight behind its own material, its wood warmed, its lid marked with a gem) while the player stands by it, and stops once
-- the player walks off.
local Views = Game.ViewObject.GameViewObjectManager.Instance
local Components = Game.ComponentManagement.GameComponentManager.Instance

local crate = Views:CreateViewObject(1, "models/crate.template", true, Vector3.New(2, 0, -6), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
for _ = 1, 60 do
    if Views:GetGameObject(crate) then
        break
    end
    scenario.frame(1)
end
local root = Views:GetGameObject(crate)
assert(root, "the crate did not load")
Components:RegisterRenderers(crate, false)

local replaced
function onReplaceAllMaterialCompleted(viewId)
    if viewId == crate then
        replaced = true
    end
end
Components:ReplaceAllMaterialByLogicId(crate, 1055)
for _ = 1, 30 do
    if replaced then
        break
    end
    scenario.frame(1)
end
assert(replaced, "the unfilled material (1055) never replaced the crate's")

-- The lid hangs under the crate's root: its one slot gains the highlight behind it.
local slots = Components:GetFirstRendererMatsCount(crate, root.Name)
assert(slots == 1, "the lid has " .. tostring(slots) .. " slots before the highlight")
Components:AddMaterial(crate, 1469, "")
for _ = 1, 30 do
    if Components:GetFirstRendererMatsCount(crate, root.Name) == 2 then
        break
    end
    scenario.frame(1)
end
assert(Components:GetFirstRendererMatsCount(crate, root.Name) == 2, "the highlight material (1469) was not added behind the lid's")
scenario.say("the crate took the unfilled material and the highlight behind it")

local market = Game.effects.crate
local lid = Views:GetGameObject(market).Name
local function slots()
    return Components:GetFirstRendererMatsCount(market, lid)
end
-- The lid's own material, read back through the engine's renderer: its colour as the crate's operations leave it.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
-- Engine classes open on first use by name: a material handed back before its class opened would read as a bare object.
assert(VxEngine.Rendering.Material and VxEngine.Rendering.Texture2D, "the engine's materials are not open to scripts")
local lidMaterial = VxEngine.Rendering.MaterialRenderer.Of(Views:GetGameObject(market).Transform:Find("lid").SceneObject).Material
local function wood()
    local c = lidMaterial:GetVector("BaseColor")
    return string.format("%.2f %.2f %.2f", c.x, c.y, c.z)
end
Game.hero.Hold()
local at = Views:GetPosition(market)
Views:SetPosition(Game.player.id, at.x + 1.5, 0, at.z)
scenario.wait_for("the market crate to glow", function() return slots() == 2 end, 60)
lidMaterial = VxEngine.Rendering.MaterialRenderer.Of(Views:GetGameObject(market).Transform:Find("lid").SceneObject).Material
local warm = wood()
-- Its lid shows the mark of what it holds once the picture has loaded.
local function mark()
    local t = lidMaterial:GetTexture("BaseMap")
    return t and t.Name
end
scenario.wait_for("the crate's lid to show its mark", function() return mark() ~= nil end, 30)
assert(mark() == "gem_sun", "the crate's lid shows " .. tostring(mark()))
assert(warm == "0.88 0.63 0.31", "the glowing crate's lid has the colour " .. warm)
Views:SetPosition(Game.player.id, at.x + 6, 0, at.z)
scenario.wait_for("the market crate's glow to go", function() return slots() == 1 end, 60)
assert(wood() == "0.40 0.27 0.14" and mark() == nil,
    string.format("once the player left the crate's lid kept the colour %s and the mark %s", wood(), tostring(mark())))
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
scenario.say("the market crate glowed, its lid " .. warm .. " with its gem mark, while the player stood by it")

-- The sentry by the smithy is drawn in full near the camera and as one box from across the square: its template's
-- level-of-detail group switches the renderers by the camera's distance.
local sentry = Game.effects.sentry
local guard = Views:GetGameObject(sentry).Transform
local function shown(name)
    return VxEngine.Rendering.MaterialRenderer.Of(guard:Find(name).SceneObject).Enabled
end
local function level()
    if shown("body") and shown("head") and not shown("far") then
        return "near"
    elseif shown("far") and not shown("body") and not shown("head") then
        return "far"
    end
    return "between"
end
local post = Views:GetPosition(sentry)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
Views:SetPosition(Game.player.id, post.x - 3, 0, post.z)
scenario.wait_for("the sentry to be drawn in full by the player", function() return level() == "near" end, 60)
Views:SetPosition(Game.player.id, post.x - 40, 0, post.z)
scenario.wait_for("the sentry to be drawn as one box from afar", function() return level() == "far" end, 60)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
scenario.say("the sentry showed its near level by the player and its far level 40 m off")
scenario.quit(0)
