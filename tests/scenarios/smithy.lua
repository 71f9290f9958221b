-- The smithy on the square's east side is a room of its own to the ear: walking in under its roof from the open
-- west side reports the player indoors, and walking back out onto the square reports outdoors, with the scenes
-- of the training ground, the road and the hut loaded after the square's.
local views = Game.ViewObject.GameViewObjectManager.Instance
Game.hero.Hold()
scenario.wait_for("the camera and the town's scenes", function()
    return Game.camera.State().target and Game.town.nextScene and Game.town.nextScene > #Game.town.scenes
end, 900)

local Player, cursor = Game.player, Game.CameraManagement.DCursor.Instance
local reports = Game.soundscape.indoor
-- East is along +x: the stick's right and forward take the camera's yaw.
local function walk(east, arrived)
    local steps = 0
    repeat
        local yaw = math.rad(cursor.YawAxis)
        Player.Stick(math.cos(yaw) * east, math.sin(yaw) * east)
        scenario.frame(1)
        steps = steps + 1
    until arrived(Player.position) or steps >= 600
    Player.Stick(0, 0)
    scenario.frame(10)
    assert(arrived(Player.position),
        string.format("the player stopped at (%.1f, %.1f) on the way", Player.position.x, Player.position.z))
end

-- The smithy's floor runs from x = 9.6 to 14 and z = 7.6 to 11.6; its posts stand on the west side at x = 9.9.
views:SetPosition(Player.id, 7, 0, 9.6)
scenario.frame(30)
local before = #reports
assert(before == 0 or reports[before] == false, "the player is reported indoors on the square")
walk(1, function(p) return p.x > 10.4 end)
assert(#reports == before + 1 and reports[#reports] == true,
    string.format("walking into the smithy gave %d indoor reports, the last %s", #reports - before,
        tostring(reports[#reports])))
walk(-1, function(p) return p.x < 8 end)
assert(#reports == before + 2 and reports[#reports] == false,
    string.format("walking out of the smithy gave %d reports in all, the last %s", #reports - before,
        tostring(reports[#reports])))
scenario.say("walking into the smithy reports indoors, and walking out reports outdoors")
scenario.quit(0)
