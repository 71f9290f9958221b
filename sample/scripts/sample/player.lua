-- The player and the physics of the sample: an avatar that the stick moves (the keyboard's, after Tab, or a
-- script's through Commands.ReplaceJoyStickInput), a crate in the goods yard's lane that it can push, whose waking, moving and sleeping
-- come back here, and the collision reports of that crate.
local Commands = require("framework.shared_arrays").Commands

local Player = {}

local PLAYER, CRATE = "models/player.template", "models/crate.template"
local WALK_SPEED = 3.5

Player.id, Player.crate = nil, nil
-- The crate to push stands in the goods yard's lane north of the training ground (views.lua).
Player.CRATE_AT = Vector3.New(-1.5, 0.5, 25.5)
Player.position = nil
Player.crateAwake, Player.crateMoves, Player.crateSleeps = false, 0, 0
Player.landings, Player.jumps = 0, 0
Player.falls, Player.falling = 0, false

local manager, physics

-- Buildings (their layer) bound the player's room, looked for up to 20 m off. With less than 5 m of room round him
-- he is cramped (in the hut, in a narrow lane): he walks, however he pushes the stick.
local ROOM_LAYERS = bit.lshift(1, 13)
Player.ROOM_REACH, Player.CRAMPED_BELOW = 20, 5
Player.room, Player.headroom, Player.cramped = nil, nil, false

function onSpaceSizeUpdated(horizontal, vertical)
    Player.room, Player.headroom = horizontal, vertical
    local cramped = horizontal < Player.CRAMPED_BELOW
    if cramped ~= Player.cramped then
        Player.cramped = cramped
        if Player.OnCramped then
            Player.OnCramped(cramped)
        end
    end
end

function Player.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    physics = Game.Physics.GamePhysicsManager.Instance
    Player.id = manager:CreateViewObject(0, PLAYER, true, Vector3.New(-2, 0, -5), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    Player.crate = manager:CreateViewObject(0, CRATE, true, Player.CRATE_AT, Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
end

-- Called from onViewObjectLoaded: true when the view object was one of ours.
function Player.Loaded(viewId, loaded)
    if not loaded then
        return false
    end
    if viewId == Player.id then
        manager.PlayerViewId = viewId
        -- Its own stand-in shapes, registered before the character rides it, so that a shot can hide them.
        Game.ComponentManagement.GameComponentManager.Instance:RegisterRenderers(viewId, false)
        Commands.AddPlayerAvatar(viewId, 0, 0)
        Commands.AddMoveVelocity(viewId, WALK_SPEED, 0, Vector3.New(0, 0, 0), false, 0, Vector3.New(0, 0, 0), "")
        Commands.AddJoyStickInput(viewId, 0, 0, false)
        -- The camera rotation system turns the player to the camera's yaw through this record.
        Commands.AddEntityRotation(viewId, 0, 0)
        -- How much room he has round him, measured twice a second against walls and buildings.
        Game.ViewObject.VOComponentManager.Instance:AddSpaceDetect(viewId, Player.ROOM_REACH, 0.5, ROOM_LAYERS)
        return true
    end
    if viewId == Player.crate then
        physics:RegisterCollision(viewId)
        physics:SetDynamicAttributes(viewId, 8, true, 0.1, 0.2)
        physics:SetDynamicEnable(viewId, true)
        -- A slippery crate (friction taken at its lower value): a push slides it well clear of the player.
        physics:SetCollisionMaterial(viewId, 0, 0, 2, 0.1, 0.1)
        physics:AddPhysicsEventListener(viewId)
        physics:RegisterCollisionEnterHandler(viewId)
        return true
    end
    return false
end

-- Shows or hides the player's stand-in shapes (its box, head and nose), which the riding character stands inside.
function Player.ShowStandIn(show)
    if Player.id then
        Game.ComponentManagement.GameComponentManager.Instance:SetRendererEnable(Player.id, show)
    end
end

-- A script's stick: the same input the keyboard gives.
function Player.Stick(horizontal, vertical)
    if Player.id then
        Commands.ReplaceJoyStickInput(Player.id, horizontal, vertical, false)
    end
end

function Player.Jump(speed, gravity)
    if Player.id then
        Commands.AddPlayerJump(Player.id, speed, gravity)
    end
end

function onPlayerUpdatePos(x, y, z)
    Player.position = { x = x, y = y, z = z }
end

function onPlayerJumpEnd()
    Player.jumps = Player.jumps + 1
end

-- A fall high enough for the fall animation starts (true), or that fall ends on the ground (false).
function onPlayerFall(falling)
    Player.falling = falling
    if falling then
        Player.falls = Player.falls + 1
    end
end

function onPlayerFreeFallEnd()
    Player.landings = Player.landings + 1
end

function onRigidbodyAwake(viewId)
    if viewId == Player.crate then
        Player.crateAwake = true
    end
end

function onRigidbodyMove(viewId, x, y, z, ex, ey, ez)
    if viewId == Player.crate then
        Player.crateMoves = Player.crateMoves + 1
        Player.cratePosition = { x = x, y = y, z = z }
    end
end

function onRigidbodySleep(viewId)
    if viewId == Player.crate then
        Player.crateAwake = false
        Player.crateSleeps = Player.crateSleeps + 1
    end
end

function onCollisionEnter(viewId, contacts)
    Player.lastCollision = { viewId = viewId, contacts = contacts }
end

return Player
