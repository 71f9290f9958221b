-- Keys pressed by the scenario reach the client as the keyboard's would: Tab hands the keys to the player, W held
-- walks it, Tab gives them back; F switches to the free camera and back.
local Keys = ViDizurevoz.IO.KeyInjection
local Player = Game.player
Game.hero.Hold()
local frames = 0
while not Player.position and frames < 120 do
    scenario.frame(1)
    frames = frames + 1
end
assert(Player.position, "the player never reported its position")
scenario.frame(30)
local start = Player.position

Keys.Press("Tab")
scenario.frame(2)
Keys.Down("W")
scenario.frame(60)
Keys.Up("W")
scenario.frame(10)
local walked = Player.position
local moved = math.sqrt((walked.x - start.x) ^ 2 + (walked.z - start.z) ^ 2)
scenario.say(string.format("W held for 60 frames walked the player %.2f m", moved))
assert(moved > 1.0, "the held key did not walk the player")
Keys.Press("Tab")
scenario.frame(2)

-- Typing a name the engine does not know is refused, naming it.
local ok, err = pcall(Keys.Press, "NoSuchKey")
assert(not ok and tostring(err):find("NoSuchKey", 1, true), "an unknown key was taken")
scenario.quit(0)
