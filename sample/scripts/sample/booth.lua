-- The dressing booth at the market, before the middle stall: a character put together from six parts (upper body, lower body, gloves, shoes,
-- mask, bag) on one skeleton, with a head of its own. Near the camera the parts show as they are; farther than the
-- near level's distance they load again and are merged into one mesh with shared atlases. At the booth the face is
-- customised as a player would: the sliders reshape the jaw, nose, brow and cheeks in turn, the skin takes a tint
-- and lipstick is composed into the face's textures (the client calls onAllFaceGenTaskFinish when that is done),
-- a preset is applied (shown at the finest level for a while), and the face talks (a phoneme text moves its mouth shapes) and then smiles, which wrinkles it.
-- Beside it stands a small mecha whose armour plates take a new paint every few seconds.
local Booth = {}

local SKELETON, HEAD = "avatar/booth.template", "avatar/booth_head.vxmodel"
local PARTS = { "upbody", "lowbody", "glove", "shoe", "mask", "bag" }
-- The face's textures by resource id, as the resource table lists them.
local FACE_ALBEDO, FACE_NORMAL, FACE_MASK, FACE_TRO, FACE_LIPS = 4601, 4602, 4603, 4604, 4605
-- The character's idle loop on the skeleton, by resource id.
local IDLE_CLIP = 4606
-- Where the lips lie in the face's texture (u, v, width, height), and the make-up slot they take.
local LIPS_RECT, LIPS_SLOT = { 0.4, 0.3, 0.2, 0.1 }, 1
-- The face textures' size (a face generation size: 256 texels).
local FACE_SIZE = 256
local SLIDERS = { "jaw", "nose", "brow", "cheeks" }
local SMILE_L, SMILE_R = 43, 44
-- What the face says each round, as timed phonemes; the last frames bring the mouth back to rest.
local SPEECH = "[0.0,'a',0.3,'b',0.6,'o',0.9,'b',1.2,'a',1.5,'Idle',1.8,'Idle']"
-- Seconds of a round: talking first, then smiling.
local ROUND, TALK = 6, 2.5
local AT = { x = -7.6, y = 0, z = 6.6, yaw = 90 }
-- The mecha's paints for its armour plates (its base material slot 1), one every RECOLOUR seconds.
local PLATES, RECOLOUR = 1, 3
-- The level a preset is shown at, for how many seconds; a level below -1 hands the choice back to the distance.
local FINEST_LEVEL, PRESET_HOLD, BY_DISTANCE = 0, 2, -2
local PAINTS = { { 0.85, 0.55, 0.18 }, { 0.15, 0.4, 0.85 }, { 0.8, 0.12, 0.1 }, { 0.9, 0.9, 0.85 } }

local manager, components, avatars, wrinkles, cameras, mecha
local skeleton, head
local parts = {}
local loaded = {}
local assembled, time = false, 0
local talking = false
local state = {
    merged = false,
    mergedLevel = -1,
    loadedLevels = 0,
    faceComposed = 0,
    combineFailed = false,
    talks = 0,
    animating = false,
    recolours = 0,
    held = 0,
}

function Booth.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    avatars = Game.CustomAvatar.CustomAvatarManager.Instance
    wrinkles = Game.CustomAvatar.FaceWrinkleManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    mecha = Game.Sample.SampleMecha
    local at, turn, one = Vector3.New(AT.x, AT.y, AT.z), Vector3.New(0, AT.yaw, 0), Vector3.New(1, 1, 1)
    skeleton = manager:CreateViewObject(0, SKELETON, true, at, turn, one)
    head = manager:CreateViewObject(0, HEAD, true, at, turn, one)
    for i, name in ipairs(PARTS) do
        parts[i] = manager:CreateViewObject(0, "avatar/booth_" .. name .. ".template", true, at, turn, one)
    end
end

local function ours(viewId)
    if viewId == skeleton or viewId == head then
        return true
    end
    for _, id in ipairs(parts) do
        if id == viewId then
            return true
        end
    end
    return false
end

-- Called from onViewObjectLoaded: true when the view object was one of the booth's.
function Booth.Loaded(viewId, ok)
    if not ours(viewId) then
        return false
    end
    loaded[viewId] = ok
    if not ok then
        print(string.format("booth: view object %d did not load", viewId))
    end
    return true
end

local function allLoaded()
    if not loaded[skeleton] or not loaded[head] then
        return false
    end
    for _, id in ipairs(parts) do
        if not loaded[id] then
            return false
        end
    end
    return true
end

-- The face: its base textures, the lipstick layer, a skin tint, and the sliders' bones.
local function dressFace()
    avatars:Register(skeleton, head)
    avatars:SetBoneParams(skeleton, 1)
    avatars:SetRTQuality(skeleton, FACE_SIZE)
    avatars:RegisterFaceGenFinishCallBack(skeleton)
    avatars:SetBaseAlbedoTexByResId(skeleton, FACE_ALBEDO, false)
    for _ = 1, 4 do
        avatars:AddBaseNormalTexByResId(skeleton, FACE_NORMAL, false)
    end
    avatars:SetBaseMaskTexByResId(skeleton, FACE_MASK)
    avatars:SetBaseTROTexByResId(skeleton, FACE_TRO, false)
    avatars:RegistPartMakeup(skeleton, LIPS_SLOT)
    avatars:SetPartMakeupHeavy(skeleton, LIPS_SLOT, 1, false)
    avatars:SetPartMakeupTexByResId(skeleton, LIPS_SLOT, FACE_LIPS, true, LIPS_RECT[1], LIPS_RECT[2], LIPS_RECT[3], LIPS_RECT[4], true)
    avatars:SetMixColor(skeleton, 0.95, 0.8, 0.7, 1, true)
    -- The skin scatters light under it: the subsurface pass softens the face, reddish, by the scaler's width.
    components:SetMaterialVectorProperty(head, "_SubsurfaceColor", Vector4.New(1, 0.4, 0.3, 1))
    avatars:SetSubsurfaceScaler(1)
    -- The head's face is found by its "Head" tag; it talks and it wrinkles as its expression changes.
    components:RegisterFaceRenderer(head)
    wrinkles:Register(head)
    wrinkles:SetActive(head, true)
end

-- Every part and the head hang on the skeleton, bound to its bones by name; the parts are handed to the combiner,
-- which streams them by the skeleton's level-of-detail group.
local function assemble()
    if assembled or not allLoaded() then
        return
    end
    assembled = true
    components:RegisterSkeletonNodes(skeleton)
    local dressed = { head }
    for _, id in ipairs(parts) do
        dressed[#dressed + 1] = id
    end
    for _, id in ipairs(dressed) do
        components:RegisterRenderers(id, false)
        components:AttachModelRender(skeleton, id, false)
        manager:SetParent(id, skeleton, false, "", "")
        manager:SetLocalPosition(id, 0, 0, 0)
        manager:SetRotationY(id, 0)
    end
    components:RegisterLODGroup(skeleton)
    components:RegisterMeshCombiner(skeleton)
    components:SetLODGroupForCombiner(skeleton, skeleton)
    for _, id in ipairs(parts) do
        components:RegisterRendererRef(id, false, false)
        components:AddRendererRefToCombiner(skeleton, id, true)
    end
    components:ApplyCombine(skeleton)
    -- The skeleton plays its idle loop; every part, merged or not, and the head follow its bones.
    components:RegisterAnimationClip(skeleton, IDLE_CLIP)
    dressFace()
    print(string.format("booth: the character stands in six parts with its head (%d view objects)", 2 + #parts))
end

-- How far the camera is from the character, in metres.
local function cameraDistance()
    local camera = cameras:GetMainCameraViewId()
    if camera == 0 then
        return 0
    end
    local at = cameras:GetCameraPosition(camera)
    local here = manager:GetPosition(skeleton)
    local dx, dy, dz = at.x - here.x, at.y - (here.y + 1), at.z - here.z
    return math.sqrt(dx * dx + dy * dy + dz * dz)
end

-- The combiner has loaded and shown the parts of its level: far from the camera they are merged.
function onCharacterMeshLoadFinish(combinerViewId)
    if combinerViewId ~= skeleton then
        return
    end
    state.loadedLevels = state.loadedLevels + 1
    state.merged = false
    if state.held > 0 or cameraDistance() > Booth.NEAR then
        components:StartStreamingCombine(skeleton)
    end
end

function onCharacterCombineFinish(combinerViewId, lodIndex)
    if combinerViewId ~= skeleton then
        return
    end
    state.merged, state.mergedLevel = true, lodIndex
    print(string.format("booth: the character's six parts are merged at level %d", lodIndex))
end

function onCharacterCombineFailed(combinerViewId)
    if combinerViewId == skeleton then
        state.combineFailed = true
        print("booth: the character's parts could not be merged")
    end
end

function onAnimationClipLoadCompleted(viewId)
    if viewId == skeleton then
        state.animating = true
        print("booth: the character plays its idle loop")
    end
end

function onAllFaceGenTaskFinish(viewId)
    if viewId ~= skeleton then
        return
    end
    state.faceComposed = state.faceComposed + 1
    if state.faceComposed == 1 then
        print("booth: the face's make-up is composed")
    end
end

-- Metres within which the parts show unmerged; the skeleton's group says the same.
Booth.NEAR = 8

-- The booth's round: each slider in turn swings its bone between its bounds, a preset now and then, a smile.
function Booth.Update(deltaTime)
    assemble()
    if not assembled then
        return
    end
    if state.held > 0 then
        state.held = state.held - deltaTime
        if state.held <= 0 then
            components:SetForceLOD(skeleton, BY_DISTANCE)
        end
    end
    local round = math.floor(time / ROUND)
    local paint = math.floor(time / RECOLOUR)
    time = time + deltaTime
    if math.floor(time / RECOLOUR) ~= paint then
        Booth.Recolour(paint + 1)
    end
    local slider = SLIDERS[math.floor(time / 2) % #SLIDERS + 1]
    avatars:SetPartBoneParam(skeleton, slider, 0.5 + 0.5 * math.sin(time * math.pi), true)
    local into = time - math.floor(time / ROUND) * ROUND
    if math.floor(time / ROUND) ~= round or (state.talks == 0 and not talking) then
        components:PlayMouthAction(head, SPEECH)
        talking, state.talks = true, state.talks + 1
    end
    if into < TALK then
        return
    end
    if talking then
        -- The mouth action holds its last frame until cleared, which would keep the smile off the mouth.
        components:ClearMouthAction(head)
        talking = false
    end
    local smile = math.sin((into - TALK) / (ROUND - TALK) * math.pi) * 100
    avatars:SetFaceBlendShape(skeleton, SMILE_L, smile)
    avatars:SetFaceBlendShape(skeleton, SMILE_R, smile)
end

-- Paints the mecha's armour plates with the next of its paints.
function Booth.Recolour(n)
    local c = PAINTS[n % #PAINTS + 1]
    if mecha.Recolour(PLATES, c[1], c[2], c[3]) then
        state.recolours = state.recolours + 1
    end
end

-- The mecha's armour plates' paint (red, green, blue) as its material holds it.
function Booth.PlatesTint()
    local at = PLATES * 20
    return mecha.Param(at), mecha.Param(at + 1), mecha.Param(at + 2)
end

-- Applies preset 1, 2 or 3 of the sample's presets to the face.
-- A preset tried on holds the character at its finest level for a while, wherever the camera is, so that the new
-- look shows in full (far off its parts are merged at that level); then the camera's distance chooses again.
function Booth.Preset(id)
    if assembled then
        avatars:ApplyCustomConfigInfo(skeleton, id)
        components:SetForceLOD(skeleton, FINEST_LEVEL)
        state.held = PRESET_HOLD
    end
end

function Booth.State()
    return {
        assembled = assembled,
        merged = state.merged,
        mergedLevel = state.mergedLevel,
        loadedLevels = state.loadedLevels,
        faceComposed = state.faceComposed,
        combineFailed = state.combineFailed,
        talks = state.talks,
        animating = state.animating,
        recolours = state.recolours,
        held = state.held > 0,
        talking = talking,
        skeleton = skeleton,
        head = head,
        at = AT,
    }
end

return Booth
