-- The game camera's shared state as the scripts switch it: eye mode holds the character still and hands back with
-- a call to "onCameraEyeModeExiting"; the camera's height smoothing takes its bounds; the main camera's ray cast is
-- reported to a script only once it is switched on, and again when it changes or a second has passed; a view object
-- is set before a notice board's face, looking into it.
local cams = Game.CameraManagement.GameCameraManager.Instance

for _ = 1, 600 do
    if cams:GetMainCameraViewId() ~= 0 then
        break
    end
    scenario.frame(1)
end
assert(cams:GetMainCameraViewId() ~= 0, "the player's camera never stood")

-- Eye mode: the player cannot turn the character while in it, nor while it is exiting.
cams:SetPlayerCanRotate(true)
assert(cams:GetPlayerCanRotate(), "the player may not rotate")
assert(not cams:GetInEyeMode(), "the camera starts in eye mode")
cams:SetEyeModeActive(true)
assert(cams:GetInEyeMode() and cams:GetEyeModeActive(), "eye mode did not come on")
assert(not cams:GetPlayerCanRotate(), "the player may rotate in eye mode")
cams:SetEyeModeActive(false)
cams:SetEyeModeExiting(true)
assert(cams:GetInEyeMode() and not cams:GetPlayerCanRotate(), "the player may rotate while eye mode exits")
local heard = {}
function onCameraEyeModeExiting(exiting)
    heard[#heard + 1] = exiting
end
cams:SetEyeModeExitingToLua(false)
cams:SetEyeModeExitingToLua(false)
assert(#heard == 1 and heard[1] == false, "the end of eye mode was told " .. #heard .. " time(s)")
assert(not cams:GetInEyeMode() and cams:GetPlayerCanRotate(), "eye mode did not end")

-- Height smoothing: the low bound is taken at once, the high one eases in over half a second.
cams:SetPlayerMoveCameraSmoothActive(true)
assert(cams:GetPlayerMoveCameraSmoothActive(), "the smoothing did not switch on")
cams:SetPlayerMoveCameraSmooth(1, 0.2, 0, 3, 0.5)
assert(math.abs(cams:CalcPlayerMoveCameraSmooth(-5) - 0.2) < 1e-4, "the low bound is not 0.2 at once")
local early = cams:CalcPlayerMoveCameraSmooth(10)
scenario.frame(20)
assert(math.abs(cams:CalcPlayerMoveCameraSmooth(10) - 3) < 1e-3, "the high bound did not reach 3: " .. cams:CalcPlayerMoveCameraSmooth(10))
assert(early < 3, "the high bound jumped to 3 instead of easing in")
cams:SetPlayerMoveCameraSmoothActive(false)

-- The ray cast report: registering starts nothing, switching it on reports at once, and while the ray rests on the
-- same thing the report comes again only after more than a second.
local reports = {}
cams:RegisterMainCameraRaycast(200, -1, function(info)
    reports[#reports + 1] = { hit = info.IsHit, frame = ViDizurevoz.Utility.RuntimeUtil.GetFrameCount() }
end)
scenario.frame(3)
assert(#reports == 0, "the ray cast was reported before it was switched on")
cams:SetMainCameraRaycastActive(true)
scenario.frame(3)
assert(#reports == 1, "switching the report on gave " .. #reports .. " report(s)")
assert(cams:GetRaycastLayerMask() == -1, "the layer mask did not read back")
local first = cams:GetMainCameraRaycastInfo()
assert(first.IsHit == reports[1].hit, "the reported hit is not the one read")
scenario.frame(40)
assert(#reports >= 2, "no heartbeat report came after more than a second")
assert(reports[2].frame - reports[1].frame > 30, "the heartbeat came after only " .. (reports[2].frame - reports[1].frame) .. " frames")
cams:UnregisterMainCameraRaycast()
local count = #reports
scenario.frame(40)
assert(#reports == count, "the report went on after it was unregistered")

-- A view object placed at the notice board's face, facing into it, whichever way the board is turned.
local Views = Game.ViewObject.GameViewObjectManager.Instance
local one = Vector3.New(1, 1, 1)
local function made(id)
    for _ = 1, 60 do
        if Views:GetGameObject(id) then
            return id
        end
        scenario.frame(1)
    end
    error("view object " .. id .. " never loaded")
end
local visitor = made(Views:CreateViewObject(1, "models/sword.template", true, Vector3.New(0, 1, -6), Vector3.New(0, 0, 0), one))
for _, case in ipairs({
    { yaw = 0, at = { 5, 1.6, 4.97 }, facing = 0 },
    { yaw = 90, at = { 4.97, 1.6, 5 }, facing = 90 },
}) do
    local board = made(Views:CreateViewObject(1, "models/notice_board.template", true, Vector3.New(5, 0, 5), Vector3.New(0, case.yaw, 0), one))
    assert(not cams:SetViewObjectFocusToSceneScreen(visitor, board, "corner_min", "no_such_corner", "corner_height", 1),
        "a board without the corner was taken")
    assert(cams:SetViewObjectFocusToSceneScreen(visitor, board, "corner_min", "corner_width", "corner_height", 1),
        "the board's face was not taken")
    local p, r = Views:GetPosition(visitor), Views:GetRotation(visitor)
    assert(math.abs(p.x - case.at[1]) < 1e-3 and math.abs(p.y - case.at[2]) < 1e-3 and math.abs(p.z - case.at[3]) < 1e-3,
        string.format("board turned %d: the visitor stands at %.3f %.3f %.3f", case.yaw, p.x, p.y, p.z))
    local off = (r.y - case.facing + 540) % 360 - 180
    assert(math.abs(off) < 0.1 and math.abs(r.z) < 1e-3, string.format("board turned %d: the visitor faces %.1f", case.yaw, r.y))
    Views:DestroyViewObject(board, true, true)
end

scenario.say("eye mode held and handed back, smoothing eased to 3, " .. count .. " ray cast reports")
scenario.quit(0)
