-- The track north from the fields' gate to the brook, by night. Its lamps' lights stream with the track: out of
-- reach the light manager knows none of them; at the track's foot all four are registered, the near ones shine and
-- the far end glows. Up at the brook its sound runs from the emitter that streamed in with it; back out of reach the
-- brook falls quiet as its layer leaves, and the lights are gone from the light manager; back at the foot they
-- stream in again.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
-- A placed template is named as its instance: the name of its root and "(Clone)".
local SceneObject = VxEngine.SceneObject
local Lights = VxGame.LightManager.LightStatus
local Control = VxGame.WeatherSystem.WeatherControl
local sound = ViDizurevoz.SoundManagement.SoundManager.Instance
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local player = Game.camera.State().target

-- The lamps stand at x 116, z 62 to 116, their lights 3.1 m up (sample/world/fields.world).
local function registered() return Lights.RegisteredNear(116, 3.1, 89, 30) end
local function plays(node, event)
    for _, name in ipairs(sound:GetPlayingEventsOn(node)) do
        if name == event then
            return true
        end
    end
    return false
end
local function stand(x, z)
    views:SetPosition(player, x, 0, z)
    scenario.frame(2)
end

-- Far out in the fields, beyond the track's unload distance.
stand(20, 420)
scenario.wait_for("the track's lights to be out of reach", function() return registered() == 0 end, 900)
assert(SceneObject.Find("brook_sound(Clone)") == nil, "the brook's emitter streamed from 300 m away")
scenario.say("far away: the light manager knows none of the track's lamps")

-- At the track's foot, by night.
Control.SetWeatherLerpTime(0)
Control.SetWeatherHour(21)
stand(116, 58)
scenario.wait_for("the track's lights to stream in", function() return registered() == 4 end, 900)
scenario.frame(2)
local lit, glowing = Lights.LitNear(116, 3.1, 89, 30), Lights.GlowingNear(116, 3.1, 89, 30)
scenario.say(string.format("at the track's foot: 4 lamps registered, %d shining, %d glowing", lit, glowing))
-- The lamps at 4 and 22 m shine; the one at 58 m is a glow.
assert(Lights.LitNear(116, 3.1, 62, 1) == 1 and Lights.LitNear(116, 3.1, 80, 1) == 1, "the near lamps do not shine")
assert(Lights.LitNear(116, 3.1, 116, 1) == 0 and Lights.GlowingNear(116, 3.1, 116, 1) == 1,
    "the far lamp is not a glow")
assert(SceneObject.Find("brook_sound(Clone)") == nil, "the brook's emitter streamed from 76 m away")

-- Up at the brook: its emitter streams in and its sound runs.
stand(116, 100)
stand(116, 128)
local brook
scenario.wait_for("the brook's emitter to stream in", function()
    brook = SceneObject.Find("brook_sound(Clone)")
    return brook ~= nil
end, 900)
scenario.wait_for("the brook's sound", function() return plays(brook, "Play_Brook") end, 300)
-- Now the lamp at the top shines and the one at the foot, 66 m away, is a glow.
assert(Lights.LitNear(116, 3.1, 116, 1) == 1, "the top lamp does not shine beside the brook")
assert(Lights.GlowingNear(116, 3.1, 62, 1) == 1 and Lights.LitNear(116, 3.1, 62, 1) == 0,
    "the lamp at the foot does not glow from the brook")
scenario.say("at the brook: its sound runs, the top lamp shines and the foot's glows")

-- Away again: the brook falls quiet as its layer leaves, and the lights leave the light manager.
stand(20, 420)
scenario.wait_for("the brook to fall quiet", function() return not plays(brook, "Play_Brook") end, 900)
scenario.wait_for("the track's lights to leave", function() return registered() == 0 end, 900)
assert(SceneObject.Find("brook_sound(Clone)") == nil, "the brook's emitter stayed after its layer left")
scenario.say("far again: the brook is quiet and the track's lights are gone")

-- Back on the track the lights stream in again; the picture looks up it at night, from beside the lamps.
stand(112, 70)
scenario.wait_for("the track's lights to stream in again", function() return registered() == 4 end, 900)
cams:ForceSetMainCameraYawPitchAxis(0, 0.12, true)
for _ = 1, scenario.picture and 150 or 5 do
    Control.SetWeatherHour(21)
    scenario.frame(1)
end
scenario.say("back on the track: its lamps light the way north")
scenario.quit(0)
