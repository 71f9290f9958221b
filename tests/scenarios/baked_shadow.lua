-- The walled courtyard east of the square takes its main-light shadow from the trees baked with the content: the
-- scene's holder announces them, and the static shadow cascades over the courtyard are decoded from them while its
-- walls, arch and globe cast nothing themselves. The player stands in the courtyard at noon by the arch, seen from
-- high behind and looking south-east, against the sun, so that the shadows fall towards the camera; on the desktop,
-- where the static shadows are on at High. (The render tests hold the decoded shadow to the one the
-- geometry casts.)
-- device: desktop
local Control = VxGame.WeatherSystem.WeatherControl
local Status = VxGame.Rendering.StaticShadowStatus
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()

local function stand()
    views:SetPosition(s.target, 44.5, 0, 31)
    cams:ForceSetMainCameraYawPitchAxis(150, 0.85, true)
    Control.SetWeatherHour(12)
end

-- The courtyard is the town's last scene, a frame after the others; a baked file that does not read, or trees that
-- do not decode, log an error, which fails the scenario. The static shadows come on once the quality is set.
stand()
scenario.wait_for("the courtyard's cascade decoded from its baked trees", function()
    stand()
    return Status.FromTreesAt(44, 0, 28) and Status.SlicesDecoded() > 0
end, 300)
-- A frame more, so that the decoded tile is drawn before it is read back.
scenario.frame(1)

-- The baked sun comes from the south-east and high: the lintel of the arch throws its shadow onto the floor north
-- and west of the arch; the floor south of the arch lies open.
local LINTEL, OPEN = { 45.7, 0.05, 32.9 }, { 47.5, 0.05, 27 }
assert(Status.InUse, "the static shadow cache is not in use")
assert(Status.ShadowedAt(LINTEL[1], LINTEL[2], LINTEL[3]),
    string.format("no baked shadow of the arch's lintel at (%.1f, %.1f); %d tiles decoded", LINTEL[1], LINTEL[3],
        Status.SlicesDecoded()))
assert(Status.FromTreesAt(OPEN[1], OPEN[2], OPEN[3]) and not Status.ShadowedAt(OPEN[1], OPEN[2], OPEN[3]),
    string.format("the open floor at (%.1f, %.1f) reads as shadowed, or not from the trees", OPEN[1], OPEN[3]))
scenario.say(string.format("the courtyard's shadows come from its baked trees: %d tiles decoded",
    Status.SlicesDecoded()))

-- A picture shows the courtyard as a player sees it once the sample's quality tour has ended back on High.
if scenario.picture then
    local quality = Game.QualityManagement.GameQualityManager.Instance
    scenario.wait_for("the quality tour to end on High", function()
        stand()
        return Game.quality.switches >= 5 and quality.CurrentLevelKey == "High"
    end, 900)
    for _ = 1, 10 do
        stand()
        scenario.frame(1)
    end
end
scenario.quit(0)
