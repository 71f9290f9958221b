-- The game opens in play: no cut-scene plays at the start. Each of the harbour's cut-scenes plays once, the first
-- time the player comes to its place, and a player's key or tap skips it: Escape the arrival on the quay, a tap
-- on the screen the meeting at the head of the harbour street, Enter the evening at the pier (a pad's face
-- buttons are the same inputs as Escape and Enter).
local Keys = ViDizurevoz.IO.KeyInjection
local views = Game.ViewObject.GameViewObjectManager.Instance
local manager = Game.Cutscene.GameCutsceneManager.Instance
local Cutscene = Game.cutscene
Game.hero.Hold()
scenario.wait_for("the camera's target", function()
    return Game.camera.State().target and Game.player.position
end, 900)
Cutscene.atPlaces = true
scenario.frame(30)
assert(not manager:CheckInCutscene(), "a cut-scene plays at the start, before the player came to its place")
assert(Cutscene.played == 0, "a cut-scene played at the start")

local target = Game.camera.State().target
local function standAt(place)
    -- Stood a little inside its reach, so that the player's own settling does not carry it out again.
    for _ = 1, 5 do
        views:SetPosition(target, place.at.x, 0, place.at.z + place.within * 0.5)
        scenario.frame(1)
        if manager:CheckInCutscene() then
            return
        end
    end
end

local skips = {
    function() Keys.Press("Escape") end,
    function()
        local T = ViDizurevoz.IO.TouchInjection
        T.Queue(1, T.ScreenWidth * 0.3, T.ScreenHeight * 0.6, 0)
        scenario.frame(1)
        T.Queue(1, T.ScreenWidth * 0.3, T.ScreenHeight * 0.6, 3)
    end,
    function() Keys.Press("Enter") end,
}
for i, place in ipairs(Cutscene.PLACES) do
    standAt(place)
    scenario.wait_for("cut-scene " .. place.id .. " at its place", function()
        return manager:CheckInCutscene()
    end, 300)
    local played = Cutscene.played
    -- A press as it begins is not taken: the player was already pressing.
    scenario.frame(30)
    skips[i]()
    scenario.wait_for("cut-scene " .. place.id .. " skipped", function()
        return not manager:CheckInCutscene()
    end, 30)
    assert(Cutscene.skipped == i, string.format("%d skips counted after cut-scene %d", Cutscene.skipped, place.id))
    scenario.frame(10)
    assert(not manager:CheckInCutscene(), "cut-scene " .. place.id .. " played again at once")
    assert(Cutscene.played == played, "another cut-scene followed " .. place.id)
    scenario.say(string.format("cut-scene %d played at its place and was skipped", place.id))
end

-- Back at the first place, nothing plays twice.
standAt(Cutscene.PLACES[1])
scenario.frame(20)
assert(not manager:CheckInCutscene(), "the arrival played a second time")
scenario.say("each place's cut-scene played once")
scenario.quit(0)
