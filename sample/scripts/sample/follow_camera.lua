-- The follow camera behind a walker: the script registers the sample's camera rig, has it follow the walker,
-- turns the walker whichever way the camera is dragged and walks it forward, shakes the camera now and then,
-- and keeps the walker on the plaza by sending the camera round toward the middle when it strays.
local FollowCamera = {}

local WALKER = "models/walker.template"
local WALK_SPEED = 1.6
local PLAZA_RADIUS = 24
local SHAKE_EVERY = 9

local views, cameras, components
local cameraId, walker
local yaw, time, nextShake, homing = 0, 0, SHAKE_EVERY, false

FollowCamera.shakes = 0
-- Whether the walker walks on by itself; scenarios stop it to place it.
FollowCamera.walking = true

function FollowCamera.Start()
    views = Game.ViewObject.GameViewObjectManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    components = Game.ViewObject.VOComponentManager.Instance
end

-- The rig arrives with the sample scene, which loads after the boot: it is connected in the first frame that has it.
local function connect()
    cameraId = views:ConnectGameObject("CameraRoot")
    if cameraId == 0 then
        cameraId = nil
        return
    end
    cameras:RegisterMainCamera(cameraId)
    cameras:AddCameraInput(cameraId)
    cameras:LoadCameraPitchData("cameras/follow.pitch")
    cameras:SetPitchRange(cameraId, 0.05, 0.95)
    cameras:SetMainCameraColliderCameraRadius(0.3)
    -- The camera's entity follows the rotation record; the rotation system turns it every step.
    components:SetCameraRotation(cameraId, true)
    -- The player (scene object "Player") belongs to the physics sample; the camera follows this walker instead.
    walker = views:CreateViewObject(0, WALKER, true, Vector3.New(0, 0, -3), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    cameras:ForceSetMainCameraYawPitchAxis(0, 0.55, true)
    -- The rig follows the walker's transform and looks at its head, which exist once its model has loaded.
    local others = onViewObjectLoaded
    function onViewObjectLoaded(viewId, loaded)
        if viewId ~= walker then
            return others(viewId, loaded)
        end
        cameras:SetStateDrivenCameraFollow(cameraId, walker, "")
        cameras:SetStateDrivenCameraLookAt(cameraId, walker, "HP_head")
    end
end

-- Called by the camera rotation system with the player's new yaw, the change, and whether it jumped there.
function onPlayerUpdateRot(newYaw, deltaYaw, immediately)
    FollowCamera.playerYaw = newYaw
end

function FollowCamera.Update(deltaTime)
    if not walker then
        if views then
            connect()
        end
        return
    end
    time = time + deltaTime
    if not FollowCamera.walking then
        yaw = cameras:GetMainCameraYawAxisValue()
        views:SetRotation(walker, 0, yaw, 0)
        return
    end
    -- The walker faces where the camera looks, as a player does while it may turn.
    yaw = cameras:GetMainCameraYawAxisValue()
    views:SetRotation(walker, 0, yaw, 0)
    local p = views:GetPosition(walker)
    local r = math.rad(yaw)
    local x, z = p.x + math.sin(r) * WALK_SPEED * deltaTime, p.z + math.cos(r) * WALK_SPEED * deltaTime
    views:SetPosition(walker, x, 0, z)
    -- Straying off the plaza: the camera eases round toward the middle, and the walker turns with it.
    local away = math.sqrt(x * x + z * z)
    if away > PLAZA_RADIUS and not homing then
        homing = true
        cameras:ForceSetMainCameraYawPitchAxis(math.deg(math.atan2(-x, -z)), cameras:GetMainCameraPitchAxisValue(), false)
    elseif away < PLAZA_RADIUS - 4 then
        homing = false
    end
    if time >= nextShake then
        nextShake = nextShake + SHAKE_EVERY
        FollowCamera.shakes = FollowCamera.shakes + 1
        cameras:PlayMainCameraAnimation("cameras/shake.camanim", 1, 1, 1, 1, 1, 1)
    end
end

function FollowCamera.State()
    return { cameraId = cameraId, walker = walker, yaw = yaw, shakes = FollowCamera.shakes }
end

return FollowCamera
