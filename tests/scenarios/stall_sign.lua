-- The sign over the market's south stall: its picture, name and coin stand side by side, centred on the sign, each
-- as far from the next as half their widths and the gap; the coin's group, which draws nothing itself, is placed by
-- the coin it holds. A new offer shows its own picture and coin, and the row lines up again round its middle.
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end
local function read(f)
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local a, b, c, d = f()
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
    return a, b, c, d
end
-- The sign is an instance of its template, named after it.
local function node(path)
    local found = read(function()
        return VxEngine.SceneObject.Find("StallSign(Clone)/Row" .. (path and "/" .. path or ""))
    end)
    return found
end

local sign = Game.stallSign
for _ = 1, 200 do
    if node() and sign.offer > 0 then
        break
    end
    scenario.frame(1)
end
assert(node(), "the stall's sign never stood")

-- Where the row put its three parts: their x along the sign.
local function xs()
    return read(function()
        local a = node("Goods").Transform.LocalPosition.x
        local b = node("Name").Transform.LocalPosition.x
        local c = node("Price").Transform.LocalPosition.x
        return a, b, c
    end)
end

-- The layout runs in the frame's late pass after a part changes size, and again in the next.
local function settle()
    scenario.frame(3)
end

local function check(offer)
    local o = sign.OFFERS[offer]
    local picture = read(function()
        -- Engine classes open on first use by name: a material handed back before its class opened reads as a bare object.
        assert(VxEngine.Rendering.Material and VxEngine.Rendering.Texture2D)
        local texture = VxEngine.Rendering.MaterialRenderer.Of(node("Goods")).Material.MainTexture
        return texture and texture.Name or "nothing"
    end)
    -- A texture is named after its file, without the folder and the extension.
    assert(picture:lower() == o.picture:lower():match("([^/]+)%.%w+$"),
        "offer " .. offer .. ": the sign's picture is " .. tostring(picture) .. ", not " .. o.picture)
    local coin = read(function()
        return VxGame.UI.Runtime.Components.MeshSprite.Of(node("Price/Coin")).ShownSprite
    end)
    assert(coin == o.coin, "offer " .. offer .. ": the coin shows " .. tostring(coin) .. ", not " .. o.coin)
    local a, b, c = xs()
    assert(a < b and b < c, string.format("offer %d: the parts stand at %.2f, %.2f, %.2f, not in a row", offer, a, b, c))
    return a, b, c
end

while sign.offer ~= 1 do
    sign.Next()
end
settle()
local a1, b1, c1 = check(1)
-- The coin's group has no renderer of its own: without its measured coin the row would skip it and leave it at 0.
assert(math.abs(c1) > 0.5, string.format("the price stands at %.2f: the row did not measure its coin", c1))

-- The goods' names differ in length: the name's width changes, the picture and the coin move apart or together by
-- the same amount, the row's middle stays put (the picture and the coin keep their widths: all three pictures and
-- coins are the same size).
sign.Next()
settle()
local a2, b2, c2 = check(2)
local left, right = a2 - a1, c2 - c1
assert(math.abs(left) > 0.5, string.format("the picture stayed at %.2f for a longer name", a2))
assert(math.abs(left + right) < 0.01, string.format(
    "the row is off its middle: the picture moved %.3f and the coin %.3f", left, right))
assert(math.abs((b2 - b1) - (left + right) / 2) < 0.01, string.format("the name moved %.3f", b2 - b1))

sign.Next()
settle()
check(3)

print(string.format("stall sign: offers 1-2, picture %.2f -> %.2f, coin %.2f -> %.2f", a1, a2, c1, c2))
scenario.quit(0)
