-- The friend's portrait on the guide's panel, on a phone that turns: the gold-framed screen shows the picture the
-- UI-model camera draws of the friend, the portrait sorts two steps above the panel, and it drifts as the phone
-- turns, no further than its offsets, and eases back when the phone is held still. Twinkles rise round the Claim
-- button from the effect its holder made.
local function read(f)
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local a, b, c = f()
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
    return a, b, c
end

local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end

-- The desktop has no sensor: the phone's reading stands in for it, held still, before the panel opens (a move
-- that finds no gyroscope switches itself off).
local gyro = GameMain.UI.Gyroscope
assert(not gyro.Supported, "this machine reports a gyroscope of its own")
gyro.SetStandIn(0, 0, 0)
assert(gyro.Supported, "a stand-in reading gave the device no gyroscope")

local U = Game.guide
U.Toggle()
scenario.frame(2)
assert(gyro.Enabled, "the portrait's move did not switch the gyroscope on")

-- The panel's nodes, found under the UI's root by name.
local function find(name)
    return read(function()
        local function walk(t)
            if t.SceneObject.Name == name then
                return t.SceneObject
            end
            for i = 0, t.ChildCount - 1 do
                local found = walk(t:GetChild(i))
                if found then
                    return found
                end
            end
        end
        return walk(VxEngine.SceneObject.Find("UIRoot").Transform)
    end)
end
local portrait, glow, board = find("Portrait"), find("Glow"), find("Board")
assert(portrait and glow and board, "the guide's panel has no portrait, glow or board")

local function shown()
    return read(function()
        assert(VxEngine.Rendering.Texture2D)
        local effect = GameMain.UI.UIRenderEffect.Of(portrait)
        local picture = effect.ShownPicture
        return effect.CameraViewId, picture and picture.Name
    end)
end
for _ = 1, 150 do
    local _, picture = shown()
    if picture then
        break
    end
    scenario.frame(1)
end
local camera, picture = shown()
assert(U.figure.shown, "the friend's figure was never drawn")
assert(camera > 0, "the portrait was given no camera: view id " .. camera)
assert(picture and picture:find("^AvatarRenderTexture"), "the portrait's screen shows " .. tostring(picture) .. ", not the figure camera's picture")

local group, canvas = read(function()
    return VxGame.UI.Runtime.Components.UISortingGroup.Of(portrait).SortingOrder,
        VxEngine.Canvas.Canvas.FindCanvas(board.Transform).SortingOrder
end)
assert(group == canvas + 2, "the portrait sorts at " .. group .. " on a panel at " .. canvas)

local twinkles = read(function()
    local made = VxGame.UI.Runtime.Controls.UIEffectRoot.Of(glow).Instance
    return made and made.Transform:Find("motes") and made.Name
end)
assert(twinkles == "reward_glow(Clone)", "the Claim button's holder made " .. tostring(twinkles))

local function at()
    return read(function()
        local p = portrait.Transform.LocalPosition
        return p.x, p.y
    end)
end
local x0, y0 = at()
-- Turning about the vertical axis drifts it left, tipping forward drifts it up; each as far as its offset.
gyro.SetStandIn(0.4, 1.5, 0)
scenario.frame(45)
local x1, y1 = at()
local dx, dy = x1 - x0, y1 - y0
assert(dx < -5 and dx >= -10.01, string.format("turned, the portrait moved %.2f across (offset 10)", dx))
assert(dy > 1 and dy <= 8.01, string.format("tipped, the portrait moved %.2f up (offset 8)", dy))
gyro.SetStandIn(0, 0, 0)
scenario.frame(120)
local x2, y2 = at()
assert(math.abs(x2 - x0) < 1 and math.abs(y2 - y0) < 1,
    string.format("held still, the portrait stays %.2f, %.2f off its place", x2 - x0, y2 - y0))

print(string.format("guide portrait: camera %d, picture %s, order %d over %d, drift %.2f, %.2f", camera, picture, group, canvas, dx, dy))
U.Toggle()
gyro.ClearStandIn()
assert(not gyro.Supported, "the stand-in outlived its clearing")
scenario.quit(0)
