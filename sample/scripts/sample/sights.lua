-- Aiming down the sights on the range. Held, the sights key (the right mouse button, left Alt, a pad's left
-- shoulder) narrows the follow camera's view and brings the character's aim up: its spine holds still against the
-- hips' sway, bends to the camera's pitch, and its chest turns on the line from the chest to the point the sights
-- rest on. Aim assist snaps the sights onto a dummy under the crosshair as they come up; a mark on the ground
-- shows where the sights point, kept short of whatever they rest on. The fire key (the left mouse button, left
-- Ctrl, a pad's right shoulder) turns the sights onto a dummy near the crosshair and looses a dart that flies
-- wherever the sights point for as long as they are up. Let go, the aim blends out in a third of a second.
local Sights = {}

local SIGHTS_KEY, FIRE_KEY = "Fire2", "Fire1"
local DART, MARK = "models/rock.template", "models/sight_mark.template"
-- What the sights, the mark and the darts stop on: the solid layers the camera keeps out of (Default, Blocker,
-- Ground, ConstructBuilding, PhyObject), not the characters, triggers or thin things.
local SOLID = 100674049
local REACH = 40
-- The mark: dropped from 0.4 m short of what the sights rest on, onto ground up to 3 m below.
local MARK_BACK, MARK_DROP = 0.4, 3
local FOV_AIMED, FOV_FREE = 35, 55
-- Degrees the weapon's hold tilts the chest beyond the aim line; seconds the aim takes to blend out.
local TILT, BLEND_OUT = 2, 0.3
-- Aim assist while the sights are up: attack aim onto dummies within 12 degrees, turned 90 and 30 degrees a second.
local ATTACK_AIM, MAX_DISTANCE, MAX_DIFF, YAW_SPEED, PITCH_SPEED = 3, 60, 12, 90, 30
-- A dart flies at 14 m/s and steers at up to 3 radians a second; the sights' ray reaches 60 m ahead of it.
local DART_SPEED, DART_TURN, DART_RAY = 14, 3, 60

local manager, components, cameras, physics
local camera, hero, mark
local darts = {}

Sights.up, Sights.raised, Sights.darts, Sights.arrived = false, 0, 0, 0
Sights.pitch, Sights.aimAt, Sights.lastArrival, Sights.lastAim = 0, nil, nil, nil
Sights.TILT = TILT
-- The camera's axes as the sights last came up.
Sights.raisedAt = nil

local function ready()
    if camera and hero then
        return true
    end
    local id = cameras:GetMainCameraViewId()
    local body = Game.hero and Game.hero.Id()
    if id == 0 or not body or not (Game.hero.Riding and Game.hero.Riding()) then
        return false
    end
    camera, hero = id, body
    mark = manager:CreateViewObject(0, MARK, true, Vector3.New(0, -100, 0), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    manager:SetActive(mark, false)
    Sights.mark = mark
    return true
end

-- The point the sights rest on: what the camera's centre ray meets within reach, or the end of the reach.
local function aimPoint()
    local from, dir = cameras:GetAimPos(0), cameras:GetMainCameraDir()
    local hit = physics:Raycast(from, dir, REACH, SOLID, false)
    if hit.IsHit then
        return hit.HitPos
    end
    return Vector3.New(from.x + dir.x * REACH, from.y + dir.y * REACH, from.z + dir.z * REACH)
end

-- Degrees from the chest down to a point (nose-down positive, as the engine's pitch).
local function pitchTo(point)
    local chest = manager:GetNodePosition(hero, "Chest")
    local dx, dz = point.x - chest.x, point.z - chest.z
    return math.deg(math.atan2(chest.y - point.y, math.sqrt(dx * dx + dz * dz)))
end

function Sights.Raise()
    if Sights.up or not ready() then
        return
    end
    Sights.up = true
    Sights.raised = Sights.raised + 1
    local yaw, pitch = cameras:GetMainCameraYawAxisValue(), cameras:GetMainCameraPitchAxisValue()
    Sights.raisedAt = { yaw = yaw, pitch = pitch }
    components:ReplaceIronSight(camera, true, hero, false, 0, 0)
    components:ReplaceIronSightRotation(camera, yaw, pitch)
    components:SetAutoSpineRotation(hero, true)
    Sights.pitch = pitchTo(aimPoint())
    components:ReplaceActionPitch(hero, false, Sights.pitch)
    components:ReplaceAimBlend(hero, true, false, 0, 0, TILT)
    manager:SetActive(mark, true)
    components:ReplaceFollowCameraRaycast(mark, SOLID, REACH, Vector3.New(0, MARK_DROP, MARK_BACK))
    cameras:SetChildCameraFOV(camera, "Follow", FOV_AIMED)
    -- Attack aim while the sights are up; the scope snap is the sights coming up onto what is under the crosshair.
    components:ReplaceAutoAim(camera, ATTACK_AIM, 1.0)
    components:ReplaceAutoAimAttackConfig(camera, MAX_DISTANCE, MAX_DIFF, MAX_DIFF, YAW_SPEED, PITCH_SPEED, 1, true, 0.5)
    components:ReplaceAutoAimAdjustConfig(camera, 0, 0, 0, 0)
    components:ReplaceAutoAimAttack(camera, false, true)
    components:ReplaceAutoAimScope(camera, true)
    cameras:SetAutoAimActive(true, false)
end

function Sights.Lower()
    if not Sights.up then
        return
    end
    Sights.up = false
    components:ReplaceIronSight(camera, false, hero, true, 0, BLEND_OUT)
    components:SetAutoSpineRotation(hero, false)
    components:ReplaceAimBlend(hero, false, true, BLEND_OUT, BLEND_OUT, TILT)
    components:RemoveFollowCameraRaycast(mark)
    manager:SetActive(mark, false)
    cameras:SetChildCameraFOV(camera, "Follow", FOV_FREE)
    cameras:SetAutoAimActive(false, false)
    -- Darts in the air fly on to the last point the sights gave them.
    for dart in pairs(darts) do
        components:RemoveMoveControl(dart)
    end
end

function Sights.Fire()
    if not Sights.up then
        return
    end
    components:ReplaceAutoAimAttack(camera, true, false)
    local from = manager:GetNodePosition(hero, "RightHand")
    local dart = manager:CreateViewObject(0, DART, true, from, Vector3.New(0, 0, 0), Vector3.New(0.08, 0.08, 0.2))
    components:AddSimpleMove(dart, 0, SOLID, DART_TURN)
    components:AddMoveVelocity(dart, DART_SPEED, 0, aimPoint(), false, 0, Vector3.New(0, 0, 0), "")
    components:AddMoveSync(dart, false, 0, true)
    -- Steered by the camera's eye: the ray along its forward gives the point to fly at, every frame.
    components:AddMoveControl(dart, true, "Camera", camera, DART_RAY, SOLID)
    darts[dart] = true
    Sights.darts = Sights.darts + 1
end

local previousArrived = onSimpleMoveArrived
function onSimpleMoveArrived(viewId, x, y, z, rx, ry, rz)
    if darts[viewId] then
        darts[viewId] = nil
        Sights.arrived = Sights.arrived + 1
        Sights.lastArrival = Vector3.New(x, y, z)
        Sights.lastAim = aimPoint()
        Sights.lastFrom, Sights.lastDir = cameras:GetAimPos(0), cameras:GetMainCameraDir()
        print(string.format("sights: a dart struck at (%.1f, %.1f, %.1f)", x, y, z))
        manager:DestroyViewObject(viewId)
        return
    end
    if previousArrived then
        previousArrived(viewId, x, y, z, rx, ry, rz)
    end
end

function Sights.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ViewObject.VOComponentManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    physics = Game.Physics.GamePhysicsManager.Instance
    local input = ViDizurevoz.IO.InputManager.Instance
    input:RegisterKeyEvent(SIGHTS_KEY, false)
    input:RegisterKeyEvent(FIRE_KEY, false)
    local previous = onHandleCSKeyEvent
    onHandleCSKeyEvent = function(keyValue)
        local name, down = keyValue.KeyName, keyValue.IsDown
        if name == SIGHTS_KEY then
            if down then
                Sights.Raise()
            else
                Sights.Lower()
            end
        elseif name == FIRE_KEY and down then
            Sights.Fire()
        end
        if previous then
            previous(keyValue)
        end
    end
end

function Sights.Update()
    if not Sights.up then
        return
    end
    Sights.aimAt = aimPoint()
    Sights.pitch = pitchTo(Sights.aimAt)
    components:ReplaceActionPitch(hero, false, Sights.pitch)
end

return Sights
