-- A storm rolls in at once and drops gather on the camera's lens: beads that dry away and drops that slide down
-- in slanting trails, bending the plaza seen through them. A script turns their fall a little and speeds it up.
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local components = Game.ComponentManagement.GameComponentManager.Instance
local frames = 0
while cams:GetMainCameraViewId() == 0 and frames < 600 do
    scenario.frame(1)
    frames = frames + 1
end
assert(cams:GetMainCameraViewId() ~= 0, "the player's camera never stood")
Control.SetWeatherLerpTime(0)
Control.SetWeather(2)
scenario.frame(10)
components:setRainOnWindowParams(1.6, 12)
local speed, turn = Control.LensDropSpeed(), Control.LensDropRotation()
assert(math.abs(speed - 1.6) < 1e-5 and math.abs(turn - 12) < 1e-5,
    string.format("the lens drops did not take the script's speed and rotation: %s, %s", speed, turn))
-- The drops gather over a few seconds, which only the picture waits for.
scenario.frame(scenario.picture and 110 or 20)
scenario.say("drops run down the lens over the stormy plaza")
scenario.quit(0)
