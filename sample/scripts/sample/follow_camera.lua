-- The follow camera behind the player: the script registers the sample's camera rig and has it follow the player
-- and look at its head. A drag turns the camera, and the camera rotation system turns the player after it (the
-- yaw comes back in onPlayerUpdateRot); the camera shakes now and then.
local FollowCamera = {}

local SHAKE_EVERY = 9

local views, cameras, components
local cameraId, target
local time, nextShake = 0, SHAKE_EVERY

FollowCamera.shakes = 0

function FollowCamera.Start()
    views = Game.ViewObject.GameViewObjectManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    components = Game.ViewObject.VOComponentManager.Instance
end

-- The rig arrives with the sample scene, which loads after the boot: it is connected in the first frame that has
-- it and a player that stands in the world.
local function connect()
    local player = Game.player
    if not (player and player.id and player.position) then
        return
    end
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
    -- The camera's entity follows the rotation record; the rotation system turns it, and the player, every step.
    components:SetCameraRotation(cameraId, true)
    target = player.id
    cameras:ForceSetMainCameraYawPitchAxis(0, 0.55, true)
    cameras:SetStateDrivenCameraFollow(cameraId, target, "")
    cameras:SetStateDrivenCameraLookAt(cameraId, target, "head")
end

-- Called by the camera rotation system with the player's new yaw, the change, and whether it jumped there.
function onPlayerUpdateRot(newYaw, deltaYaw, immediately)
    FollowCamera.playerYaw = newYaw
end

function FollowCamera.Update(deltaTime)
    if not target then
        if views then
            connect()
        end
        return
    end
    time = time + deltaTime
    if time >= nextShake then
        nextShake = nextShake + SHAKE_EVERY
        FollowCamera.shakes = FollowCamera.shakes + 1
        cameras:PlayMainCameraAnimation("cameras/shake.camanim", 1, 1, 1, 1, 1, 1)
    end
end

function FollowCamera.State()
    return {
        cameraId = cameraId,
        target = target,
        yaw = cameras and cameras:GetMainCameraYawAxisValue() or 0,
        playerYaw = FollowCamera.playerYaw,
        shakes = FollowCamera.shakes,
    }
end

return FollowCamera
