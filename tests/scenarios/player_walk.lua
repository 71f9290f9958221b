-- The sample's player walks where the script's stick points, stands on the ground, and pushes the crate in its
-- way in the goods yard; the crate's waking and moving come back to the script.
local Player = Game.player
-- The sample's character rides the player and walks it by root motion: held still, only the stick moves it.
Game.hero.Hold()
local frames = 0
while not (Player.position and Player.cratePosition) and frames < 120 do
    scenario.frame(1)
    frames = frames + 1
end
assert(Player.position, "the player never reported its position")
-- To the goods yard's lane, 2.5 m short of the crate that stands there to be pushed.
local views = Game.ViewObject.GameViewObjectManager.Instance
views:SetPosition(Player.id, Player.CRATE_AT.x, 0, Player.CRATE_AT.z - 2.5)
scenario.frame(30)
local start = Player.position
scenario.say(string.format("player stands at %.2f %.2f %.2f", start.x, start.y, start.z))
assert(math.abs(start.y) < 0.1, "the player does not stand on the ground: y = " .. start.y)

-- The crate lies 2.5 m ahead (+z); walk into it for two seconds. The stick is read as seen from the camera,
-- which follows its own target, so each frame the stick points +z from where the camera now looks.
-- The walk goes on until the crate has moved (or for at most 900 frames).
local crateStart = Player.cratePosition
local cursor = Game.CameraManagement.DCursor.Instance
local steps = 0
repeat
    local yaw = math.rad(cursor.YawAxis)
    Player.Stick(-math.sin(yaw), math.cos(yaw))
    scenario.frame(1)
    steps = steps + 1
until (steps >= 90 and Player.cratePosition.z > crateStart.z + 0.05) or steps >= 900
Player.Stick(0, 0)
scenario.frame(5)
local walked = Player.position
scenario.say(string.format("player walked to %.2f %.2f %.2f", walked.x, walked.y, walked.z))
assert(walked.z - start.z > 1.5, "the player did not walk forward")
assert(math.abs(walked.y - start.y) < 0.1, "the player left the ground")
assert(Player.crateMoves > 0, "the crate never moved")
scenario.say(string.format("crate moved from z %.2f to %.2f", crateStart.z, Player.cratePosition.z))
assert(Player.cratePosition.z > crateStart.z + 0.01, "the crate was not pushed")
scenario.quit(0)
