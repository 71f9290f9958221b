-- Two twin statues flank the head of the harbour street at the square's south edge, and a monitor stands at the
-- market's south end. Every few seconds the left statue burns away (a material effect) and comes back; the right
-- one wears a warm highlight rim; the monitor shows what a security camera on a post looks at along the stalls.
local Statues = {}

local STATUE = "models/statue.template"
local MONITOR = "models/monitor.template"
local SECURITY_CAMERA = "models/security_camera.template"
local DISSOLVE = "effects/dissolve.mateffect"
-- The instance id under which the left statue's effect plays.
local DISSOLVE_ID = 7001
local CYCLE = 6

local manager, components, cameras
local left, right, monitor, camera
local pending = 0
local clock, burning = 0, false

local function create(template, x, z, yaw)
    pending = pending + 1
    return manager:CreateViewObject(0, template, true, Vector3.New(x, 0, z), Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
end

function Statues.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    left = create(STATUE, -6.4, -11.5, 0)
    right = create(STATUE, 6.4, -11.5, 0)
    monitor = create(MONITOR, -12.8, -1.4, 0)
    camera = create(SECURITY_CAMERA, -10.6, -2.4, 0)
end

local function showCamera()
    if monitor == nil or camera == nil or pending > 0 then
        return
    end
    cameras:RegisterCamera(camera)
    cameras:CreateTargetTexture(camera, 160, 100)
    components:RendererSetTextureToCameraRT(monitor, camera, "screen")
end

-- Called for every loaded view object; true when it was one of these.
function Statues.Loaded(viewId, loaded)
    if viewId ~= left and viewId ~= right and viewId ~= monitor and viewId ~= camera then
        return false
    end
    pending = pending - 1
    if not loaded then
        return true
    end
    if viewId == camera then
        showCamera()
        return true
    end
    components:RegisterRenderers(viewId, false)
    if viewId == right then
        components:SetHighlightColor(right, "#ffc040")
        components:EnableHighlight(right, 1.2, 2.5)
    end
    showCamera()
    return true
end

function Statues.Update(deltaTime)
    clock = clock + deltaTime
    if clock < CYCLE / 2 then
        return
    end
    clock = 0
    if burning then
        -- Leaves over the effect's exit curve, then the materials are back as they were.
        components:RemoveMatEffect(DISSOLVE_ID, false)
    else
        components:PlayMatEffect(left, DISSOLVE, DISSOLVE_ID, nil, nil)
    end
    burning = not burning
end

-- The script hears when an effect has stopped and the statue is whole again.
function onRemoveMatEffect(instanceId, viewId)
    if instanceId == DISSOLVE_ID and viewId ~= nil then
        print(string.format("statues: the left statue (view %d) is whole again", viewId))
    end
end

return Statues
