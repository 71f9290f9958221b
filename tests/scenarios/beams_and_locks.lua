-- What the camera does for a skill and what beams find, in front of the player: the follow camera steps aside over
-- the shoulder in half a second and back at once; a skill's auto selection locks on the enemy dummy, not the friend,
-- turns to the friend when it asks for friends, and drops to nothing in eye mode; a ray beam stretches to the crate
-- it reaches and tells of it, and says nothing of a crate put in its way once it asks for another target; a search
-- light goes dark while a crate stands between its source and its target. The range's drone, once it has homed on
-- the enemy dummy, shrinks away through its transmit effect and says so when the effect has run.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance
local components = Game.ViewObject.VOComponentManager.Instance
local hud = Game.HUDManagement.HUDManager.Instance
local physics = Game.Physics.GamePhysicsManager.Instance
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)

Game.hero.Hold()
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until (Game.camera.State().target and cams:GetMainCameraViewId() ~= 0) or frames >= 900
assert(Game.camera.State().target, "the camera never followed the player")
local camera = cams:GetMainCameraViewId()
-- The range's aim assist turns the camera for its first two seconds; what follows is measured after it.
repeat
    scenario.frame(1)
until Game.time > 2.5

local P = views:GetPosition(Game.player.id)
local f = cams:GetMainCameraDir()
local l = math.sqrt(f.x * f.x + f.z * f.z)
local F = Vector3.New(f.x / l, 0, f.z / l)
local R = Vector3.New(F.z, 0, -F.x)
local function at(forward, right, up)
    return Vector3.New(P.x + F.x * forward + R.x * right, P.y + up, P.z + F.z * forward + R.z * right)
end
local function along(a, b, axis)
    return (a.x - b.x) * axis.x + (a.y - b.y) * axis.y + (a.z - b.z) * axis.z
end
local function made(id)
    for _ = 1, 90 do
        if views:GetGameObject(id) then
            return id
        end
        scenario.frame(1)
    end
    error("view object " .. id .. " never loaded")
end
local function create(template, p, scale)
    local id = made(views:CreateViewObject(0, template, true, p, Vector3.New(0, 0, 0), scale or Vector3.New(1, 1, 1)))
    return id
end

-- The follow camera's offset grows in over half a second, then holds; switched off, it is gone at once. The
-- collider is off meanwhile, so that no wall beside the player shortens the step.
cams:SetMainCameraColliderActive(false)
scenario.frame(2)
local rest = cams:GetCameraPosition(camera)
cams:SetChildCameraOffsetTweenActive(camera, "Follow", true)
scenario.frame(8)
local partway = along(cams:GetCameraPosition(camera), rest, R)
scenario.frame(30)
local now = cams:GetCameraPosition(camera)
local full = along(now, rest, R)
scenario.say(string.format("the camera stepped %.2f m aside after 8 frames, %.2f m after 38", partway, full))
assert(partway > 0.1 and partway < 0.5, "the offset did not grow in: " .. partway)
assert(math.abs(full - 0.6) < 0.08, "the offset did not hold at 0.6 m: " .. full)
cams:SetChildCameraOffsetTweenActive(camera, "Follow", false)
scenario.frame(2)
local back = along(cams:GetCameraPosition(camera), rest, R)
assert(math.abs(back) < 0.08, "the offset stayed after the tween was switched off: " .. back)
cams:SetMainCameraColliderActive(true)

-- Auto selection for a skill: an enemy and a friend dummy six metres ahead.
local enemy = create("models/dummy.template", at(6, -1.2, 0))
local friend = create("models/dummy.template", at(6, 1.2, 0))
for id, camp in pairs({ [enemy] = 1, [friend] = 2 }) do
    components:AddCampRelation(id, camp)
    components:AddMultiBound(id, 0.8, 0, 1.9, 0.9, 1.7, "", 0.6, 0.6, 0.6, true)
end
local reports = {}
function onSkillSelectionUpdate(count)
    reports[#reports + 1] = count
end
local function locked()
    local ids, set = hud.AutoLockViewIds, {}
    for i = 1, hud.AutoLockCount do
        set[ids[i]] = true
    end
    return set
end
components:AddAutoSkillSelection(camera, 1, 30, 60, 60, "HP_hit", 0, 4, false, 0, "")
scenario.frame(3)
assert(#reports > 0 and reports[#reports] == hud.AutoLockCount, "the selection was not reported")
local set = locked()
assert(set[enemy] and not set[friend], "a selection for enemies did not take the enemy dummy alone")
components:ReplaceAutoSkillSelection(camera, 2, 30, 60, 60, "HP_hit", 0, 4, false, 0, "")
scenario.frame(3)
set = locked()
assert(set[friend] and not set[enemy], "a selection for friends did not take the friend dummy alone")
local before = #reports
cams:SetEyeModeActive(true)
scenario.frame(3)
assert(reports[#reports] == 0 and hud.AutoLockCount == 0 and #reports == before + 1, "eye mode did not report an empty selection once")
cams:SetEyeModeActive(false)
scenario.frame(3)
assert(reports[#reports] > 0, "leaving eye mode did not report the selection again")
components:RemoveAutoSkillSelection(camera)
scenario.say(string.format("%d selection reports, %d locked after eye mode", #reports, reports[#reports]))

-- A ray beam towards a crate, stretched to the distance it reaches; a crate put in its way shortens it, untold. The
-- crates a script makes have their colliders registered under their view ids, so that what a ray hits is named.
local Default = 1
local LANE = -5.5
local crate = create("models/crate.template", at(8, LANE, 0.5))
physics:RegisterCollision(crate)
local beam = create("models/laser.template", at(2, LANE, 0.5))
local rays = {}
function onRaycastSystemCallback(id, hit)
    rays[#rays + 1] = { id = id, target = hit.HitViewId, distance = hit.Distance }
end
components:AddRouteLaser(beam, F, Default, 20, 0, false, 3)
components:AddRouteLaserDynamicScale(beam, 1, 3, "")
scenario.frame(30)
assert(#rays >= 2 and #rays <= 4, "a second of the beam gave " .. #rays .. " reports")
local reach = rays[#rays]
assert(reach.id == beam, "the beam's report named view " .. reach.id)
assert(reach.target == crate, "the beam's hit named view " .. reach.target .. ", not the crate " .. crate)
assert(reach.distance > 5 and reach.distance < 6.2, "the beam reached the crate at " .. reach.distance .. " m")
local stretched = views:GetLocalScale(beam).z
assert(math.abs(stretched - reach.distance) < 0.01, "the beam stretched to " .. stretched .. " for " .. reach.distance .. " m")
-- From here on only hits on the enemy dummy are told, which the beam never reaches.
components:ReplaceRouteLaser(beam, F, Default, 20, enemy, false, 3)
local told = #rays
local between = create("models/crate.template", at(5, LANE, 0.5))
physics:RegisterCollision(between)
scenario.frame(15)
local short = views:GetLocalScale(beam).z
assert(#rays == told, "a hit on a crate that is not the beam's target was told")
assert(short > 2 and short < 3.2, "the beam did not stop at the crate in its way: " .. short)
physics:UnregisterCollision(between)
views:DestroyViewObject(between, true, true)
components:RemoveRouteLaser(beam)
scenario.say(string.format("the beam reached the crate at %.2f m, %.2f m with one in its way", reach.distance, short))

-- A laser from a lamp to the crate: its body sweeps the crate and its end point rests on it; each target is told
-- at most once a second, along the beam and at the end.
local lamp = create("models/lamp.template", at(3, LANE, 0))
local laser = create("models/laser.template", at(0, 0, -20))
local P0 = views:GetPosition(crate)
local mids, ends = {}, {}
local function named(list, i)
    local hits = physics.HitInfos
    list[#list + 1] = hits[i + 1].HitViewId
end
function onLaserMidHit(id, i)
    named(mids, i)
end
function onLaserEndHit(id, i)
    named(ends, i)
end
components:AddLaserAim(laser, lamp, "socket", 0, true, false, 0, "", Vector3.New(P0.x, P0.y, P0.z), 0, 30, 0, 0, -1, false, 0.01)
components:AddLaserDetect(laser, 0.1, -1, 0.3, true, 1, 100, false)
scenario.frame(75)
local function count(list, id)
    local n = 0
    for _, v in ipairs(list) do
        n = n + (v == id and 1 or 0)
    end
    return n
end
scenario.say(string.format("the laser told the crate %d times along the beam and %d times at its end in 2.5 s",
    count(mids, crate), count(ends, crate)))
assert(count(ends, crate) >= 2 and count(ends, crate) <= 3, "the laser's end told the crate " .. count(ends, crate) .. " times")
assert(count(mids, crate) >= 2 and count(mids, crate) <= 3, "the laser's body told the crate " .. count(mids, crate) .. " times")
components:RemoveLaserDetect(laser)
components:RemoveLaserAim(laser)

-- A search light between two sparks: dark while a tall crate stands between them.
local source = create("models/spark.template", at(2, 3, 1))
local target = create("models/spark.template", at(9, 3, 1))
local light = create("models/spark.template", at(5, 3, 2))
components:AddSearchLightRange(light, source, target, Default)
scenario.frame(3)
local function lit()
    return views:GetGameObject(light).ActiveSelf
end
assert(lit(), "the search light is dark with nothing in its way")
local wall = create("models/crate.template", at(5.5, 3, 1), Vector3.New(1, 3, 1))
scenario.frame(3)
assert(not lit(), "the search light stayed lit with a crate in its way")
views:DestroyViewObject(wall, true, true)
scenario.frame(3)
assert(lit(), "the search light did not come back once the crate went")

local range = Game.range
scenario.wait_for("the drone's transmit effect to run", function() return range.droneGone end, 300)
local body = views:GetGameObject(range.drone).Transform:Find("Body")
assert(body.LocalScale.x < 0.01, "the drone's body kept its scale " .. tostring(body.LocalScale.x) .. " after it shrank away")

scenario.wait_for("a thrown stone to come down", function() return range.lastStone end, 600)
local stone = range.lastStone
assert(views:GetGameObject(stone), "the stone went as soon as it came down")
scenario.wait_for("the stone's lifetime to end it", function() return not views:GetGameObject(stone) end, 300)

scenario.say("offset eased, selection locked by camp, beam and search light blocked, the drone shrank away, a stone lay and went")
scenario.quit(0)
