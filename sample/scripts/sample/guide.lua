-- The guide's panel, which F7 opens and closes. A first-reward guide asks the guide manager where the Claim button
-- is (the button reported itself as it bound), frames it, dims the rest of the board around a highlight hole over
-- it, and then presses it as a player would; the shade lifts once the reward is claimed. Meanwhile the operation log
-- records what a finger does on the pad, and the panel shows the log's newest records as the recorder writes them.
-- The friend's head shot is fetched from the sample's picture server on this machine, and the friend's figure
-- turns in a picture beside it, drawn live by the UI-model camera; the same camera's picture fills the gold-framed
-- portrait at the top of the board.
local UIKeys = require("framework.ui_keys")
local Recent = require("framework.recent")
local PanelKey = require("sample.panel_key")
local Figure = require("sample.figure")

local Guide = {}

local PANEL_ID = 1736
local MAIN_LAYER = 2
-- The number the Claim button reports to the guide under (its template's "elementId").
local CLAIM = 17301
local FRAME_MARGIN = 8
-- Seconds after the panel opens: the guide frames the button, then presses it, then lifts the shade.
local FRAME_AT, CLICK_AT, LIFT_AT = 0.5, 2.0, 4.0
-- A hole larger than the board leaves nothing dimmed.
local NO_SHADE = Vector3.New(8000, 8000, 0)
local LOG_LINES = 8
-- The figure's picture in the template, in canvas units.
local FIGURE_W, FIGURE_H = 200, 176

local K = UIKeys.keys({
    "vxData", "eventDispatcher", "Guide", "frameAt", "frameSize", "holeAt", "holeSize",
    "reward", "friend", "headUrl", "log", "status", "onClaim", "figureCamera",
})

local ui, props
local clock, nextRead = 0, 0
local steps = {}
Guide.open = false
Guide.PANEL_ID = PANEL_ID
Guide.events = {}
Guide.claims = 0
Guide.records = 0
Guide.logPath = nil

local function show(text)
    Recent.add(Guide.events, text)
    print("[guide] " .. text)
    if props then
        props.status.Value = text
    end
end

local function onPanelEvent(key)
    if key == K.onClaim then
        Guide.claims = Guide.claims + 1
        props.reward.Value = "Reward claimed: 50 gold and a map of the ridge"
        show("Claim pressed")
    end
end

local function frameClaim()
    local guide = Game.UI.GuideManager.Instance
    local at, size = guide:GetGuideElementPositionAndSize(CLAIM)
    if size.x <= 0 then
        show("guide: the Claim button has not reported itself")
        return
    end
    local framed = Vector3.New(size.x + 2 * FRAME_MARGIN, size.y + 2 * FRAME_MARGIN, 0)
    props.frameAt.Value = at
    props.frameSize.Value = framed
    props.holeAt.Value = at
    props.holeSize.Value = framed
    Guide.framed = { w = math.floor(size.x), h = math.floor(size.y) }
    show(string.format("guide: framing Claim, %d x %d", size.x, size.y))
end

local function clickClaim()
    Game.UI.GuideManager.Instance:ClickGuideElement(CLAIM)
end

local function liftShade()
    props.holeSize.Value = NO_SHADE
    props.frameSize.Value = Vector3.New(0, 0, 0)
    show("guide: done; drag on the pad")
end

-- The records in the log so far ("kind(control, x, y)": 2 a press, 1 a move, 0 a release), newest last.
local function readLog()
    local path = Guide.logPath
    local file = path and io.open(path, "r")
    if not file then
        return
    end
    local records = {}
    for line in file:lines() do
        if line:match("^%d%(") then
            records[#records + 1] = line
        end
    end
    file:close()
    if #records == Guide.records then
        return
    end
    Guide.records = #records
    Guide.lastRecord = records[#records]
    local names = { ["0"] = "up", ["1"] = "move", ["2"] = "down" }
    local shown = {}
    for i = math.max(1, #records - LOG_LINES + 1), #records do
        shown[#shown + 1] = records[i] .. "   " .. (names[records[i]:sub(1, 1)] or "")
    end
    props.log.Value = "operation log, " .. #records .. " records:\n" .. table.concat(shown, "\n")
    show("log: " .. #records .. " records, last " .. Guide.lastRecord)
end

function Guide.Open()
    local data = ui:CreatePanel(PANEL_ID, "ui/guide.template", MAIN_LAYER, 0, 0)
    Game.UI.UIEventFunctionManager.Instance:AddUIEventToDataSource(data:AddSource(K.vxData), K.eventDispatcher, onPanelEvent)
    local g = data:AddSource(K.Guide)
    props = {}
    for _, name in ipairs({ "frameAt", "frameSize", "holeAt", "holeSize" }) do
        props[name] = g:AddVector3(K[name])
    end
    for _, name in ipairs({ "reward", "friend", "headUrl", "log", "status" }) do
        props[name] = g:AddString(K[name])
    end
    props.figureCamera = g:AddInt(K.figureCamera)
    props.holeSize.Value = NO_SHADE
    props.log.Value = "operation log: nothing yet"
    -- The picture host stands on this machine: the URL is the server's own, never one a player sent.
    local server = Game.Sample.SamplePictureServer.Start()
    Guide.headUrl = server .. "heads/mira.png"
    props.friend.Value = "Mira, at the campfire"
    props.headUrl.Value = Guide.headUrl
    ui:NavigationTo(PANEL_ID, true, false, false)
    clock, nextRead = 0, 1
    steps = { frame = false, click = false, lift = false }
    Guide.records, Guide.logPath = 0, nil
    Guide.open = true
    Figure.onSay = show
    Figure.Show(props.figureCamera, FIGURE_W, FIGURE_H)
end

function Guide.Close()
    Figure.Hide()
    Game.Runtime.GameRuntimeUtil.CloseOperatingRecord()
    ui:ClosePanel(PANEL_ID)
    Guide.open = false
    props = nil
end

Guide.Toggle = PanelKey.Toggle(Guide)

function Guide.Update(deltaTime)
    if not Guide.open then
        return
    end
    local util = Game.Runtime.GameRuntimeUtil
    if not Guide.logPath then
        -- The recorder is the panel's own component: it exists from the panel's first frame.
        util.OpenOperatingRecord()
        Guide.logPath = util.GetOperatingRecordFilePath()
    end
    Figure.Update(deltaTime)
    clock = clock + deltaTime
    if not steps.frame and clock >= FRAME_AT then
        steps.frame = true
        frameClaim()
    elseif not steps.click and clock >= CLICK_AT then
        steps.click = true
        clickClaim()
    elseif not steps.lift and clock >= LIFT_AT then
        steps.lift = true
        liftShade()
    end
    -- The recorder writes its block once a second; read it as often.
    if clock >= nextRead then
        nextRead = nextRead + 1
        readLog()
    end
end

Guide.figure = Figure
Guide.Loaded = Figure.Loaded

function Guide.Start()
    ui = Game.UI.GameUIManager.Instance
    PanelKey.Listen("f7", Guide.Toggle)
end

return Guide
