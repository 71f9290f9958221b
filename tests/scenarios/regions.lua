-- The streamed fields load as the current scene (events 15, then 7). A teleport to a spawn point waits, the
-- player held above the ground, until the world there is complete; the gate there opens and closes, its posts'
-- colliders changing layer; walking east through the gate loads the east
-- meadow's region and its lanterns stream in, walking back west unloads them two seconds later; area triggers
-- reach the script on entering and leaving, a turned rectangle included, and leaving the triggers' box still
-- reports the exit; a change of scene then raises 6, 10, 15, 7, and a scene that does not exist raises 9.
-- expect error: Scene/no_such_scene/no_such_scene.scene
-- expect error: sceneManager :Loaded scene 'no_such_scene' is invalid.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local SceneObject = VxEngine.SceneObject
local R = Game.regions
local Recent = require("framework.recent")
local views = Game.ViewObject.GameViewObjectManager.Instance
local scenes = Game.SceneManagement.GameSceneManager.Instance
local LANTERNS = "layer_lanterns_2_0_R1"

Game.hero.Hold()

-- Wait for a condition, at most a bounded number of frames.
local function waitFor(condition, limit, what)
    local n = 0
    while not condition() do
        scenario.frame(1)
        n = n + 1
        assert(n < limit, what)
    end
    return n
end

local function heard(list, entry)
    for _, e in ipairs(list) do
        if e == entry then
            return true
        end
    end
    return false
end

local function player()
    return views:GetPosition(Game.player.id)
end

-- Moves the player in steps of at most half a metre, a frame each, so that the streaming reference follows it.
local function walk(x, z)
    local p = player()
    local dx, dz = x - p.x, z - p.z
    local steps = math.max(1, math.ceil(math.sqrt(dx * dx + dz * dz) / 0.5))
    for i = 1, steps do
        views:SetPosition(Game.player.id, p.x + dx * i / steps, 0, p.z + dz * i / steps)
        scenario.frame(1)
    end
end

waitFor(function() return #R.events >= 2 end, 600, "the fields never finished loading")
assert(R.events[1] == 15 and R.events[2] == 7, "the first load raised " .. table.concat(R.events, ", "))
scenario.say("fields loaded: scene events " .. table.concat(R.events, ", "))

-- The teleport: held above the ground while the world there streams.
assert(R.TeleportToSpawnPoint(1), "spawn point 1 is not recorded")
assert(R.waiting, "the teleport did not wait for the world")
local held = player()
assert(held.y > 1, string.format("the player stands at y %.2f before the ground is there", held.y))
local waited = waitFor(function() return not R.waiting end, 900, "the world at the spawn point never completed")
local landed = player()
scenario.say(string.format("teleport waited %d frames, then the player stood at %.1f %.2f %.1f", waited, landed.x, landed.y, landed.z))
assert(math.abs(landed.x - 112) < 0.5 and math.abs(landed.z - 46) < 0.5, "the player did not land on spawn point 1")
assert(R.events[#R.events] == 7, "the streaming update did not end with event 7")

-- The gate beside the spawn point: opened, its posts' colliders go to "Hidden"; closed again, they take the layer
-- the sample chose for shown pieces ("Permeable", 26), not the default "Ground".
local posts = assert(SceneObject.Find("post_collider_coll"), "the gate's posts streamed no colliders")
local layers = {}
for _, open in ipairs({ true, false }) do
    R.SetGateOpen(open)
    layers[#layers + 1] = posts.Layer
end
assert(layers[1] == 11 and layers[2] == 26, "the gate's posts took layers " .. table.concat(layers, ", "))
scenario.say("the gate opened and closed: its posts on layers " .. table.concat(layers, ", "))

-- East through the gate: the east meadow's region loads and its lanterns stream in.
assert(SceneObject.Find(LANTERNS) == nil, "the lanterns streamed before the gate was passed")
walk(128, 46)
waitFor(function() return SceneObject.Find(LANTERNS) ~= nil end, 600, "the gate did not load the east meadow")
scenario.say("through the gate: the east meadow's lanterns streamed in")

-- Into the circle past the gate and out again.
walk(150, 46)
scenario.frame(2)
assert(heard(R.areas, "enter 101:1"), "the circle's entry never reached the script")
walk(124, 46)
scenario.frame(2)
assert(heard(R.areas, "exit 101:2"), "the circle's exit never reached the script")

-- Back west through the gate: the region stays for two seconds after the gate is left, then unloads.
walk(118.75, 46)
local crossed = VxEngine.Clock.RealTimeSinceStartup
assert(SceneObject.Find(LANTERNS) ~= nil, "the east meadow went at once, not two seconds after the gate")
waitFor(function() return SceneObject.Find(LANTERNS) == nil end, 900, "the east meadow stayed after the gate was passed westwards")
local after = VxEngine.Clock.RealTimeSinceStartup - crossed
scenario.say(string.format("back through the gate: the lanterns went %.1f s later", after))
assert(after > 1.5, string.format("the east meadow went %.2f s after the gate, not 2", after))

-- The turned strip: in at its middle, then out by leaving the triggers' box altogether.
walk(130, 80)
scenario.frame(2)
assert(heard(R.areas, "enter 102:3"), "the turned rectangle's entry never reached the script")
views:SetPosition(Game.player.id, 400, 0, 80)
scenario.frame(2)
assert(heard(R.areas, "exit 102:4"), "leaving the triggers' box did not report the exit")
scenario.say("areas heard: " .. table.concat(R.areas, ", "))

-- The scene events heard since a mark, and the scenes they named: the lists keep only the latest.
local function eventsSince(mark, count)
    waitFor(function() return Recent.heard(R.events) >= mark + count end, 600, "the scene events did not come")
    local events, named = Recent.since(R.events, mark), Recent.since(R.scenes, mark)
    for i = 1, count do
        named[i] = tostring(named[i])
    end
    return table.concat(events, ", ", 1, count), table.concat(named, ", ", 1, count)
end

-- Another scene: the fields unload first.
local before = Recent.heard(R.events)
scenes:LoadScene("harbour")
local change, named = eventsSince(before, 4)
scenario.say("change of scene: " .. change)
assert(change == "6, 10, 15, 7", "a change of scene raised " .. change)
-- Each event's argument is its own kind and names its scene: the fields unload, the harbour loads.
assert(named == "fields, fields, harbour, harbour", "the change of scene's events named " .. named)
-- The scene manager keeps the harbour as its current scene, loaded, and the fields as the last.
local current, last = scenes.CurrentSceneInfo, scenes.LastSceneInfo
assert(current and current.SceneName == "harbour" and current.PathName == "harbour" and current:IsLoadedCompleted(),
    "the current scene is not the loaded harbour")
assert(last == nil or last.SceneName == "fields", "the last scene is " .. tostring(last and last.SceneName))
assert(R.scenes[1] == "fields" and R.scenes[2] == "fields", "the first load's events named " .. tostring(R.scenes[1]) .. ", " .. tostring(R.scenes[2]))

-- A scene that does not exist: the harbour unloads, the load fails with event 9 naming the missing scene, and the
-- manager stays on it (no retry) until it is unloaded; the harbour then loads again.
before = Recent.heard(R.events)
scenes:LoadScene("no_such_scene")
change, named = eventsSince(before, 3)
assert(change == "6, 10, 9" and named:match("no_such_scene$"),
    string.format("the missing scene raised %s, naming %s", change, named))
assert(not scenes.CurrentSceneInfo:IsLoadedCompleted(), "the missing scene counts as loaded")
scenes:UnloadScene()
before = Recent.heard(R.events)
scenes:LoadScene("harbour")
change = eventsSince(before, 2)
assert(change == "15, 7", "after the failed scene the harbour raised " .. change)
scenario.quit(0)
