-- A friend's figure, live in a panel's picture: the sample's character stands on the UI-model layer far below the
-- world, where the main camera neither looks nor draws that layer, and the UI-model camera draws it into the
-- texture the UI keeps for it. The panel's picture shows that camera's texture through its bound camera view id.
-- The figure turns slowly while it is shown.
local Figure = {}

local MODEL = "models/player.template"
local CAMERA = "models/ui_model_camera.template"
local AT = { x = 0, y = -300, z = 0 }
local CAMERA_BACK = 3.6
local TURN = 30 -- degrees a second
local UI_MODEL_LAYER = 14

local views, cameras
local model, camera
local pending = 0
local width, height
local yaw = 180
local picture -- the bound camera view id of the panel's picture
local clock = 0

Figure.shown = false
Figure.covered = -1

local function say(text)
    print("[figure] " .. text)
    if Figure.onSay then
        Figure.onSay(text)
    end
end

local function draw()
    if not Figure.wanted or pending > 0 or not model or not camera then
        return
    end
    views:SetActive(model, true)
    views:SetActive(camera, true)
    local layer = bit.lshift(1, UI_MODEL_LAYER)
    cameras:RegisterUIModelCamera(camera)
    cameras:SetCullingMask(camera, layer)
    cameras:SetMainCameraCullingMask(bit.band(cameras:GetMainCameraCullingMask(), bit.bnot(layer)))
    -- The model's texture is made at the picture's size on the first request; the camera draws into it.
    GameMain.UI.UIRenderTextureManager.Instance:GetUIModelRenderTexture(model, width, height, 0)
    picture.Value = camera
    Figure.shown = true
    clock = 0
    say("the UI-model camera draws the figure into the panel's picture")
end

-- Shows the figure in the picture bound to cameraViewId, of width x height canvas units.
function Figure.Show(cameraViewId, w, h)
    views = Game.ViewObject.GameViewObjectManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    picture, width, height = cameraViewId, w, h
    Figure.wanted = true
    Figure.covered = -1
    if not model then
        pending = 2
        model = views:CreateViewObject(0, MODEL, true, Vector3.New(AT.x, AT.y, AT.z), Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
        camera = views:CreateViewObject(0, CAMERA, true, Vector3.New(AT.x, AT.y, AT.z - CAMERA_BACK), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
        return
    end
    draw()
end

-- Takes the figure out of the picture and lets its texture go; the figure and its camera wait, switched off.
function Figure.Hide()
    Figure.wanted = false
    if not Figure.shown then
        return
    end
    Figure.shown = false
    picture.Value = 0
    GameMain.UI.UIRenderTextureManager.Instance:RemoveUIModel(model)
    cameras:UnregisterUIModelCamera(camera)
    views:SetActive(camera, false)
    views:SetActive(model, false)
end

-- Called for every loaded view object; true when it was the figure or its camera.
function Figure.Loaded(viewId, loaded)
    if viewId ~= model and viewId ~= camera then
        return false
    end
    pending = pending - 1
    if not loaded then
        say("the figure could not be loaded")
        return true
    end
    -- Neither draws before both are there: a camera without its texture would draw the world into the window.
    views:SetActive(viewId, false)
    if viewId == model then
        views:SetLayer(model, UI_MODEL_LAYER, true)
    end
    draw()
    return true
end

function Figure.Update(deltaTime)
    if not Figure.shown then
        return
    end
    yaw = (yaw + TURN * deltaTime) % 360
    views:SetRotationY(model, yaw)
    -- Once the picture has come, say how much of it the figure covers.
    clock = clock + deltaTime
    if Figure.covered <= 0 and clock >= 1 then
        clock = 0
        Figure.covered = Game.Sample.SampleUIModel.Covered(camera)
        if Figure.covered > 0 then
            say(string.format("drawn into the picture, %d%% of it covered", Figure.covered))
        end
    end
end

return Figure
