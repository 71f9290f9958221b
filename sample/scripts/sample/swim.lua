-- The harbour's water: a player who steps off the quay's edge carries on seaward as he falls, clear of the wall;
-- in the sea he swims, held with his head above the surface and drifted slowly out by the ebb tide; at the ladder
-- on the pier's west side he climbs out, rung by rung past the deck's edge, and is set down on the planks.
local Swim = {}

-- The sea's surface (seafront.scene) and how deep a swimmer's feet hang under it: his head stays above the water.
Swim.SURFACE, Swim.DEPTH = -0.8, 1.3
-- The quay's edge runs along z = -101 (the top of the quay wall); the sea lies south of it.
Swim.EDGE_Z, Swim.QUAY_TOP = -101, 0.07
-- Stepping off, the player keeps a walk's 3.5 m/s seaward, slowing by 2 m/s each second, until he is in the water.
Swim.STEP_OFF_SPEED, Swim.STEP_OFF_SLOWING = 3.5, -2
-- The ebb draws a swimmer south at 0.3 m/s.
Swim.TIDE = Vector3.New(0, 0, -0.3)
-- The ladder stands on the pier deck's west side (x = 9.5); the deck's top is at 0.25. A swimmer within 1 m of it
-- along the pier and 1.2 m out from the deck takes it; he climbs at 1.2 m/s and steps onto the deck in half a second.
Swim.LADDER = Vector3.New(9.5, 0.25, -110)
Swim.CLIMB_SPEED, Swim.STEP_ON_TIME = 1.2, 0.5
-- The rungs hold a climber close against the deck's side, his shoulders over its edge.
Swim.LADDER_HOLD_X = 9.3

-- "dry", "stepping off", "swimming", "climbing", "stepping on"
Swim.state = "dry"
Swim.entries, Swim.climbs = 0, 0

local components

function Swim.Start()
    components = Game.ViewObject.VOComponentManager.Instance
end

local function at(p)
    return p.x, p.y, p.z
end

local function enterWater(id)
    components:RemovePlayerSpeedXZ(id)
    -- Afloat, the water holds him up, not the ground: his gravity is off while he swims.
    components:ReplacePlayerRigidBody(id, false)
    components:ReplacePlayerWater(id, Swim.SURFACE, Swim.DEPTH)
    components:ReplacePlayerSpeedCorrection(id, Swim.TIDE.x, Swim.TIDE.y, Swim.TIDE.z)
    Swim.state = "swimming"
    Swim.entries = Swim.entries + 1
end

local function leaveWater(id)
    components:RemovePlayerWater(id)
    components:RemovePlayerSpeedCorrection(id)
end

local function dry(id)
    leaveWater(id)
    components:RemovePlayerSpeedXZ(id)
    components:RemoveCharacterController(id)
    components:RemovePlayerRigidBody(id)
    Swim.state = "dry"
end

local function onLadder(x, z)
    return math.abs(z - Swim.LADDER.z) < 1 and x > Swim.LADDER.x - 1.2 and x < Swim.LADDER.x
end

function Swim.Update(deltaTime)
    local player = Game.player
    local id, p = player and player.id, player and player.position
    if not (id and p and components) then
        return
    end
    local x, y, z = at(p)
    local state = Swim.state
    if state == "dry" then
        if z < Swim.EDGE_Z and z > Swim.EDGE_Z - 1.5 and y < Swim.QUAY_TOP - 0.1 and y > Swim.SURFACE then
            -- Off the edge and falling: he carries on seaward whatever the stick does.
            components:ReplacePlayerSpeedXZ(id, Swim.STEP_OFF_SPEED, Swim.STEP_OFF_SLOWING, 0, 0, 1, true, 180)
            Swim.state = "stepping off"
        elseif z < Swim.EDGE_Z and y < Swim.SURFACE then
            enterWater(id)
        end
    elseif state == "stepping off" then
        if y < Swim.SURFACE then
            enterWater(id)
        elseif z > Swim.EDGE_Z then
            -- Back on the quay after all.
            dry(id)
        end
    elseif state == "swimming" then
        if z > Swim.EDGE_Z + 0.5 or y > Swim.QUAY_TOP then
            -- Put on land some other way (a cut-scene, a script).
            dry(id)
        elseif onLadder(x, z) then
            -- On the ladder the controller lets go of him: it would stop him under the deck's edge.
            leaveWater(id)
            components:ReplaceCharacterController(id, true)
            Swim.state = "climbing"
            Swim.climbs = Swim.climbs + 1
        end
    elseif state == "climbing" then
        if y >= Swim.LADDER.y + 0.05 then
            components:RemoveCharacterController(id)
            components:ReplacePlayerForceMove(id, Swim.LADDER.x + 1, Swim.LADDER.y, Swim.LADDER.z, Swim.STEP_ON_TIME, true)
            Swim.state = "stepping on"
        else
            -- A rung's rise this frame, and back to the ladder from wherever the stick pushed him.
            components:ReplacePlayerMoveCorrection(id, Swim.LADDER_HOLD_X - x, Swim.CLIMB_SPEED * deltaTime, Swim.LADDER.z - z)
        end
    end
end

-- The step onto the deck is done: he stands on the planks and his weight is back.
function onPlayerForceMoveEnd()
    local player = Game.player
    if Swim.state == "stepping on" and player and player.id then
        dry(player.id)
    end
end

return Swim
