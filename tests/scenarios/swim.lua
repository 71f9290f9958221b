-- The harbour's water: the player walks off the quay's edge and, the stick let go, still falls clear of the wall;
-- in the sea he floats with his head above the surface while the ebb draws him out; at the pier's ladder he climbs
-- past the deck's edge, held at the rungs though the stick pushes him, and is set down on the planks, his weight
-- back.
local views = Game.ViewObject.GameViewObjectManager.Instance
local cameras = Game.CameraManagement.GameCameraManager.Instance
local components = Game.ViewObject.VOComponentManager.Instance
local Player, Swim = Game.player, Game.swim
assert(Swim, "the swimming script was not loaded")
Game.hero.Hold()

scenario.wait_for("the player's camera", function()
    return cameras:GetMainCameraViewId() ~= 0 and Player.id and views:GetGameObject(Player.id) and Player.position
end, 900)
-- On the quay east of the pier, facing the sea (south); the stick reads forward from the camera's yaw.
cameras:ForceSetMainCameraYawPitchAxis(180, 0.5, true)
views:SetPosition(Player.id, 40, 0.07, -100.2)
scenario.frame(20)
assert(Swim.state == "dry", "the player on the quay is " .. Swim.state)

-- A step seaward; the stick lets go the moment he is over the edge.
scenario.wait_for("the step off the quay's edge", function()
    Player.Stick(0, 1)
    return Swim.state ~= "dry"
end, 120)
Player.Stick(0, 0)
local edge = Player.position.z
scenario.wait_for("the player to come down in the water", function() return Swim.state == "swimming" end, 120)
local splash = Player.position
scenario.say(string.format("swim: off the edge at z %.2f, in the water at z %.2f", edge, splash.z))
-- The fall takes about a sixth of a second: a walk's speed carries him some 0.5 m on.
assert(splash.z < edge - 0.25, string.format("he came down at z %.2f, straight under where he stepped off at %.2f", splash.z, edge))

-- Afloat: feet 1.3 m under the surface, the ebb drawing him south at 0.3 m/s (two seconds: about 0.6 m).
scenario.frame(15)
local from = Player.position
scenario.frame(60)
local now = Player.position
local float = Swim.SURFACE - Swim.DEPTH
assert(math.abs(now.y - float) < 0.05, string.format("the swimmer's feet are at %.2f, not %.2f under the surface", now.y, float))
local drift = from.z - now.z
assert(drift > 0.4 and drift < 0.8, string.format("the ebb drew him %.2f m in two seconds", drift))
assert(math.abs(now.x - from.x) < 0.05, "the ebb drew him sideways")
assert(components:HasPlayerRigidBody(Player.id) and components:HasPlayerWater(Player.id), "the swimmer lost his float")

-- Beside the pier, a little south of its ladder: the ebb is no help, the stick takes him there.
views:SetPosition(Player.id, 8.7, float, Swim.LADDER.z - 2)
scenario.frame(2)
scenario.wait_for("the climb up the ladder", function()
    Player.Stick(0, -1)
    return Swim.state == "climbing"
end, 300)
assert(Swim.climbs == 1, "he took the ladder " .. Swim.climbs .. " times")
assert(not components:HasPlayerWater(Player.id), "the climber is still held at the water")

-- Climbing, the stick pushes him along the pier; the rungs hold him.
local lowest, last, rungs = Player.position.y, Player.position.y, 0
scenario.wait_for("the step onto the deck", function()
    Player.Stick(1, 1)
    local p = Player.position
    rungs = rungs + 1
    -- The first rung brings him to the ladder from where he took it.
    if Swim.state == "climbing" and rungs > 2 then
        assert(p.y >= last - 0.01, string.format("the climber slipped from %.2f to %.2f", last, p.y))
        assert(math.abs(p.x - Swim.LADDER_HOLD_X) < 0.2 and math.abs(p.z - Swim.LADDER.z) < 0.2,
            string.format("the climber left the ladder for (%.2f, %.2f)", p.x, p.z))
    end
    last = p.y
    return Swim.state ~= "climbing"
end, 240)
Player.Stick(0, 0)
assert(last - lowest > 2, string.format("he climbed only %.2f m", last - lowest))
scenario.wait_for("the player on the deck", function() return Swim.state == "dry" end, 60)
scenario.frame(30)
local deck = Player.position
assert(math.abs(deck.y - Swim.LADDER.y) < 0.06 and deck.x > Swim.LADDER.x + 0.5,
    string.format("he stands at (%.2f, %.2f, %.2f), not on the deck", deck.x, deck.y, deck.z))
assert(not components:HasPlayerRigidBody(Player.id) and not components:HasCharacterController(Player.id),
    "on the deck he still floats or climbs")
print(string.format("swim: drifted %.2f m, climbed %.2f m to the deck at (%.2f, %.2f)", drift, last - lowest, deck.x, deck.z))
