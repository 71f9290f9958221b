-- The sign over the market's south stall: what the stall sells today, its picture, its name and its price on a
-- coin. The trader changes the offer every few seconds, and the sign lines its three parts up again by the
-- widths they now draw at. It hides with the HUD while a cut-scene plays.
local UIKeys = require("framework.ui_keys")

local StallSign = {}

local TEMPLATE = "gui/hud/stall_sign.template"
-- The key the sign is filed under among the HUD's nameplates: the stall is not a view object of its own.
StallSign.KEY = -7301
-- Over the counter of the south stall (scenes/square.scene), above its awning.
local AT = { x = -9.05, y = 3.1, z = 3.0 }
StallSign.AT = AT
-- Each offer: the picture of the goods, their name, the coin they cost and how many.
StallSign.OFFERS = {
    { picture = "icons/gem_sun.png", goods = "Sun gems", coin = "sample_sun", price = "3" },
    { picture = "icons/gem_moon.png", goods = "Moonstones", coin = "sample_moon", price = "5" },
    { picture = "icons/gem_star.png", goods = "Star", coin = "sample_star", price = "12" },
}
local SECONDS = 4

local source, props
local time = 0
StallSign.offer = 0

local function show(index)
    local offer = StallSign.OFFERS[index]
    props.picture.Value = offer.picture
    props.goods.Value = offer.goods
    props.coin.Value = offer.coin
    props.price.Value = offer.price
    StallSign.offer = index
end

-- Shows the next offer at once (the trader changes it on a clock otherwise).
function StallSign.Next()
    if props then
        show(StallSign.offer % #StallSign.OFFERS + 1)
        time = 0
    end
end

local function open()
    local hud = Game.hud
    local factory = VxGame.UI.Runtime.DataBindingFactory
    local panel = hud.PANEL_ID
    source = factory.CreateDataSource(panel, UIKeys.hash("stallSign"), 0)
    props = {
        position = factory.CreateVector3Property(panel, source, UIKeys.hash("position")),
        shown = factory.CreateBooleanProperty(panel, source, UIKeys.hash("shown")),
        picture = factory.CreateStringProperty(panel, source, UIKeys.hash("picture")),
        goods = factory.CreateStringProperty(panel, source, UIKeys.hash("goods")),
        coin = factory.CreateStringProperty(panel, source, UIKeys.hash("coin")),
        price = factory.CreateStringProperty(panel, source, UIKeys.hash("price")),
    }
    props.position.Value = Vector3.New(AT.x, AT.y, AT.z)
    props.shown.Value = not hud.hidden
    show(1)
    if not Game.HUDManagement.HUDManager.Instance:CreateTopLogo(StallSign.KEY, TEMPLATE, panel, source) then
        props = nil
    end
end

function StallSign.Update(deltaTime)
    local hud = Game.hud
    if not hud or not hud.plates or #hud.plates == 0 then
        -- The HUD's panel stands and its nameplates are placed: the sign is one more of them.
        return
    end
    if not source then
        open()
        return
    end
    if not props then
        return
    end
    if props.shown.Value == hud.hidden then
        props.shown.Value = not hud.hidden
    end
    time = time + deltaTime
    if time >= SECONDS then
        StallSign.Next()
    end
end

return StallSign
