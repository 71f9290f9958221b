-- The sample loads its plaza scene and asks for 500 models at boot; they arrive over a few frames, within the load limits of their
-- channel, and none is lost. The rest of the town's scenes (the harbour, the square, the training ground, the garage)
-- follow one a frame, and every one of them loads.
-- The plaza's second load is refused with the scene loader's error:
-- expect error: scenes/plaza.scene 场景已经加载完成不可重复加载！
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local Town = Game.town
assert(Town, "the sample did not populate its town")

local frames = 0
while Town.arrived < Town.count and frames < 600 do
    scenario.frame(1)
    frames = frames + 1
end
scenario.say(string.format("%d of %d models arrived in %d frames", Town.arrived, Town.count, frames))
assert(Town.arrived == Town.count, "models went missing")
assert(Town.plaza and ViDizurevoz.Resource.SceneLoading.IsLoaded("scenes/plaza.scene"), "the plaza scene did not load")
assert(not ViDizurevoz.Resource.SceneLoading.Load("scenes/plaza.scene"), "a loaded scene was loaded twice")
assert(frames > 1, "500 models arrived in a single frame: the channel limit did not hold")
local Loading = ViDizurevoz.Resource.SceneLoading
local function missing()
    for _, path in ipairs(Town.scenes) do
        if not Loading.IsLoaded(path) then
            return path
        end
    end
end
frames = 0
while missing() and frames < 60 do
    scenario.frame(1)
    frames = frames + 1
end
local left = missing()
assert(left == nil, tostring(left) .. " of the town did not load")
scenario.quit(0)
